namespace Kestrune.Game.Training;

/// <summary>Whether chosen moves are held against the recommendation.</summary>
public enum RecommendationLevel
{
    Off = 0,
    On = 1,
}
