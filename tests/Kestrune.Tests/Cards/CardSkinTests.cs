/*
 * Compares a skin built by its parameterless constructor with a new Deck, card by card through
 * their text, so the order must match too.
 */
namespace Kestrune.Tests.Cards;

public class CardSkinTests
{
    [Fact]
    public void SkinMadeInCodeHoldsEveryCardInNewDeckOrderWithoutPictures()
    {
        var skin = new CardSkin();

        Assert.Equal(System.Numerics.Vector3.One, skin.discardedCardLocalScale);
        Assert.Null(skin.cardBack);
        Assert.Equal("", skin.name);
        Assert.Equal(new Deck().cards.Select(c => c.ToString()), skin.cards.Select(c => c.ToString()));
        Assert.All(skin.cards, c => Assert.Null(c.sprite));
    }
}
