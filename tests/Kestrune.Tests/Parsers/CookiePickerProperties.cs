/*
 * Generates lists of response headers and compares what SetCookiePicker returns with an answer
 * worked out in the test itself. The session test splits every Set-Cookie value on semicolons and
 * finds the expected piece by a plain prefix search. The device test has no such full answer: it
 * checks that a picked value has only permitted characters and really stood at the start of one of
 * the lines. Both run their samples through ParserRun.Bounded, so a hang becomes a failure.
 */
using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// The cookie pickers under random Set-Cookie headers: for the session, the first piece with exactly its name, or
/// none; for the device cookie, a value that can be sent back as it stands, or none.
/// </summary>
public sealed class CookiePickerProperties
{
    /// <summary>
    /// Near misses of the session name: a longer name, a leading space, another case, no equals
    /// sign, the name doubled. Random strings may hold semicolons themselves, so one piece here can
    /// become several after the split.
    /// </summary>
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
            // Header names match in any case, so SET-COOKIE counts and Cookie does not. Pieces are
            // left untrimmed, which keeps " kestrune_session=y" from matching.
            var pieces = headers
                .Where(h => string.Equals(h.Key, "Set-Cookie", StringComparison.OrdinalIgnoreCase))
                .SelectMany(h => h.Value.Split(';'))
                .ToList();

            var picked = SetCookiePicker.Pick(headers, MyCookie.cookie_key, exactName: true);

            // For "path=/;kestrune_session=abc" the index is 1 and the whole piece is expected,
            // name included; -1 stands for an expected null.
            var first = pieces.FindIndex(p => p.StartsWith("kestrune_session=", StringComparison.Ordinal));
            Assert.Equal(first < 0 ? null : pieces[first], picked);
        }, iter: 3000));
    }

    private static readonly Gen<string> DeviceLine = Gen.OneOf(
        Gen.Select(
            Gen.OneOf("kestrune_device=7.abc.1766620000.mac", "kestrune_device=", "kestrune_device=\"q\"", "kestrune_device=\"cut",
                "kestrune_device=a b", "kestrune_device=a,b", " kestrune_device=x", "kestrune_device =x", "kestrune_device2=x",
                "kestrune_device=a\u0001b", "kestrune_device=\u00fc"),
            Gen.OneOf("", "; path=/", "; expires=Thu, 01 Jan 1970 00:00:00 GMT", "; max-age=0", "; max-age=x", ";;",
                "; httponly; samesite=strict", "; expires=garbage"),
            (pair, attributes) => pair + attributes),
        Gen.String[0, 40]);

    [Fact]
    public void ADeviceCookieIsPickedOnlyWhenItCanBeSentBackAsItStands()
    {
        ParserRun.Bounded(() => DeviceLine.Array[0, 4].Sample(lines =>
        {
            var headers = lines.Select(l => new KeyValuePair<string, string>("Set-Cookie", l)).ToList();

            var picked = SetCookiePicker.PickLine(headers, MyDeviceCookie.cookie_key);

            if (picked is null) return;
            Assert.Equal(MyDeviceCookie.cookie_key, picked.Name.ToString());
            var value = picked.Value.ToString();
            // One enclosing pair of quotes is allowed, so "q" in quotes is checked as q, while a
            // lone opening quote stays and fails the check. The length test keeps the slice from
            // throwing on a single quote character.
            var bare = value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
            Assert.All(bare, c => Assert.True(c is > ' ' and < '\u007f' and not ('"' or ',' or ';' or '\\'), $"'{c}' in {value}"));
            // Only the text before the first semicolon counts, trimmed outside: "
            // kestrune_device=x" matches, "kestrune_device =x" does not.
            Assert.Contains(lines, l => l.Split(';')[0].Trim() == MyDeviceCookie.cookie_key + "=" + value);
        }, iter: 3000));
    }
}
