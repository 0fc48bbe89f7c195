/*
 * Runs two scenes in turn on a headless host, each adding a connector of its own, and checks which
 * one remains. The first takes its base URL from the settings applied while it is added. The
 * second scene is registered with the opposite choice, so a replaced connector or a recomputed URL
 * would fail the assertions.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>The connector as an app-wide service: one instance, surviving scene changes, its base URL fixed at creation.</summary>
[Collection(HostCollection.Name)]
public sealed class ConnectorLifetimeTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());

    public void Dispose() => host.Dispose();

    private static void AddConnector(Scene scene, bool useLocalUrl) =>
        scene.CreateObject("TheConnector").AddComponent<TheConnector>(c =>
        {
            c.ApplySettings(new AppSettings { useLocalUrl = useLocalUrl, localUrl = "http://127.0.0.1:1", remoteUrl = "https://accounts.example.org" });
            c.http = new HttpService();
        });

    [Theory]
    [InlineData(true, "http://127.0.0.1:1")]
    [InlineData(false, "https://accounts.example.org")]
    public void TheFirstConnectorStaysTheOnlyOneAcrossScenesWithTheBaseUrlItChoseAtCreation(bool useLocalUrl, string baseUrl)
    {
        host.Scenes.Register("mainMenu", scene => AddConnector(scene, useLocalUrl));
        host.Scenes.Register("gameScene", scene => AddConnector(scene, !useLocalUrl));
        host.Scenes.LoadScene("mainMenu");
        var first = TheConnector.Instance!;
        Assert.Equal(baseUrl, first.baseUrl);
        // Flipping the flag on the live connector must leave its base URL alone.
        first.useLocalUrl = !useLocalUrl;

        host.Scenes.LoadScene("gameScene");
        host.StepFrames(1);

        Assert.Same(first, TheConnector.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(baseUrl, first.baseUrl);
        // The connector this scene added is gone, and the survivor is not counted among the
        // scene's own objects.
        Assert.Empty(host.Scenes.ActiveScene!.FindComponents<TheConnector>());
        first.http!.Dispose();
    }
}
