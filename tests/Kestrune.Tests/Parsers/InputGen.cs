using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// Random inputs for the parsers of outside input: wholly random text and bytes, and valid inputs with a
/// few random edits (a slice cut, duplicated or moved, a token of the format put in, the end cut off),
/// which reach far deeper into a parser than noise does.
/// </summary>
internal static class InputGen
{
    /// <summary>Pieces of JSON and of the values the app reads, put into valid text by the edits.</summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ",", ":", "\\", "\\u", "\\uD800", "\\uDC00", "null", "true", "false", "-0", "0",
        "1e400", "3.4e38", "-1", "99999999999999999999", "NaN", "\"Infinity\"", "1.5", "\u0000", "\u202E", "😀",
        "\"\"", "{}", "[]", "\"name\"", ";", "=", " ", "\r\n", "<html>", "kestrune_session=", "%00",
    ];

    private readonly record struct Edit(int Kind, int Position, int Length, string Text);

    private static readonly Gen<Edit> AnEdit = Gen.Select(
        Gen.Int[0, 5], Gen.Int[0, 1 << 20], Gen.Int[0, 40], Gen.OneOf(Gen.OneOf(Tokens), Gen.String[0, 12]),
        (kind, position, length, text) => new Edit(kind, position, length, text));

    /// <summary>Any text, often with the characters that matter to text formats.</summary>
    public static Gen<string> AnyText => Gen.OneOf(
        Gen.String[0, 200],
        Gen.Char[' ', '~'].Array[0, 200].Select(c => new string(c)),
        Gen.OneOf(Tokens).Array[0, 40].Select(string.Concat));

    /// <summary>One of <paramref name="valid"/> with one to eight random edits.</summary>
    public static Gen<string> MutationsOf(params string[] valid) =>
        Gen.Select(Gen.OneOf(valid), AnEdit.Array[1, 8], Apply);

    /// <summary>Random text or a mutation of <paramref name="valid"/>, half and half.</summary>
    public static Gen<string> TextFor(params string[] valid) => Gen.OneOf(AnyText, MutationsOf(valid));

    /// <summary>Random bytes or valid bytes with some of them changed, cut short or doubled.</summary>
    public static Gen<byte[]> BytesFor(byte[] valid) => Gen.OneOf(
        Gen.Byte.Array[0, 300],
        Gen.Select(Gen.Int[0, Math.Max(0, valid.Length - 1)], Gen.Byte, Gen.Int[0, valid.Length], Gen.Int[0, 2], (at, value, cut, kind) => kind switch
        {
            0 => valid.Select((b, i) => i == at ? value : b).ToArray(),
            1 => valid[..cut],
            _ => [.. valid, .. valid[..cut]],
        }));

    private static string Apply(string text, Edit[] edits)
    {
        foreach (var edit in edits)
        {
            var at = text.Length == 0 ? 0 : edit.Position % (text.Length + 1);
            var length = Math.Min(edit.Length, text.Length - at);
            text = edit.Kind switch
            {
                0 => text.Remove(at, length),
                1 => text.Insert(at, edit.Text),
                2 => text.Insert(at, text.Substring(at, length)),
                3 => text[..at],
                4 => text.Remove(at, length).Insert(0, text.Substring(at, length)),
                _ => text.Remove(at, length).Insert(at, edit.Text),
            };
        }

        return text;
    }
}
