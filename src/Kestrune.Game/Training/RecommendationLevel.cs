namespace Kestrune.Game.Training;

/// <summary>
/// Whether chosen moves are held against a recommendation, and which: the fixed strategy's first
/// recommendation (On), or the best-play advisor's values (Best), which stop only a move that costs more
/// than <see cref="BestPlayCheck.Tolerance"/> stakes against the best option.
/// </summary>
public enum RecommendationLevel
{
    Off = 0,
    On = 1,
    Best = 2,
}
