/*
 * Reads the shipped tips as raw JSON and checks their number, their wording and how long each one
 * stays.
 */
using System.Text.Json;

namespace Kestrune.Tests.Assets;

public class TipAssetTests
{
    [Fact]
    public void The_loading_screen_has_at_least_fifteen_distinct_tips_that_stay_five_to_eight_seconds()
    {
        using var tips = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf("tips", "tips.json")));
        var entries = tips.RootElement.EnumerateArray()
            .Select(t => (Text: t.GetProperty("text").GetString() ?? "", Seconds: t.GetProperty("durationInSecs").GetInt32()))
            .ToList();

        Assert.True(entries.Count >= 15, $"only {entries.Count} tips");
        // Texts are compared exactly, so tips differing only in case count as distinct.
        Assert.Equal(entries.Count, entries.Select(e => e.Text).Distinct().Count());
        Assert.All(entries, e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Text));
            // Both ends are allowed, and GetInt32 above has already refused fractions.
            Assert.InRange(e.Seconds, 5, 8);
        });
    }
}
