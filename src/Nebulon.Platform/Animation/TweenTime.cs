namespace Nebulon.Platform;

/// <summary>What a tween's fraction advances by each frame.</summary>
public enum TweenTime
{
    /// <summary>The frame's game time: the tween stands still while the game is paused.</summary>
    Game,

    /// <summary>One physics step every frame, waiting on real time: the tween takes the same number of frames
    /// whatever the frame rate or the time scale, so it also runs while paused.</summary>
    RealFrames,
}
