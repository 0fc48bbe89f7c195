namespace Kestrune.Engine.Ui;

/// <summary>Marks a component field that holds per-instance state, so a copy made from a template starts it fresh.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
