namespace Nebulon.Game;

/// <summary>Which kept game the player wants to watch.</summary>
public enum ReplayPick
{
    Best,
    Last,
}
