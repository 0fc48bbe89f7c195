using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Holds the app-wide game state and tells listeners about every change of it.</summary>
public sealed class GameManager : Component
{
    private static GameManager? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static GameManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>Survive scene changes and allow no second manager.</summary>
    public bool keepOnLoad;

    public GameState gameState;

    public event Action<GameState>? OnGameStateChanged;

    protected override void Awake()
    {
        if (keepOnLoad)
        {
            if (!SingleInstance.Claim(ref instance, this))
            {
                return;
            }

            Object.KeepAcrossScenes();
        }
        else
        {
            // Without keepOnLoad a second manager lives with its scene but never replaces a registered one.
            SingleInstance.TakeIfFree(ref instance, this);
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
