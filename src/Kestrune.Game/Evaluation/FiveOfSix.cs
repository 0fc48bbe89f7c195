namespace Kestrune.Game.Evaluation;

/// <summary>One five-card subset of a six-card box: its combination and whether it holds an Ace and a King itself.</summary>
internal readonly record struct FiveOfSix(HandRank Rank, bool HasAceAndKing);
