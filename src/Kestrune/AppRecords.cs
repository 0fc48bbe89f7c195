namespace Kestrune;

/// <summary>Reads the app's JSON records on the metadata of <see cref="AppJsonContext"/>.</summary>
internal static class AppRecords
{
    public static JsonRecordReader Reader { get; } = new(AppJsonContext.Default);
}
