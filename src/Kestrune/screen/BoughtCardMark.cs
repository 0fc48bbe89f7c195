namespace Kestrune.Screen;

/// <summary>
/// Marks the dealer's card that a bought game brought in. The dealer exchanges its first card after ordering
/// the hand, so the new card is the first picture of the row.
/// </summary>
public sealed class BoughtCardMark : Component
{
    public SceneObject mark = null!;

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        var bought = table != null && table.roundState == RoundState.Finished
            && (table.box1Moves.Contains(Move.Buy_Game) || table.box2Moves.Contains(Move.Buy_Game));
        if (mark.ActiveSelf != bought)
        {
            mark.SetActive(bought);
        }
    }
}
