namespace Kestrune.Learning;

/// <summary>
/// Left in the host's services by the main menu's Drills entry: the table that opens next shows the choice of
/// drills at once (and takes the request away, so later visits open as usual).
/// </summary>
public sealed class DrillsOnArrival;
