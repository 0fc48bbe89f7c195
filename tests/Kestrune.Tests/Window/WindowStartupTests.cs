namespace Kestrune.Tests.Window;

/// <summary>How the app starts when no window can be opened: it must say why and exit, not crash.</summary>
public class WindowStartupTests
{
    [Theory]
    [InlineData("", "no X display is set")]
    [InlineData(":4999", "the X display :4999 cannot be opened")]
    public void Without_a_usable_display_the_app_says_why_and_exits_with_an_error(string display, string reason)
    {
        using var app = AppWindowSession.Start(new[] { "--scene", "gallery" }, new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.Equal(1, app.WaitForExit());
        Assert.Contains($"The window could not be opened: {reason}", app.Output);
    }
}
