namespace Kestrune.Engine.Ui;

/// <summary>
/// Toggles that exclude each other: when one turns on, the others turn off. Unless
/// <see cref="AllowSwitchOff"/> is set, the one that is on cannot be turned off by clicking it again.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyOn => toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles => toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle of the group off (this ignores <see cref="AllowSwitchOff"/>).</summary>
    public void SetAllTogglesOff()
    {
        foreach (var toggle in toggles.ToArray())
        {
            toggle.SetIsOnFromGroup(false, notify: true);
        }
    }

    internal void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>A toggle of the group turned on: the others turn off, each raising its change unless the change came without notice.</summary>
    internal void TurnedOn(Toggle toggle, bool notify)
    {
        foreach (var other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                other.SetIsOnFromGroup(false, notify);
            }
        }
    }

    /// <summary>False when turning <paramref name="toggle"/> off would leave a group that must keep one on with none.</summary>
    internal bool MayTurnOff(Toggle toggle) => AllowSwitchOff || toggles.Any(t => !ReferenceEquals(t, toggle) && t.IsOn);
}
