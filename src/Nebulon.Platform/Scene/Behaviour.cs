namespace Nebulon.Platform;

/// <summary>
/// Game code attached to a scene object. The engine calls its hooks on the frame loop's one thread.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is loaded with its scene or cloned, during the load or the
/// clone call itself. An object that is inactive then gets it when it first becomes active.</item>
/// <item><see cref="OnActivate"/>: right after the creation hook when the object is active, and again each time it
/// becomes active. Subscribe to session events here.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the object's first frame. By then every creation hook of
/// the loaded scene has run, so singletons published in creation hooks can be reached.</item>
/// <item><see cref="OnFrame"/>: every frame while the object is active.</item>
/// <item><see cref="OnDeactivate"/>: each time the object becomes inactive, and when it is destroyed. Unsubscribe
/// here. Deactivating or destroying the object also stops all of its frame routines.</item>
/// </list>
/// Contacts: <see cref="OnTriggerContact"/> and <see cref="OnSolidContact"/> run once when an overlap begins.
/// Drags that begin on the object's interface rectangle call <see cref="OnDragBegin"/>, <see cref="OnDragMove"/>
/// and <see cref="OnDragEnd"/>.
/// </summary>
public abstract class Behaviour : Component
{
    internal List<Routine> routines = new();

    internal bool created;
    internal bool firstFrameDone;
    internal bool firstFrameQueued;
    internal bool activeHookDone;

    /// <summary>The frame loop's clock.</summary>
    protected GameClock Time => Engine.Clock;

    /// <summary>The game's one random source.</summary>
    protected RandomSource Random => Engine.Random;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnActivate()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDeactivate()
    {
    }

    protected virtual void OnTriggerContact(Collider other)
    {
    }

    protected virtual void OnSolidContact(Collider other)
    {
    }

    protected virtual void OnDragBegin(PointerEvent pointer)
    {
    }

    protected virtual void OnDragMove(PointerEvent pointer)
    {
    }

    protected virtual void OnDragEnd(PointerEvent pointer)
    {
    }

    /// <summary>Starts a frame routine; its first part runs now, up to its first wait. On a destroyed object
    /// nothing runs: its routines have ended for good.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var scene = gameObject.Scene ?? throw new InvalidOperationException($"'{gameObject.name}' is not in a scene.");
        var routine = new Routine(this, body);
        if (gameObject.IsDestroyed)
        {
            routine.Stop();
            return routine;
        }

        routines.Add(routine);
        if (routine.Step(scene.Engine.Clock))
        {
            scene.Scheduler.Add(routine);
        }
        else
        {
            routines.Remove(routine);
        }

        return routine;
    }

    /// <summary>Stops every frame routine of this behaviour. Delayed calls are not affected.</summary>
    public void StopAllRoutines()
    {
        for (var i = 0; i < routines.Count; i++)
        {
            routines[i].Stop();
        }

        routines.Clear();
    }

    /// <summary>Calls the method named <paramref name="methodName"/> (no parameters) after <paramref name="delay"/>
    /// seconds of game time, at the earliest in the next frame. The name is checked now: an unknown name throws.
    /// Stopping this behaviour's routines does not cancel it; destroying its object does.</summary>
    public void CallLater(string methodName, float delay)
    {
        var scene = gameObject.Scene ?? throw new InvalidOperationException($"'{gameObject.name}' is not in a scene.");
        var call = HookTable.ResolveCall(GetType(), methodName);
        var clock = scene.Engine.Clock;
        scene.Scheduler.Add(new DelayedCall(this, call, clock.Time + Math.Max(0f, delay), clock.Frame));
    }

    /// <summary>Clones a template into the running scene at a world position and rotation about z (degrees).</summary>
    protected GameObject Clone(GameObject template, System.Numerics.Vector3 position, float rotation = 0f)
        => gameObject.Scene!.Clone(template, position, rotation);

    /// <summary>Clones a template as a child of <paramref name="parent"/>, keeping the template's local placement.</summary>
    protected GameObject Clone(GameObject template, Transform parent) => gameObject.Scene!.Clone(template, parent);

    /// <summary>Takes an object out of the scene at once.</summary>
    protected static void Destroy(GameObject target) => target.Destroy();

    /// <summary>A clone starts with no routines of its own and none of its hooks run yet.</summary>
    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (Behaviour)base.CloneFor(owner);
        copy.routines = new List<Routine>();
        copy.created = false;
        copy.firstFrameDone = false;
        copy.firstFrameQueued = false;
        copy.activeHookDone = false;
        return copy;
    }

    internal void CallCreate() => OnCreate();

    internal void CallActivate() => OnActivate();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallDeactivate() => OnDeactivate();

    internal void CallTriggerContact(Collider other) => OnTriggerContact(other);

    internal void CallSolidContact(Collider other) => OnSolidContact(other);

    internal void CallDragBegin(PointerEvent p) => OnDragBegin(p);

    internal void CallDragMove(PointerEvent p) => OnDragMove(p);

    internal void CallDragEnd(PointerEvent p) => OnDragEnd(p);

    internal void RoutineEnded(Routine routine) => routines.Remove(routine);
}
