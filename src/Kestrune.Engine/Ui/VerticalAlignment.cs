/*
 * Lists three vertical placements; a field left unset holds Top, being zero.
 */
namespace Kestrune.Engine.Ui;

public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
