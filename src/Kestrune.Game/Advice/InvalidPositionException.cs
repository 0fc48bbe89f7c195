namespace Kestrune.Game.Advice;

/// <summary>A position the advisor cannot value: a card given twice, a hand the rule set does not allow, and so on.</summary>
public sealed class InvalidPositionException(string message) : Exception(message);
