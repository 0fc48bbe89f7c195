using Xunit.Abstractions;

namespace Kestrune.Tests.Window;

/// <summary>
/// Letters beyond Latin-1 in the real window: typed into a field with the real keyboard, they reach the
/// field's text and are drawn with their own glyphs, not as the font's "?" stand-in.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScriptsWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Gallery = { "--scene", "gallery", "--size", "1920x1080" };

    [WindowFact]
    public void Cyrillic_Greek_and_Latin_letters_are_typed_and_drawn_with_their_own_glyphs()
    {
        AppWindowSession.ParkPointer();
        using var app = AppWindowSession.Start(Gallery);
        var email = app.Element("Canvas/TextInputs/Email");
        app.WaitUntilShown();
        app.Click(email.Path);
        AppWindowSession.ParkPointer();

        // Bright pixels per character: a letter drawn as the "?" stand-in would match the question mark's.
        var mark = InkPerLetter(app, email, '?');
        foreach (var letter in new[] { 'Ж', 'Ψ', 'Ł' })
        {
            var ink = InkPerLetter(app, email, letter);
            output.WriteLine(FormattableString.Invariant($"{letter}: {ink:F1} bright pixels a letter, ? {mark:F1}"));
            Assert.True(Math.Abs(ink - mark) > mark * 0.35, $"{letter} drew {ink:F0} bright pixels a letter against {mark:F0} for a question mark: drawn as \"?\"");
        }

        Assert.Equal(0, app.Close());
    }

    /// <summary>
    /// Empties the field, types <paramref name="letter"/> until the dump shows six of them, and returns the
    /// field's bright pixels per letter. xdotool maps a letter outside the keyboard's layout to a spare key
    /// for each press, and now and then a press overtakes that mapping and is lost: the loop types on.
    /// </summary>
    private static double InkPerLetter(AppWindowSession app, UiDumpElement field, char letter)
    {
        string Shown() => app.WaitForUiDump().FirstOrDefault(e => e.Path == field.Path)?.Text ?? string.Empty;
        app.PressKey("ctrl+a");
        app.PressKey("BackSpace");
        app.WaitUntil(() => Shown().Length == 0, "the field to be empty");
        const int Wanted = 6;
        var text = string.Empty;
        for (var tries = 0; tries < 30 && text.Length < Wanted; tries++)
        {
            app.Type(letter.ToString());
            Thread.Sleep(150);
            text = Shown();
        }

        // The dump follows a change within a quarter of a second: the last letters are in it after that.
        Thread.Sleep(400);
        text = Shown();

        Assert.Equal(new string(letter, text.Length), text);
        Assert.True(text.Length >= Wanted, $"only \"{text}\" reached the field");
        Thread.Sleep(300);

        // The caret blinks: the fewest bright pixels over a second are the text's alone.
        var count = int.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            count = Math.Min(count, ScreenRegions.BrightPixels(app.ScreenPixels().Crop((int)field.X, (int)field.Y, (int)field.Width, (int)field.Height), 0, 0, (int)field.Width, (int)field.Height));
            Thread.Sleep(170);
        }

        return count / (double)text.Length;
    }
}
