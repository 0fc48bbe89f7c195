/*
 * Names the horizontal placement choices; an unset field means Left, being zero.
 */
namespace Kestrune.Engine.Ui;

public enum HorizontalAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
