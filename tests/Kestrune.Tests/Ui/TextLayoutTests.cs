namespace Kestrune.Tests.Ui;

public sealed class TextLayoutTests
{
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
