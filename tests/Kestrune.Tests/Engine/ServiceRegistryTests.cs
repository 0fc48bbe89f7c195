/*
 * Checks how services are registered by type in a host and how components register themselves
 * through SingleInstance. Plain objects are set and removed directly; the two nested components do
 * it in Awake, one by claiming the place and one by taking it only if it is free. Two hosts are
 * kept side by side to show that a registration in one is not visible in the other, even though
 * the components' backing fields are static.
 */
namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class ServiceRegistryTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());
    private readonly GameHost other = new(new HeadlessBackend());

    public void Dispose()
    {
        host.Dispose();
        other.Dispose();
    }

    [Fact]
    public void AServiceIsFoundByItsTypeAndAMissingOneIsNamed()
    {
        var store = new List<string> { "kept" };
        Assert.Null(host.Services.Find<List<string>>());
        var missing = Assert.Throws<InvalidOperationException>(() => host.Services.Get<List<string>>());
        // The message uses the type's reflection name, in which List<string> becomes "List`1"
        // without its argument.
        Assert.Equal("No service of type List`1 is registered.", missing.Message);

        host.Services.Set(store);
        Assert.Same(store, host.Services.Find<List<string>>());
        Assert.Same(store, host.Services.Get<List<string>>());
        Assert.Null(other.Services.Find<List<string>>());

        // Removing by instance leaves a newer registration alone.
        var newer = new List<string>();
        host.Services.Set(newer);
        host.Services.Remove(store);
        Assert.Same(newer, host.Services.Find<List<string>>());
        host.Services.Remove(newer);
        Assert.False(host.Services.TryGet<List<string>>(out _));
    }

    [Fact]
    public void AClaimRegistersTheComponentAndADestroyedOneCountsAsAbsent()
    {
        host.Scenes.Register("menu", scene => scene.CreateObject("service").AddComponent<Shared>());
        host.Scenes.LoadScene("menu");
        var first = host.Services.Get<Shared>();
        Assert.Same(first, Shared.Instance);

        // A second copy in the same host destroys itself; the registered one stays.
        var second = host.Scenes.ActiveScene!.CreateObject("again").AddComponent<Shared>();
        // The scene is already active, so Awake and the lost claim run inside AddComponent, and
        // the copy comes back destroyed.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, host.Services.Find<Shared>());

        first.Object.Destroy();
        // Nobody removed the service; a registered component that has been destroyed is simply no
        // longer found.
        Assert.Null(host.Services.Find<Shared>());
        Assert.Null(Shared.Instance);

        var third = host.Scenes.ActiveScene!.CreateObject("third").AddComponent<Shared>();
        Assert.False(third.IsDestroyed);
        Assert.Same(third, host.Services.Find<Shared>());
    }

    [Fact]
    public void EachHostHasItsOwnSharedInstance()
    {
        host.Scenes.Register("menu", scene => scene.CreateObject("service").AddComponent<Shared>());
        other.Scenes.Register("menu", scene => scene.CreateObject("service").AddComponent<Shared>());
        host.Scenes.LoadScene("menu");
        other.Scenes.LoadScene("menu");

        var mine = host.Services.Get<Shared>();
        var theirs = other.Services.Get<Shared>();
        // Both copies pass through the same static field, so this fails if a claim looks at that
        // field alone and not at the host.
        Assert.NotSame(mine, theirs);
        Assert.False(mine.IsDestroyed);
        Assert.False(theirs.IsDestroyed);
        Assert.Same(host, mine.Host);
        Assert.Same(other, theirs.Host);
    }

    [Fact]
    public void ASecondCopyThatOnlyTakesAFreePlaceLivesOnButIsNotRegistered()
    {
        host.Scenes.Register("menu", scene =>
        {
            scene.CreateObject("first").AddComponent<Controller>();
            scene.CreateObject("second").AddComponent<Controller>();
        });
        host.Scenes.LoadScene("menu");
        var controllers = host.Scenes.ActiveScene!.FindComponents<Controller>().ToList();
        Assert.Equal(2, controllers.Count);
        Assert.All(controllers, c => Assert.False(c.IsDestroyed));
        Assert.Equal("first", host.Services.Get<Controller>().Object.Name);

        // The next visit of the scene registers its own first controller.
        host.Scenes.LoadScene("menu");
        var registered = host.Services.Get<Controller>();
        // Loading the scene again destroys both earlier controllers, so the registered one must be
        // a new object.
        Assert.DoesNotContain(registered, controllers);
        Assert.Equal("first", registered.Object.Name);
    }

    private sealed class Shared : Component
    {
        private static Shared? instance;

        /// <summary>
        /// The field may still refer to a destroyed component, so it is checked before it is handed
        /// out.
        /// </summary>
        public static Shared? Instance => SingleInstance.IsLive(instance) ? instance : null;

        protected override void Awake()
        {
            // Only the copy that wins the claim is kept across scenes; a losing one is already
            // being destroyed.
            if (SingleInstance.Claim(ref instance, this))
            {
                Object.KeepAcrossScenes();
            }
        }
    }

    private sealed class Controller : Component
    {
        private static Controller? instance;

        /// <summary>
        /// The result is ignored on purpose: a copy that finds the place taken carries on
        /// unregistered.
        /// </summary>
        protected override void Awake() => SingleInstance.TakeIfFree(ref instance, this);
    }
}
