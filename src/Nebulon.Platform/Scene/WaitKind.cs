/*
 * Tags a Wait with its resume condition; the frame kinds carry zero seconds.
 */
namespace Nebulon.Platform;

public enum WaitKind
{
    NextFrame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
}
