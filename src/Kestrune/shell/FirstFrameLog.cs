using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Logs once how long the app took from the start of its process to its first frame on the screen: the
/// frame after the first drawn one begins only once that one was shown.
/// </summary>
public sealed class FirstFrameLog : IFrameHook
{
    private bool drawn;
    private bool done;

    public void BeforeUpdate(GameHost host)
    {
        if (!drawn || done)
        {
            return;
        }

        done = true;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame shown {seconds:F2} s after the start."));
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host) => drawn = true;
}
