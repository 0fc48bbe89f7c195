/*
 * Loads settings from a defaults file and an optional override file, then checks the resulting
 * values and the warnings logged on the way. Override files are written into a temporary folder
 * that is removed after each test, while the defaults come from the assets folder beside the test
 * binaries. Log capture starts before AppSettings.Load wherever warnings matter, because Load
 * reports a bad or missing file through the log and still returns usable settings.
 */
using Kestrune.Engine;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Shell;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    private static string ShippedDefaults => Path.Combine(AppContext.BaseDirectory, "assets", AppSettings.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheShippedFileMatchesTheBuiltInDefaultsAndPointsAtTheEmbeddedServer()
    {
        using var log = Log.Capture();
        var shipped = AppSettings.Load(ShippedDefaults, null);
        Assert.Empty(log.Entries);
        var builtIn = new AppSettings();
        // Reflection covers the public fields, so a newly added one is compared without a change
        // here; a default altered in just one of the two places fails.
        foreach (var field in typeof(AppSettings).GetFields())
            Assert.Equal(field.GetValue(builtIn), field.GetValue(shipped));
        Assert.True(shipped.WantsEmbeddedServer);
        Assert.Equal("/api/login", shipped.loginUrl);
    }

    [Fact]
    public void AnOverrideFileChangesOnlyTheKeysItNames()
    {
        // unknownKey shows that a key the settings do not know leaves the rest of the file in
        // force, unlike a known key with a bad value.
        File.WriteAllText(folder.File("settings.json"), """{"useLocalUrl": false, "remoteUrl": "https://accounts.example.org", "debugLogEnabled": true, "unknownKey": 3}""");
        var settings = AppSettings.Load(ShippedDefaults, folder.File("settings.json"));
        Assert.False(settings.useLocalUrl);
        Assert.Equal("https://accounts.example.org", settings.remoteUrl);
        Assert.True(settings.debugLogEnabled);
        Assert.Equal("/api/account/delete", settings.deleteAccountUrl);
        Assert.False(settings.WantsEmbeddedServer);
    }

    /// <summary>
    /// Each row holds the override's text and a part of the warning it must cause. The time limit
    /// has an upper bound as well, since 1e9 is refused with the same message as 0, while 1e400
    /// exceeds the range of a double and is reported as not being a number.
    /// </summary>
    public static TheoryData<string, string> BadOverrides => new()
    {
        { "{\"useLocalUrl\": false, ", "is not valid: the text is not valid JSON" },
        { "{\"useLocalUrl\": \"no\", \"remoteUrl\": \"https://x.example\"}", "useLocalUrl: expected true or false" },
        { "{\"remoteUrl\": \"ftp://files.example\", \"useLocalUrl\": false}", "remoteUrl: expected an http or https address" },
        { "{\"loginUrl\": null}", "loginUrl: expected a string but found null" },
        { "[]", "expected an object" },
        { "{\"requestTimeLimitSeconds\": 0}", "requestTimeLimitSeconds: expected a number of seconds above 0" },
        { "{\"requestTimeLimitSeconds\": 1e9}", "requestTimeLimitSeconds: expected a number of seconds above 0" },
        { "{\"requestTimeLimitSeconds\": 1e400}", "requestTimeLimitSeconds: expected a number but found 1e400" },
        { "{\"requestTimeLimitSeconds\": \"30\"}", "requestTimeLimitSeconds: expected a number but found \"30\"" },
        { "{\"debugResponse\": \"yes\"}", "debugResponse: expected true or false but found \"yes\"" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void ABadOverrideFileIsIgnoredWholeWithAWarning(string text, string warning)
    {
        File.WriteAllText(folder.File("settings.json"), text);
        using var log = Log.Capture();
        var settings = AppSettings.Load(ShippedDefaults, folder.File("settings.json"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning) && e.Message.Contains("it is ignored"));
        // Some rows also carry valid values, such as useLocalUrl false beside the ftp address.
        // Finding the defaults here proves that those were dropped along with the bad one.
        Assert.True(settings.useLocalUrl);
        Assert.Equal("http://127.0.0.1:5080", settings.remoteUrl);
        Assert.Equal("/api/login", settings.loginUrl);
    }

    [Fact]
    public void AMissingDefaultsFileFallsBackToTheBuiltInValues()
    {
        using var log = Log.Capture();
        var settings = AppSettings.Load(folder.File("missing.json"), folder.File("also-missing.json"));
        Assert.True(log.Contains(LogLevel.Warning, $"The settings file {folder.File("missing.json")} is missing; built-in defaults are used."));
        Assert.Equal("/api/token", settings.getTokenUrl);

        // The trailing slash is removed from the address. useLocalUrl is true afterwards, yet the
        // embedded server is no longer wanted, so that flag alone does not decide it.
        settings.UseServer("http://127.0.0.1:40123/");
        Assert.Equal(("http://127.0.0.1:40123", true, false), (settings.localUrl, settings.useLocalUrl, settings.WantsEmbeddedServer));
    }
}
