namespace Kestrune.Tools.CardArt;

/// <summary>The pattern family of a skin's card back; each skin has its own so backs never look alike.</summary>
internal enum BackStyle
{
    Lattice,
    Starfield,
    Rosette,
}
