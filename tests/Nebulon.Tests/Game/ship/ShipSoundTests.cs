/*
 * Runs the real main scene with the sound setting on and off, fires by holding a finger on the
 * ship, and reads the AudioSource of the bullets and of the ship to tell paused sound from playing
 * sound.
 */
namespace Nebulon.Tests.Ship;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The sound switch: shots and hits are silent when it is off.</summary>
public sealed class ShipSoundTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void WithSoundOffEveryShotIsPausedFromItsFirstFrameAndHitsAreSilent(int soundOn, bool playing)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("SOUND_ON", soundOn);
        using var rig = new ShipRig(settings);

        // As the pause panel's switch leaves it.
        AudioManager.SoundOn = playing;
        rig.Press();
        rig.Game.Frames();
        var first = rig.Bullets().Select(b => b.GetComponent<AudioSource>()!).ToList();
        Assert.NotEmpty(first);
        Assert.All(first, s => Assert.Equal((playing, !playing), (s.isPlaying, s.isPaused)));

        var later = rig.Watch(40).Select(b => b.GetComponent<AudioSource>()!).ToList();
        // The finger stays down, so more volleys come; Watch keeps distinct bullets, and a larger
        // count proves that new ones were checked too.
        Assert.True(later.Count > first.Count);
        Assert.All(later, s => Assert.Equal(!playing, s.isPaused));

        rig.AsteroidTouch();
        Assert.Equal(playing, rig.ShipObject.GetComponent<AudioSource>()!.isPlaying);
    }
}
