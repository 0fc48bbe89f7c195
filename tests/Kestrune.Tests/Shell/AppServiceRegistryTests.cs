/*
 * Opens the app's scenes through ShellRig and compares the objects found in the host's registry
 * with those behind the static Instance properties. One test moves from the menu to the stage and
 * back, expecting the same service objects throughout; the other runs two hosts side by side and
 * expects separate ones. Since the Instance properties are shared by the whole process, the class
 * belongs to the host collection, whose tests xUnit does not run in parallel with each other.
 */
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>The app-wide services live in the host's service registry, once each, and the product's
/// class-wide instances name the same objects.</summary>
[Collection(HostCollection.Name)]
public sealed class AppServiceRegistryTests
{
    /// <summary>
    /// Pairs what the given host has registered with what Instance names at the moment of the call.
    /// Instance does not depend on the host argument, so the pairs are compared while a single rig
    /// is open.
    /// </summary>
    private static IEnumerable<(string Name, Component? Registered, Component? Named)> Services(GameHost host) =>
    [
        ("LoadingManager", host.Services.Find<LoadingManager>(), LoadingManager.Instance),
        ("GameManager", host.Services.Find<GameManager>(), GameManager.Instance),
        ("TheConnector", host.Services.Find<TheConnector>(), TheConnector.Instance),
        ("CommonCanvas", host.Services.Find<CommonCanvas>(), CommonCanvas.Instance),
        ("OptionsManager", host.Services.Find<OptionsManager>(), OptionsManager.Instance),
        ("SoundManager", host.Services.Find<SoundManager>(), SoundManager.Instance),
        ("MusicManager", host.Services.Find<MusicManager>(), MusicManager.Instance),
        ("DeckManager", host.Services.Find<DeckManager>(), DeckManager.Instance),
    ];

    [Fact]
    public void EveryAppWideServiceIsRegisteredOnceAndSurvivesTheNextScene()
    {
        using var rig = new ShellRig().Open("mainMenu");
        var first = Services(rig.Host).ToList();
        foreach (var (name, registered, named) in first)
        {
            // The pattern turns down both a missing service and one that is registered but already
            // destroyed.
            Assert.True(registered is { IsDestroyed: false }, name + " is not registered");
            Assert.Same(registered, named);
        }
        Assert.Same(rig.Host.Services.Find<MainMenuCanvas>(), MainMenuCanvas.Instance);

        // Every scene builder asks for the missing services again; none is made twice.
        rig.Open("stage");
        // Returning to the menu runs its builder a second time, when the services it needs already
        // exist.
        rig.Open("mainMenu");
        Assert.Equal(first.Select(s => s.Registered), Services(rig.Host).Select(s => s.Registered));
        // The registry hands back one object per type, so a duplicate component would show up only
        // by searching the persistent scene.
        Assert.Single(rig.Host.Scenes.PersistentScene.FindComponents<TheConnector>());
        Assert.Single(rig.Host.Scenes.PersistentScene.FindComponents<CommonCanvas>());
        var menu = rig.Host.Services.Get<MainMenuCanvas>();
        // The menu's canvas is registered too, but it is not one of the app-wide services compared
        // above.
        Assert.DoesNotContain(menu, first.Select(s => s.Registered));
        Assert.False(menu.IsDestroyed);
    }

    [Fact]
    public void ASecondAppOnAnotherHostGetsServicesOfItsOwn()
    {
        using var first = new ShellRig().Open("mainMenu");
        var firstConnector = first.Host.Services.Get<TheConnector>();
        var firstOverlay = first.Host.Services.Get<CommonCanvas>();

        // The first rig stays open here, so both hosts are alive while their services are
        // compared.
        using var second = new ShellRig().Open("mainMenu");
        var secondConnector = second.Host.Services.Get<TheConnector>();
        Assert.NotSame(firstConnector, secondConnector);
        Assert.Same(second.Host, secondConnector.Host);
        Assert.Same(second.Host, second.Host.Services.Get<CommonCanvas>().Host);
        Assert.NotSame(firstOverlay, second.Host.Services.Get<CommonCanvas>());

        // The first app's services are untouched by the second one's start.
        Assert.False(firstConnector.IsDestroyed);
        Assert.Same(firstConnector, first.Host.Services.Get<TheConnector>());
    }
}
