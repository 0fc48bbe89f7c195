using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// What the error panel makes of a server's answer, the 422 body reader among it, under random and mutated
/// bodies: always a text, never longer than the 500 characters shown and an ellipsis, without control characters.
/// </summary>
public sealed class ServerAnswerProperties
{
    private const string Validation = """{"message": "The given data was invalid.", "errors": {"email": ["The email has already been taken."], "password": ["The password is too short."]}}""";
    private const string Page = "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1><p>nginx</p></body></html>";

    [Fact]
    public void TheValidationMessagesOfAny422BodyAreAShortText()
    {
        ParserRun.Bounded(() => InputGen.TextFor(Validation, """{"errors": {"name": "Taken.", "age": {"min": 18}}}""", Page).Sample(body =>
        {
            var shown = CommonCanvas.FormatError(CommonCanvas.UnprocessableEntity, body);
            Assert.True(shown.Length <= ServerAnswerText.MaxShownCharacters + 1, $"{shown.Length} characters");
        }, iter: 3000));
    }

    [Fact]
    public void AnyOtherAnswerIsSummarisedToAReadableShortText()
    {
        ParserRun.Bounded(() => InputGen.TextFor(Page, Validation, "Wrong email or password.").Sample(body =>
        {
            var shown = ServerAnswerText.Summarise(body);
            Assert.True(shown.Length <= ServerAnswerText.MaxShownCharacters + 1, $"{shown.Length} characters");
            Assert.DoesNotContain(shown, c => char.IsControl(c) && c != '\n');
            Assert.Equal("HTTP/1.1 500 Internal Server Error\r\n" + shown, CommonCanvas.FormatError("HTTP/1.1 500 Internal Server Error", body));
        }, iter: 3000));
    }
}
