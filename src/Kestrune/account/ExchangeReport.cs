namespace Kestrune.Account;

/// <summary>Whether an answered exchange is to be reported through OnError, and with which text.</summary>
internal sealed class ExchangeReport
{
    public ExchangeReport(bool marked, string text)
    {
        Marked = marked;
        Text = text;
    }

    public bool Marked { get; private set; }

    public string Text { get; private set; }

    public void Mark(string text)
    {
        Marked = true;
        Text = text;
    }
}
