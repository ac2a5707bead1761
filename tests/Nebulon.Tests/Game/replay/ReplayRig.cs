namespace Nebulon.Tests.Replays;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Records a bot's game the way the desktop does: a recorder attached before the main scene loads, every
/// replay a game's end hands over kept, and the replay of the whole run taken at the end.</summary>
internal sealed class ReplayRig : IDisposable
{
    public static readonly AssetCatalog Catalog = AssetCatalog.Default();

    public ReplayRig(ulong seed, MemorySettingsStore? settings = null, IAudioDevice? audio = null)
    {
        Engine = new Engine(seed, settings ?? new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend { Audio = audio ?? new SilentAudioDevice() });
        GameSetup.Register(Engine, Catalog);
        Recorder = new ReplayRecorder(Engine);
        Recorder.GameEnded += Ended.Add;
        Engine.Scenes.LoadScene(MainScene.Name);
    }

    public Engine Engine { get; }

    public ReplayRecorder Recorder { get; }

    /// <summary>The replays handed over as games ended, in order.</summary>
    public List<Replay> Ended { get; } = new();

    /// <summary>Plays a plan and gives the replay of the whole run.</summary>
    public static (Replay Run, List<Replay> Ended, HashSet<string> Did) Record(BotPlan plan)
    {
        using var rig = new ReplayRig(plan.Seed);
        var bot = new ReplayBot(rig.Engine, plan);
        bot.Run();
        var run = rig.Recorder.Snapshot()!;
        Assert.Equal(bot.Frames, run.Frames.Count);
        return (run, rig.Ended, bot.Did);
    }

    public void Dispose()
    {
        Recorder.Dispose();
        Engine.Shutdown();
    }
}
