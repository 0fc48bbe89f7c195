using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// With the start's timing marks on (<see cref="StartMarks"/>), logs for every scene that becomes active how
/// long the window worked on the frame that activated it, on its first frame and at most on each of its next
/// <see cref="FramesWatched"/> frames: where a loading screen's preparation shows, or fails to.
/// </summary>
public sealed class SceneStartMarks : IFrameHook
{
    /// <summary>How many frames after its first are watched for each scene.</summary>
    public const int FramesWatched = 120;

    private Scene? lastActive;
    private string? watched;
    private int frames;
    private double activation;
    private double first;
    private double longest;

    public void BeforeUpdate(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var work = host.Backend is RaylibBackend window ? window.LastFrameBusySeconds * 1000.0 : 0.0;
        if (watched is { } name)
        {
            frames++;
            if (frames == 1)
            {
                first = work;
            }
            else
            {
                longest = Math.Max(longest, work);
            }

            if (frames > FramesWatched)
            {
                StartMarks.Mark(string.Create(
                    CultureInfo.InvariantCulture,
                    $"scene {name}: the frame that activated it worked {activation:F1} ms, its first frame {first:F1} ms, the longest of the next {FramesWatched} {longest:F1} ms"));
                watched = null;
            }
        }

        var active = host.Scenes.ActiveScene;
        if (active != lastActive)
        {
            lastActive = active;
            watched = active?.Name;
            frames = 0;
            activation = work;
            longest = 0.0;
        }
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host)
    {
    }
}
