namespace Kestrune.Engine.Json;

/// <summary>Reads the engine's own JSON records on the metadata of <see cref="EngineJsonContext"/>.</summary>
internal static class EngineRecords
{
    public static JsonRecordReader Reader { get; } = new(EngineJsonContext.Default);
}
