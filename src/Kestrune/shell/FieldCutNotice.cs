using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Says for a few seconds that a field cut what was typed or pasted into it, and where its limit lies, so
/// a long pasted password is not silently shortened behind the player's back.
/// </summary>
public sealed class FieldCutNotice : Component
{
    public TextInput field = null!;

    /// <summary>The tag shown while the notice lasts.</summary>
    public SceneObject notice = null!;

    public Label text = null!;

    public float seconds = 4f;

    private DelayedCall? hide;

    /// <summary>The notice for a field whose limit is <paramref name="maxLength"/> characters.</summary>
    public static string TextFor(int maxLength) =>
        string.Create(CultureInfo.InvariantCulture, $"Cut to {maxLength} characters, the server's limit");

    protected override void Awake() => field.Cut += OnCut;

    protected override void OnDestroy() => field.Cut -= OnCut;

    private void OnCut(int leftOut)
    {
        text.Text = TextFor(field.MaxLength);
        notice.SetActive(true);
        hide?.Cancel();
        hide = CallAfter(seconds, () => notice.SetActive(false));
    }
}
