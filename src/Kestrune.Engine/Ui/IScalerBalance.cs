using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// A component that sets its canvas's scaling balance (<see cref="UiScaler.MatchWidthOrHeight"/>) from the
/// screen's shape once its scene starts. It says what it will set, so that text can be measured for a scene
/// that is built but not started yet (see <see cref="TextSizes"/>).
/// </summary>
public interface IScalerBalance
{
    /// <summary>The balance set on a screen of <paramref name="screenPixels"/>.</summary>
    float BalanceFor(Vector2 screenPixels);
}
