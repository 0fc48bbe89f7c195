using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// What the window pays, per drawn frame, to find the part of the screen that changed: the comparison of
/// the gallery's real draw calls with the previous frame's, when nothing changed and when one picture moved.
/// </summary>
[MemoryDiagnoser]
public class FrameDamageBenchmarks
{
    private DrawCall[] frame = Array.Empty<DrawCall>();
    private DrawCall[] sameFrame = Array.Empty<DrawCall>();
    private DrawCall[] movedPicture = Array.Empty<DrawCall>();

    public int Calls => frame.Length;

    [GlobalSetup]
    public void Setup()
    {
        using var host = new GameHost(new HeadlessBackend());
        var renderer = new HeadlessRenderer(1920, 1080);
        host.Services.Set<IRenderer>(renderer);
        host.Scenes.Register(GallerySceneBuilder.SceneName, GallerySceneBuilder.Build);
        host.Scenes.LoadScene(GallerySceneBuilder.SceneName);
        host.StepFrames(3);
        host.Render();

        frame = renderer.Calls.ToArray();
        sameFrame = frame.Select(call => call with { }).ToArray();
        var picture = Array.FindLastIndex(frame, call => call.Kind == DrawCallKind.Sprite);
        if (frame.Length < 100 || picture < 0)
        {
            throw new InvalidOperationException($"The gallery drew {frame.Length} calls, too few for the benchmark.");
        }

        movedPicture = (DrawCall[])sameFrame.Clone();
        movedPicture[picture] = frame[picture] with { Rect = frame[picture].Rect with { X = frame[picture].Rect.X + 12f }, RotationDegrees = 4f };
    }

    [Benchmark]
    public PixelRect? NothingChanged() => FrameDamage.Between(frame, sameFrame, 1920, 1080);

    [Benchmark]
    public PixelRect? OnePictureMoved() => FrameDamage.Between(frame, movedPicture, 1920, 1080);
}
