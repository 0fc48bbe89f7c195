namespace Kestrune.Engine.Core;

/// <summary>The severity of a diagnostic log line.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
