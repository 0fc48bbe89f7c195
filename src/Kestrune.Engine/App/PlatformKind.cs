namespace Kestrune.Engine.App;

/// <summary>The kind of system the app runs on; screens show or hide controls by it.</summary>
public enum PlatformKind
{
    Windows = 0,
    MacOS = 1,
    Linux = 2,
    Android = 3,
    IOS = 4,
    Web = 5,
    Other = 6,
}
