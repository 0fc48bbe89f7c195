namespace Kestrune.Tests.Ui;

/// <summary>Where a wrapped text breaks (between words, inside a word wider than the line, with and without numbers kept beside the word before them), and at what cost.</summary>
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

    // At font size 10 the headless renderer gives every character 5 pixels, so 50 pixels hold 10 characters.
    private const float FontSize = 10f;
    private const float TenCharacters = 50f;

    public static TheoryData<string, string[]> Wrapping => new()
    {
        { "short", ["short"] },
        { "two words here", ["two words", "here"] },
        { "abcdefghijklmnopqrstuvwxy", ["abcdefghij", "klmnopqrst", "uvwxy"] },
        { "ab abcdefghijklmnopqrstuvwxy cd", ["ab", "abcdefghij", "klmnopqrst", "uvwxy cd"] },
        { "abcdefghij", ["abcdefghij"] },
        { "abcdefghijk", ["abcdefghij", "k"] },
        { "one\ntwo words and more", ["one", "two words", "and more"] },
        { "", [""] },
        { "123456789😀x", ["123456789", "😀x"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void WrappingBreaksBetweenWordsAndAWordWiderThanTheLineBetweenCharacters(string text, string[] expected)
    {
        Assert.Equal(expected, TextLayout.BreakLines(text, FontSize, TenCharacters, wrap: true, new HeadlessRenderer(1920, 1080)));
    }

    [Theory]
    [InlineData(400_000, 10f)]
    [InlineData(400_000, 1000f)]
    [InlineData(100_003, 37f)]
    public void AnUnbrokenWordIsLaidOutInWorkProportionalToItsLength(int length, float width)
    {
        var word = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        var renderer = new MeasureCountingRenderer();

        var lines = TextLayout.BreakLines(word, FontSize, width, wrap: true, renderer);

        var perLine = Math.Max(1, (int)(width / 5f));
        Assert.Equal(word, string.Concat(lines));
        Assert.All(lines.SkipLast(1), line => Assert.Equal(perLine, line.Length));
        Assert.InRange(lines[^1].Length, 1, perLine);

        // Each line costs a few measurements of about its own length (a doubling search then a binary
        // one); laying the word out by measuring what is left of it, line after line, costs its square.
        Assert.True(renderer.MeasuredCharacters <= 40L * length, $"{renderer.MeasuredCharacters} characters measured for a word of {length}");
    }
}
