using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// Connects the round engine to the card skins for the life of the table: a change of skin makes the
/// engine announce its hands again, so they are drawn with the new pictures. The deck manager outlives
/// the scene, so the subscription ends when the table goes.
/// </summary>
public sealed class TableSkinSubscription : Component
{
    public PokerTable table = null!;

    private DeckManager? skins;

    protected override void Awake()
    {
        skins = Host.Services.Find<DeckManager>();
        if (skins != null)
        {
            skins.OnSelectedDeckIndexChanged += table.HandleSelectedDeckIndexChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (skins != null)
        {
            skins.OnSelectedDeckIndexChanged -= table.HandleSelectedDeckIndexChanged;
            skins = null;
        }
    }
}
