namespace Kestrune.Engine.Ui;

/// <summary>How a control finds its neighbours above and below for keyboard navigation.</summary>
public enum NavigationMode
{
    /// <summary>Not part of the navigation order: it cannot take focus by navigation.</summary>
    None = 0,

    /// <summary>The nearest control in the direction, by the controls' positions on screen.</summary>
    Automatic = 1,

    /// <summary>The controls set in <see cref="Selectable.NavigateUp"/> and <see cref="Selectable.NavigateDown"/>.</summary>
    Explicit = 2,
}
