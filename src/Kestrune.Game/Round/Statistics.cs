namespace Kestrune.Game.Round;

/// <summary>A running count of deals and an accumulated result, kept by the table for one visit of the game scene.</summary>
public sealed class Statistics
{
    public int deal;
    public float balance;

    public Statistics()
    {
    }

    public Statistics(int deal, float balance)
    {
        this.deal = deal;
        this.balance = balance;
    }

    public void Reset()
    {
        deal = 0;
        balance = 0f;
    }

    public void IncreaseDeal() => deal++;

    public void SetDeal(int deal) => this.deal = deal;

    public void SetBalance(float balance) => this.balance = balance;
}
