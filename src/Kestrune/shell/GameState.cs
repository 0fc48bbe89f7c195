namespace Kestrune.Shell;

/// <summary>The app-wide game state.</summary>
public enum GameState
{
    MainMenu = 0,
    Animation = 1,
    Playing = 2,
    Paused = 3,
    GameOver = 4,
}
