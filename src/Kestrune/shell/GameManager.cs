using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Holds the app-wide game state and tells listeners about every change of it.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>Survive scene changes and allow no second manager.</summary>
    public bool keepOnLoad;

    public GameState gameState;

    public event Action<GameState>? OnGameStateChanged;

    protected override void Awake()
    {
        if (keepOnLoad)
        {
            if (!SingleInstance.Claim(ref Instance, this))
            {
                return;
            }

            Object.KeepAcrossScenes();
        }
        else if (!SingleInstance.IsLive(Instance))
        {
            // Without keepOnLoad a second manager lives with its scene but never replaces a registered one.
            Instance = this;
        }

        LogDebug($"GameManager created (state {gameState}).");
    }

    public void SetGameStateTo(GameState _gameState)
    {
        gameState = _gameState;
        OnGameStateChanged?.Invoke(_gameState);
    }

    public bool IsGamePlaying() => gameState == GameState.Playing;

    public bool IsGamePaused() => gameState == GameState.Paused;

    public void Quit() => Host.Quit();
}
