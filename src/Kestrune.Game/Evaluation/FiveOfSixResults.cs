using System.Runtime.CompilerServices;

namespace Kestrune.Game.Evaluation;

/// <summary>The six subsets of a six-card box, kept on the stack, indexed by the position left out.</summary>
[InlineArray(6)]
internal struct FiveOfSixResults
{
    private FiveOfSix first;
}
