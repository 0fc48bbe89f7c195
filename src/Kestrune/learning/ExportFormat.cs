namespace Kestrune.Learning;

/// <summary>The forms the decision log is exported in.</summary>
public enum ExportFormat
{
    Csv = 0,
    Json = 1,
}
