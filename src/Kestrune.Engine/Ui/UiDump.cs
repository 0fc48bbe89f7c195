/*
 * Turns a list of UI dump entries into indented JSON, either in a file or as a string. Write and
 * ToJson each set up a stream and a writer, then hand both to WriteEntries, so the two outputs
 * share one format. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestrune.Engine.Ui;

/// <summary>
/// Writes the UI dump: a JSON list of the visible elements, each
/// {"path", "rect": {"x", "y", "width", "height"}, "text", "interactable", "widget"}, rectangles in screen
/// pixels from the top left. The file is replaced whole, so a reader never sees half of it.
/// </summary>
public static class UiDump
{
    /// <summary>
    /// Returns false after logging a warning when the path is unusable or the disk refuses; other
    /// exceptions reach the caller.
    /// </summary>
    public static bool Write(string path, IReadOnlyList<UiDumpEntry> entries)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // The temporary file sits beside the target, so the final move stays in one folder and
            // can be a rename.
            var temporary = full + ".tmp";
            // This block must end before the move: the writer flushes first, then the stream
            // closes and releases the file.
            using (var stream = File.Create(temporary))
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                WriteEntries(writer, entries);
            }

            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The UI dump could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The dump as JSON text (what <see cref="Write"/> puts in the file).</summary>
    public static string ToJson(IReadOnlyList<UiDumpEntry> entries)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer; reading the stream earlier would give cut-off
        // JSON.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteEntries(writer, entries);
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteEntries(Utf8JsonWriter writer, IReadOnlyList<UiDumpEntry> entries)
    {
        writer.WriteStartArray();
        foreach (var entry in entries)
        {
            writer.WriteStartObject();
            writer.WriteString("path", entry.Path);
            writer.WriteStartObject("rect");
            writer.WriteNumber("x", Round(entry.Rect.X));
            writer.WriteNumber("y", Round(entry.Rect.Y));
            writer.WriteNumber("width", Round(entry.Rect.Width));
            writer.WriteNumber("height", Round(entry.Rect.Height));
            writer.WriteEndObject();
            // A null is written out, so the key is present in every element and an empty text
            // stays distinct from none.
            if (entry.Text == null)
            {
                writer.WriteNull("text");
            }
            else
            {
                writer.WriteString("text", entry.Text);
            }

            writer.WriteBoolean("interactable", entry.Interactable);
            if (entry.Widget == null)
            {
                writer.WriteNull("widget");
            }
            else
            {
                writer.WriteString("widget", entry.Widget);
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Keeps one decimal, with ties going outward: 12.25 becomes 12.3 and -12.25 becomes -12.3.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 1, MidpointRounding.AwayFromZero);
}
