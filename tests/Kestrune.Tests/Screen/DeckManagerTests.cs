/*
 * Puts a DeckManager on an object in a headless host's scene, with the skins from the assets'
 * decks folder, and drives it directly. The constructor loads that scene and keeps the component
 * in skins. The tests then step or set the selected index and compare the lookups with the data of
 * the matching skin. The test class is built anew for each test, so stepping starts from index 0.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The card skins: stepping, lookups, and the single instance.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class DeckManagerTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());
    private readonly DeckManager skins;

    public DeckManagerTests()
    {
        DeckManager? made = null;
        // This callback runs when LoadScene builds the scene, so made is still null until then.
        host.Scenes.Register("skins", scene =>
            made = scene.CreateObject("DeckManager").AddComponent<DeckManager>(m =>
                m.availableDecks = DeckFile.LoadSkins(Path.Combine(AppPaths.AssetsFolder, "decks"))));
        host.Scenes.LoadScene("skins");
        skins = made!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void SteppingRaisesTheChangeOnceWithTheNewIndex()
    {
        var raised = new List<int>();
        skins.OnSelectedDeckIndexChanged += raised.Add;

        // The whole history is compared after each step, so a change raised twice would fail as
        // surely as a wrong index.
        skins.IncreaseSelectedDeckIndex();
        Assert.Equal(new[] { 1 }, raised);
        skins.DecreaseSelectedDeckIndex();
        Assert.Equal(new[] { 1, 0 }, raised);
    }

    [Fact]
    public void LookupsComeFromTheSelectedSkinBySuitAndRank()
    {
        skins.selectedDeckIndex = 2;
        var skin = skins.availableDecks[2];
        var queen = skin.cards.Single(c => c.suit == Suit.Hearts && c.rank == Rank.Queen);

        Assert.Same(queen.sprite, skins.GetCardSprite(new Card(Suit.Hearts, Rank.Queen)));
        Assert.Same(skin.cardBack, skins.GetCardBack());
        Assert.Equal(skin.discardedCardLocalScale, skins.GetDiscardedCardLocalScale());
        Assert.Equal(3, skins.availableDecks.Select(d => d.cardBack!.Path).Distinct().Count());
    }

    /// <summary>
    /// Three skins make 0 to 2 the valid indexes: -1 lies just below, 3 just above and 99 far
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void AnIndexOutsideTheSkinsFallsBackToTheFirstSkin(int index)
    {
        skins.selectedDeckIndex = index;

        Assert.Same(skins.availableDecks[0].cardBack, skins.GetCardBack());
        Assert.NotNull(skins.GetCardSprite(new Card(Suit.Spades, Rank.Ace)));
    }

    [Fact]
    public void ASecondDeckManagerGivesWayAndTheFirstSurvivesSceneChanges()
    {
        // This manager gets no skins of its own, so the count of three at the end can only come
        // from the first one.
        host.Scenes.Register("next", scene => scene.CreateObject("DeckManager").AddComponent<DeckManager>());
        host.Scenes.LoadScene("next");
        host.StepFrames(1);

        Assert.Same(skins, DeckManager.Instance);
        Assert.False(skins.IsDestroyed);
        Assert.Equal(3, DeckManager.Instance!.availableDecks.Count);
    }
}
