namespace Nebulon.Tests;

/// <summary>The three ways out of a game in progress.</summary>
public enum LeaveBy
{
    /// <summary>The game-over panel's restart button.</summary>
    Restart,

    /// <summary>The game-over panel's home button.</summary>
    Home,

    /// <summary>A quit from pause, confirmed.</summary>
    Quit,
}
