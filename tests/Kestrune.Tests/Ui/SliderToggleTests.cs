/*
 * Exercises sliders and toggles through simulated mouse and keyboard input as well as direct
 * property changes. Build makes one scene with a slider, a lone toggle and a group of two toggles,
 * and each test gets its own host from it. Handlers on ValueChanged collect the reports, so the
 * tests check the final value and also how many changes were announced and in what order.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class SliderToggleTests
{
    private static UiHost Build() => new(scene =>
    {
        var canvas = UiBuilder.AddCanvas(scene, "Canvas");
        // The width of 426 is 400 pixels of handle travel plus 13 at each end, so 4 pixels of
        // dragging are worth 0.01.
        UiBuilder.AddSlider(canvas.Object, "Volume", 0f, 1f, 0.5f).Rect.Place(UiAnchor.Center, new Vector2(0, 300), new Vector2(426, 40));
        UiBuilder.AddToggle(canvas.Object, "Check", "Check moves").Rect.Place(UiAnchor.Center, new Vector2(0, 150), new Vector2(320, 44));
        var levels = UiBuilder.AddElement(canvas.Object, "Levels");
        var group = levels.Object.AddComponent<ToggleGroup>();
        // Starts on while its partner starts off, so the group begins with exactly one toggle on.
        var off = UiBuilder.AddToggle(levels.Object, "Off", "Off", isOn: true);
        off.Rect.Place(UiAnchor.Center, new Vector2(-200, 0), new Vector2(160, 44));
        off.Group = group;
        var on = UiBuilder.AddToggle(levels.Object, "On", "On");
        on.Rect.Place(UiAnchor.Center, new Vector2(200, 0), new Vector2(160, 44));
        on.Group = group;
    });

    [Fact]
    public void Dragging_sets_the_value_along_the_track_and_reports_each_change()
    {
        using var ui = Build();
        var slider = ui.Find<Slider>("Canvas/Volume");
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // Layout has to run before ScreenRect is read, because the mouse positions below are
        // computed from it.
        ui.Ui.Layout();
        var rect = slider.Rect.ScreenRect;

        // The handle's centre travels between half a handle (13 pixels) in from each end: 400 pixels here.
        var trackLeft = rect.X + 13;
        // From 0.5, pressing the track at 100 of 400 pixels jumps to 0.25 at once. A drag to 300
        // gives 0.75 although the pointer is 80 pixels off the bar, and 900 is clamped to 1.
        ui.Input.MoveMouse(trackLeft + 100, rect.Center.Y).MouseDown();
        ui.Host.StepFrames(1);
        ui.Input.MoveMouse(trackLeft + 300, rect.Center.Y + 80);
        ui.Host.StepFrames(1);
        ui.Input.MoveMouse(trackLeft + 900, rect.Center.Y);
        ui.Host.StepFrames(1);
        ui.Input.MouseUp();
        ui.Host.StepFrames(1);
        // Moving after the release must report nothing; if the drag were still alive, a fourth
        // value of 0 would appear.
        ui.Input.MoveMouse(trackLeft, rect.Center.Y);
        ui.Host.StepFrames(1);

        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
        Assert.Same(slider, ui.Ui.Focused);
    }

    [Fact]
    public void Arrow_keys_step_the_value_within_the_range_and_whole_numbers_round()
    {
        using var ui = Build();
        var slider = ui.Find<Slider>("Canvas/Volume");
        slider.Focus();

        ui.Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 5);
        // One step is a tenth of the range. Four more steps reach 1 from 0.6, so the last two
        // press against the upper limit.
        for (var i = 0; i < 6; i++)
        {
            ui.Press(Key.Right);
        }

        Assert.Equal(1f, slider.Value);

        // The bounds are given in reverse and come out as 0 and 10. With whole numbers on, 3.4 is
        // stored as 3, and one step of a tenth of the range is then 1.
        slider.SetRange(10f, 0f);
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal((0f, 10f, 3f), (slider.MinValue, slider.MaxValue, slider.Value));
        ui.Press(Key.Left);
        Assert.Equal(2f, slider.Value);
        slider.Value = -5f;
        Assert.Equal(0f, slider.Value);
        // NaN compares false with both bounds, so plain range checks would let it through; the
        // value must stay a real number.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_it_but_not_when_set_without_notice()
    {
        using var ui = Build();
        var toggle = ui.Find<Toggle>("Canvas/Check");
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        ui.Click(toggle);
        ui.Click(toggle);
        // Changes IsOn from false to true without adding to the list. The click after it hits a
        // disabled toggle, so IsOn stays true and the list keeps its two entries.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        ui.Click(toggle);

        Assert.Equal(new[] { true, false }, changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void In_a_group_turning_one_on_turns_the_other_off_and_the_one_on_cannot_be_clicked_off()
    {
        using var ui = Build();
        var off = ui.Find<Toggle>("Canvas/Levels/Off");
        var on = ui.Find<Toggle>("Canvas/Levels/On");
        var log = new List<string>();
        off.ValueChanged += v => log.Add("Off=" + v);
        on.ValueChanged += v => log.Add("On=" + v);

        // The first click logs the partner going off before the clicked toggle goes on. The second
        // click finds the toggle already on, so it changes and logs nothing.
        ui.Click(on);
        ui.Click(on);
        Assert.Equal((false, true), (off.IsOn, on.IsOn));
        Assert.Equal(new[] { "Off=False", "On=True" }, log);

        ui.Find<ToggleGroup>("Canvas/Levels").AllowSwitchOff = true;
        ui.Click(on);
        Assert.Equal((false, false), (off.IsOn, on.IsOn));
    }

    [Fact]
    public void Without_a_handle_a_slider_draws_as_a_full_height_bar_filled_to_its_value()
    {
        using var ui = Build();
        var slider = ui.Find<Slider>("Canvas/Volume");
        slider.ShowHandle = false;
        slider.Interactable = false;
        slider.Value = 0.25f;
        ui.Host.StepFrames(1);

        var rect = slider.Rect.ScreenRect;
        // Filtering on the bar's own top edge keeps the draws that start at full height. The whole
        // bar comes first and the filled part over it, 426 / 4 = 106.5 pixels wide.
        var fills = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.FillRoundedRect && c.Rect.Y == rect.Y).ToList();
        Assert.Equal(new[] { rect, rect with { Width = rect.Width / 4 } }, fills.Select(c => c.Rect));
        Assert.Equal(slider.FillColor, fills[1].Color);
    }
}
