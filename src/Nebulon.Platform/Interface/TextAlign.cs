/*
 * Horizontal placement of a label's text; Label starts with Center.
 */
namespace Nebulon.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
