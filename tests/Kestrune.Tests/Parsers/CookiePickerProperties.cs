using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>The session cookie picker under random Set-Cookie headers: the first piece with exactly its name, or none.</summary>
public sealed class CookiePickerProperties
{
    private static readonly Gen<string> Piece = Gen.OneOf(
        Gen.OneOf("kestrune_session=abc", "kestrune_session=", "kestrune_session2=x", " kestrune_session=y", "kestrune_session",
            "Kestrune_Session=z", "path=/", "", "XSRF-TOKEN=t", "kestrune_sessionkestrune_session=q"),
        Gen.String[0, 20]);

    private static readonly Gen<(string Name, string Value)> Header = Gen.Select(
        Gen.OneOf("Set-Cookie", "set-cookie", "SET-COOKIE", "Cookie", "X-Other"),
        Piece.Array[0, 6].Select(pieces => string.Join(";", pieces)),
        (name, value) => (name, value));

    [Fact]
    public void ThePickIsTheFirstPieceCarryingExactlyTheNameInTheOrderTheyArrived()
    {
        ParserRun.Bounded(() => Header.Array[0, 5].Sample(lines =>
        {
            var headers = lines.Select(l => new KeyValuePair<string, string>(l.Name, l.Value)).ToList();
            var pieces = headers
                .Where(h => string.Equals(h.Key, "Set-Cookie", StringComparison.OrdinalIgnoreCase))
                .SelectMany(h => h.Value.Split(';'))
                .ToList();

            var picked = SetCookiePicker.Pick(headers, MyCookie.cookie_key, exactName: true);

            var first = pieces.FindIndex(p => p.StartsWith("kestrune_session=", StringComparison.Ordinal));
            Assert.Equal(first < 0 ? null : pieces[first], picked);
        }, iter: 3000));
    }
}
