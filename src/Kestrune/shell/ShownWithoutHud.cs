using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Marks a part of the picture itself (the felt, a card) that stays in view when F11 hides the interface,
/// so a clean screenshot still shows the table. Everything under the hud without this mark is interface.
/// </summary>
public sealed class ShownWithoutHud : Component
{
}
