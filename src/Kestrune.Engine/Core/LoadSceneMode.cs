namespace Kestrune.Engine.Core;

/// <summary>A single load replaces every open scene; an additive load opens the scene beside them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
