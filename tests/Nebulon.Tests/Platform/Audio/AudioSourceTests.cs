/*
 * Audio sources are stepped frame by frame through a CoreRig, and their playing state, position
 * and device starts are checked. The first test clones a template into a running scene, so
 * playback begins through creation; the second drives one source by hand through play, pause and
 * the clip's end. Both count frames of about 1/60 s against the clip's length.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>Audio sources keep their own state without a sound card, and a sound paused at once never reaches one.</summary>
public class AudioSourceTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASourceThatPlaysOnCreateRunsForItsClipUnlessLoopingOrPausedAtOnce(bool loop, bool pauseAtOnce)
    {
        var device = new VoiceLog();
        var rig = new CoreRig(_ => new HeadlessBackend { Audio = device });
        var template = new GameObject("boom");
        template.AddComponent(new AudioSource { clip = new AudioClip("boom", "boom.wav", 0.5f, false), loop = loop, playOnCreate = true });
        var spawner = rig.Make("spawner");
        rig.Scene.Load(spawner);

        var source = spawner.GetComponent<HookRecorder>()!.CloneAt(template, default, 0).GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        if (pauseAtOnce)
        {
            source.Pause();
            Assert.True(source.isPaused);
        }

        // 24 frames are about 0.4 s, inside the 0.5 s clip; the 12 after them reach 0.6 s, so only
        // a looping source still plays.
        rig.Frames(24);
        Assert.Equal(!pauseAtOnce, source.isPlaying);
        rig.Frames(12);
        Assert.Equal(loop && !pauseAtOnce, source.isPlaying);
        Assert.Equal(pauseAtOnce ? 0 : 1, device.Started);

        // The template itself never plays: it is not in the scene.
        Assert.False(template.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void PlayAfterPauseGoesOnFromWhereItWasAndPlayAfterTheEndStartsOver()
    {
        var rig = new CoreRig();
        var go = new GameObject("music");
        var source = go.AddComponent(new AudioSource { clip = new AudioClip("m", "m.wav", 1f, true) });
        rig.Scene.Load(go);
        Assert.False(source.isPlaying);

        source.Play();
        rig.Frames(30);
        source.Pause();
        rig.Frames(30);
        var held = source.time;
        Assert.InRange(held, 0.45f, 0.55f);
        source.Play();
        // The position was held near 0.5 s, so 12 frames bring it to about 0.7 s. A restart from
        // zero would show only 0.2 s and fail.
        rig.Frames(12);
        Assert.True(source.time > held);
        rig.Frames(30);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.Equal(0f, source.time);
        Assert.True(source.isPlaying);
    }
}
