namespace Kestrune.Tests.Ui;

/// <summary>Where a wrapped text breaks, with and without numbers kept beside the word before them.</summary>
public sealed class TextLayoutTests
{
    private static readonly HeadlessRenderer Renderer = new(1920, 1080);

    // With the headless measure every character is as wide as the others: 10 units at size 20.
    private const float Size = 20f;

    [Theory]
    [InlineData("One Pair. Win: 2. Result: 2", 22, new[] { "One Pair. Win: 2.", "Result: 2" })]
    [InlineData("Fold: -1. Draw: -1. Result: -2", 18, new[] { "Fold: -1.", "Draw: -1.", "Result: -2" })]
    [InlineData("Take ante +1 now", 10, new[] { "Take", "ante +1", "now" })]
    public void ANumberNeverStartsALineWhenNumbersAreKept(string text, int charactersPerLine, string[] expected)
    {
        var width = charactersPerLine * Size * HeadlessRenderer.CharacterWidthRatio;

        var kept = TextLayout.BreakLines(text, Size, width, wrap: true, keepNumbersWithWords: true, Renderer);

        Assert.Equal(expected, kept);
    }

    [Fact]
    public void WithoutTheOptionANumberMayStartALine()
    {
        var width = 16 * Size * HeadlessRenderer.CharacterWidthRatio;

        var lines = TextLayout.BreakLines("Fold: -1. Draw: -1. Result: -2", Size, width, wrap: true, Renderer);

        Assert.Contains(lines, l => l.StartsWith('-'));
    }
}
