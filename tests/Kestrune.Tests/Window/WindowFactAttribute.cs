namespace Kestrune.Tests.Window;

/// <summary>
/// A test that runs the real app in a window. It is skipped, with a message saying why, only when there is
/// no X display at all; test.sh starts Xvfb when none is set, so a normal run always has one.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X server (./test.sh starts Xvfb when none is set).";
        }
    }
}
