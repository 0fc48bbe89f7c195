/*
 * Pins down how CommandLineOptions.Parse turns the argument array into settings, what it returns
 * for an empty array, and which inputs it refuses. Parsing is a plain call with no shared state,
 * so each test passes its own array and reads the result.
 */
namespace Kestrune.Tests.Window;

public class CommandLineOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = CommandLineOptions.Parse(new[]
        {
            "--scene", "gallery", "--size", "1920x1080", "--capture", "out/shot.png",
            "--capture-after-frames", "10", "--capture-scale", "2", "--quit-after-frames", "12", "--frame-stats",
        });

        Assert.Equal("gallery", options.Scene);
        Assert.False(options.Headless);
        Assert.Equal((1920, 1080), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("out/shot.png", options.CapturePath);
        Assert.Equal(10, options.CaptureAfterFrames);
        Assert.Equal(2, options.CaptureScale);
        Assert.Equal(12, options.QuitAfterFrames);
        Assert.True(options.FrameStats);
    }

    [Fact]
    public void Without_options_the_app_opens_its_first_scene_in_a_window_and_runs_until_closed()
    {
        var options = CommandLineOptions.Parse(Array.Empty<string>());

        Assert.Null(options.Scene);
        Assert.False(options.Headless);
        // Compared with the constants rather than literal numbers, so the default size can change
        // without touching this test.
        Assert.Equal((CommandLineOptions.DefaultWindowWidth, CommandLineOptions.DefaultWindowHeight), (options.WindowWidth, options.WindowHeight));
        Assert.Null(options.CapturePath);
        Assert.Null(options.QuitAfterFrames);
        Assert.True(CommandLineOptions.Parse(new[] { "--headless" }).Headless);
    }

    /// <summary>
    /// An option followed by another option counts as having no value, as in --scene --headless. A
    /// size needs exactly two numbers, and even a well-formed one such as 100x100 can be refused.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--size", "big")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1920x1080x3")]
    [InlineData("--capture-scale", "0")]
    [InlineData("--quit-after-frames", "-3")]
    [InlineData("--capture-after-frames", "ten")]
    [InlineData("--fullscreen")]
    public void A_wrong_argument_fails_with_a_message_that_names_it(params string[] args)
    {
        // Assert.Throws accepts only FormatException itself, not a derived type, and args[0] is
        // the option at fault in every row.
        var error = Assert.Throws<FormatException>(() => CommandLineOptions.Parse(args));
        Assert.Contains(args[0], error.Message);
    }
}
