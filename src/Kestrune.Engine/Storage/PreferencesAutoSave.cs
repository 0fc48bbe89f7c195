namespace Kestrune.Engine.Storage;

/// <summary>
/// Writes the preferences shortly after every change: the app installs it in the host's frame hooks so a
/// volume set in the settings panel survives a crash a second later.
/// </summary>
public sealed class PreferencesAutoSave : IFrameHook
{
    private readonly PreferencesStore store;

    public PreferencesAutoSave(PreferencesStore store)
    {
        this.store = store;
    }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host) => store.Tick(host.Time.TotalTime);

    public void Render(GameHost host)
    {
    }
}
