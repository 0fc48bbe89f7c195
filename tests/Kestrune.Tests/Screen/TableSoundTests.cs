using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Which sound the table asks for at each of its events, and that it goes through the sound group.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableSoundTests : IDisposable
{
    // The dealer qualifies with a pair of eights; box 1 holds a pair of aces, box 2 nothing.
    private const string Dealer = "8H 8C 5D QS 3C";
    private const string Aces = "AS AH 7D 4C 2S";
    private const string Weak = "6D TH QH JS 2H";

    private readonly GameScreenFixture table = new();
    private readonly List<string> heard = new();

    public TableSoundTests()
    {
        Player.OnSoundRequested += heard.Add;
    }

    public void Dispose() => table.Dispose();

    private TableSoundPlayer Player => table.Host.Scenes.ActiveScene!.FindComponents<TableSoundPlayer>().Single();

    private List<string> Take()
    {
        var taken = heard.ToList();
        heard.Clear();
        return taken;
    }

    [Fact]
    public void ADealSoundsTheCardsAndTheButtonClicks()
    {
        table.Click("Deal");
        Assert.Equal(new[] { TableSoundPlayer.DealSound, TableSoundPlayer.ClickSound }.Order(), Take().Order());

        // The same deal from the keyboard: no click of the pointer, but the button's own press clicks too.
        table.Press(Key.Space);
        Assert.Equal(new[] { TableSoundPlayer.DealSound, TableSoundPlayer.ClickSound }.Order(), Take().Order());
    }

    [Fact]
    public void ABetSoundsChipsAndTheSettlementFlipsTheDealerAndPaysInChips()
    {
        table.Deal(Dealer, Aces, Weak);
        Take();

        table.Press(Key.B);
        Assert.Equal(new[] { TableSoundPlayer.ClickSound, TableSoundPlayer.ChipsSound }.Order(), Take().Order());

        // Box 2 folds: the round is settled, the dealer's cards turn over and the chips follow a moment later.
        table.Press(Key.F);
        Assert.Equal(new[] { TableSoundPlayer.ClickSound, TableSoundPlayer.FlipSound }.Order(), Take().Order());
        table.Host.StepFrames((int)(TableSoundPlayer.SettlementChipsDelay * 60) + 2);
        Assert.Equal(new[] { TableSoundPlayer.ChipsSound }, Take());

        // An idle table is silent.
        table.Host.StepFrames(120);
        Assert.Empty(Take());
    }

    [Fact]
    public void AnExchangeAndABoughtCardSoundAsCardsDealt()
    {
        table.Deal(Dealer, Weak, "6C TC QD JC 2S", "KD KC AD");
        Take();

        table.Draw(0, 1);
        Assert.Equal(new[] { Move.Draw }, table.Table.box1Moves);
        Assert.Equal(new[] { TableSoundPlayer.DealSound, TableSoundPlayer.ClickSound }.Order(), Take().Order());

        // The turn passed to box 2, which buys a sixth card.
        Assert.Equal(2, table.Screen.currentBox);
        table.Press(Key.C);
        Assert.Equal(new[] { Move.Buy_Card }, table.Table.box2Moves);
        Assert.Equal(new[] { TableSoundPlayer.DealSound, TableSoundPlayer.ClickSound }.Order(), Take().Order());
    }

    [Fact]
    public void TheSoundsPlayThroughTheSoundManagersSourceInTheSoundsGroup()
    {
        var source = SoundManager.Instance!.audioSource!;
        Assert.Equal("Sounds", source.OutputGroup!.Name);
        Assert.False(source.IsPlaying);

        table.Press(Key.Space);
        Assert.True(source.IsPlaying);
        Assert.NotNull(SoundManager.Instance.GetAudioClipByName(TableSoundPlayer.DealSound));
        Assert.NotNull(SoundManager.Instance.GetAudioClipByName(TableSoundPlayer.ChipsSound));
        Assert.NotNull(SoundManager.Instance.GetAudioClipByName(TableSoundPlayer.FlipSound));
        Assert.NotNull(SoundManager.Instance.GetAudioClipByName(TableSoundPlayer.ClickSound));
    }
}
