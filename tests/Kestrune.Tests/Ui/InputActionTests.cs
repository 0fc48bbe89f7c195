/*
 * Checks how binding paths are parsed and how input actions report their phases. The later tests
 * put a HeadlessInput into the host's services as its IInputSource, queue taps or clicks on it,
 * and step the host so that enabled actions see them. Handlers append to a list, which lets the
 * assertions check order and number together. The class runs in the host collection, apart from
 * other host tests.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class InputActionTests
{
    /// <summary>
    /// Key names ignore case, as f11 and F12 show. Some differ from the enum: numpadEnter stands
    /// for KeypadEnter.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/f11", Key.F11)]
    [InlineData("<Keyboard>/F12", Key.F12)]
    [InlineData("<Keyboard>/enter", Key.Enter)]
    [InlineData("<Keyboard>/numpadEnter", Key.KeypadEnter)]
    [InlineData("<Keyboard>/leftShift", Key.LeftShift)]
    [InlineData("<Keyboard>/a", Key.A)]
    [InlineData("<Keyboard>/digit7", Key.Digit7)]
    public void Keyboard_bindings_name_their_key(string path, Key key)
    {
        Assert.Equal(key, InputBinding.Parse(path).Key);
    }

    /// <summary>
    /// In turn: no device, no slash, an unknown key, an unsupported device and an unknown mouse
    /// button. The message must repeat the path so that a bad binding can be found.
    /// </summary>
    [Theory]
    [InlineData("f11")]
    [InlineData("<Keyboard>f11")]
    [InlineData("<Keyboard>/f13")]
    [InlineData("<Gamepad>/buttonSouth")]
    [InlineData("<Mouse>/fourthButton")]
    public void Malformed_bindings_are_refused_with_the_path_in_the_message(string path)
    {
        var error = Assert.Throws<FormatException>(() => InputBinding.Parse(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_enabled_action_reports_started_performed_and_canceled_and_a_disabled_one_nothing()
    {
        using var host = new GameHost(new HeadlessBackend());
        var input = new HeadlessInput();
        host.Services.Set<IInputSource>(input);
        var map = new InputActionMap("Screenshot");
        var toggleHud = map.AddAction("Toggle Hud", "<Keyboard>/f11");
        var take = map.AddAction("Take Screenshot", "<Keyboard>/f12");
        var phases = new List<string>();
        toggleHud.Started += c => phases.Add("hud " + c.Phase);
        toggleHud.Performed += c => phases.Add("hud " + c.Phase);
        toggleHud.Canceled += c => phases.Add("hud " + c.Phase);
        take.Performed += c => phases.Add("shot " + c.Phase);

        input.TapKey(Key.F11);
        // A tap takes two frames, one for the press and one for the release, so both are stepped
        // to use it up.
        host.StepFrames(2);
        Assert.Empty(phases);

        // The earlier F11 tap must not be replayed now; the exact list below would show extra
        // entries if it were.
        map.Enable(host);
        Assert.True(map.Enabled);
        input.TapKey(Key.F11);
        host.StepFrames(2);
        input.TapKey(Key.F12);
        host.StepFrames(2);
        // The release gives the Canceled entry. The second action adds one entry because only its
        // Performed event has a handler.
        Assert.Equal(new[] { "hud Started", "hud Performed", "hud Canceled", "shot Performed" }, phases);

        map.Disable();
        input.TapKey(Key.F12);
        host.StepFrames(2);
        Assert.Equal(4, phases.Count);
        Assert.Equal(InputActionPhase.Disabled, take.Phase);
        // Looking up an unknown action name throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => map["Missing"]);
    }

    [Fact]
    public void Any_key_and_the_mouse_button_bindings_fire_on_their_press()
    {
        using var host = new GameHost(new HeadlessBackend());
        var input = new HeadlessInput();
        host.Services.Set<IInputSource>(input);
        var anyKey = new InputAction("Any", "<Keyboard>/anyKey");
        var click = new InputAction("Click", "<Mouse>/leftButton");
        var performed = new List<string>();
        anyKey.Performed += _ => performed.Add("any");
        click.Performed += _ => performed.Add("click");
        anyKey.Enable(host);
        click.Enable(host);

        // One key and one click must give one entry each: the click may not count as any key, nor
        // the key as a click.
        input.TapKey(Key.Q);
        host.StepFrames(2);
        input.Click(new System.Numerics.Vector2(5, 5));
        host.StepFrames(2);

        Assert.Equal(new[] { "any", "click" }, performed);
    }
}
