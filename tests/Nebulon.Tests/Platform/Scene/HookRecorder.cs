namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>Writes "object.hook" for each lifecycle hook to a shared list, and runs optional test code in the
/// hooks. Its routines and delayed calls write there too.</summary>
internal sealed class HookRecorder : Behaviour
{
    private readonly List<string> events;

    public HookRecorder(List<string> events)
    {
        this.events = events;
    }

    public bool LogFrames { get; set; }

    public Action<HookRecorder>? OnCreateDo { get; set; }

    public Action<HookRecorder>? OnActivateDo { get; set; }

    public Action<HookRecorder>? OnFrameDo { get; set; }

    public Action<HookRecorder>? OnDeactivateDo { get; set; }

    public void Note(string what) => events.Add($"{gameObject.name}.{what}");

    /// <summary>Notes "part0" now, then "part1", "part2"... after each wait.</summary>
    public IEnumerator<Wait> Parts(params Wait[] waits)
    {
        Note("part0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Note($"part{i + 1}");
        }
    }

    /// <summary>Notes "part0", waits a frame, runs <paramref name="action"/>, then notes "after" a frame later.</summary>
    public IEnumerator<Wait> ThenRun(Action action)
    {
        Note("part0");
        yield return Wait.NextFrame;
        action();
        yield return Wait.NextFrame;
        Note("after");
    }

    public void Later() => Note("later");

    public GameObject CloneUnder(GameObject template, Transform parent) => Clone(template, parent);

    public GameObject CloneAt(GameObject template, System.Numerics.Vector3 position, float rotation) => Clone(template, position, rotation);

    protected override void OnCreate()
    {
        Note("create");
        OnCreateDo?.Invoke(this);
    }

    protected override void OnActivate()
    {
        Note("activate");
        OnActivateDo?.Invoke(this);
    }

    protected override void OnFirstFrame() => Note("first");

    protected override void OnFrame()
    {
        if (LogFrames)
        {
            Note("frame");
        }

        OnFrameDo?.Invoke(this);
    }

    protected override void OnDeactivate()
    {
        Note("deactivate");
        OnDeactivateDo?.Invoke(this);
    }
}
