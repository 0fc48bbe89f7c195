namespace Kestrune.Game.Advice;

/// <summary>
/// The advisor's answer: every option open to the box, best first, and how much work it took (hand
/// comparisons made, against those a plain enumeration of every dealer hand for every final hand would make).
/// </summary>
public sealed record AdviceTable(IReadOnlyList<AdvisedOption> Options, long Comparisons, long PlainComparisons)
{
    /// <summary>The best option, or null when the box has nothing to decide.</summary>
    public AdvisedOption? Best => Options.Count > 0 ? Options[0] : null;
}
