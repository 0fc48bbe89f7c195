/*
 * Writes two kinds of JSON file: one lists a skin's card pictures, back and discard scale, the
 * other the skin ids. Both methods write straight to disk and replace an earlier file, and the
 * target folder must already exist.
 */
using System.Text.Json;

namespace Kestrune.Tools.CardArt;

/// <summary>Writes a skin's deck.json and the skins' index.json in the app's deck asset format.</summary>
internal static class DeckManifestWriter
{
    /// <summary>
    /// Also used by the program when it renders the back, so the manifest and the picture file
    /// agree.
    /// </summary>
    public const string BackFileName = "back.png";

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static void WriteDeck(string path, SkinStyle style)
    {
        using var stream = File.Create(path);
        // Declared after the stream and so disposed before it, which flushes the buffered JSON
        // while the file is still open.
        using var json = new Utf8JsonWriter(stream, Indented);
        json.WriteStartObject();
        json.WriteString("name", style.Name);
        json.WriteString("cardBack", BackFileName);
        json.WriteStartArray("discardedCardLocalScale");
        // Going through decimal drops float noise: 0.6f cast straight to double would be written
        // as 0.6000000238418579, while this gives 0.6.
        json.WriteNumberValue((double)(decimal)style.DiscardScale);
        json.WriteNumberValue((double)(decimal)style.DiscardScale);
        json.WriteNumberValue(1);
        json.WriteEndArray();
        json.WriteStartArray("cards");
        // New-deck order: suits in value order, and ranks Two to Ace within each suit.
        foreach (var suit in CardSuit.All)
        {
            foreach (var rank in CardRank.All)
            {
                json.WriteStartObject();
                json.WriteString("suit", suit.Name);
                json.WriteString("rank", rank.Name);
                json.WriteString("sprite", rank.FileName(suit));
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    public static void WriteIndex(string path, IEnumerable<SkinStyle> skins)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, Indented);
        json.WriteStartArray();
        foreach (var skin in skins)
        {
            json.WriteStringValue(skin.Id);
        }

        json.WriteEndArray();
    }
}
