/*
 * Each lifecycle callback appends its label and step name to a list, so call order can be read
 * back from it.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
public sealed class RecordingComponent : Component
{
    /// <summary>
    /// Starts as a separate list per component; assign the same one to several to see their steps
    /// interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    /// <summary>
    /// Read at each step, so a change marks later entries only: "a" gives "a.Awake".
    /// </summary>
    public string Label { get; set; } = "c";

    protected override void Awake() => Journal.Add(Label + ".Awake");

    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected override void Start() => Journal.Add(Label + ".Start");

    protected override void Update() => Journal.Add(Label + ".Update");

    protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");

    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
