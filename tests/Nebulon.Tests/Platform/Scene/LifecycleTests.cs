/*
 * Drives objects built by CoreRig.Make through load, activation, cloning, destruction and
 * shutdown, and compares the exact order of the strings their HookRecorder components write. The
 * rig's recorders share one list, so hooks of several objects appear in one sequence, and Take
 * empties it between steps. Objects stay outside the scene until Scene.Load or a clone brings them
 * in, and first-frame and frame hooks wait for rig.Frames. Frame hooks are logged only with
 * logFrames set, so a missing "frame" entry tells something only about those objects.
 */
namespace Nebulon.Tests.Core;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Creation, activation, first frame, frame and deactivation hooks of behaviours in a running scene, and
/// what clone and destroy do to them.</summary>
public class LifecycleTests
{
    [Fact]
    public void LoadRunsCreationAndActivationAtOnceAndFirstFrameHooksOnlyAtTheNextFrameStart()
    {
        var rig = new CoreRig();
        var a = rig.Make("a", logFrames: true);
        var b = rig.Make("b", logFrames: true);
        // Not passed to Load below: it comes in with its parent b, and its hooks follow those of
        // b.
        rig.Make("c", parent: b, logFrames: true);

        rig.Scene.Load(a, b);

        Assert.Equal(new[] { "a.create", "a.activate", "b.create", "b.activate", "c.create", "c.activate" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "a.first", "b.first", "c.first", "a.frame", "b.frame", "c.frame" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "a.frame", "b.frame", "c.frame" }, rig.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetActiveRunsTheActivationAndDeactivationHooksAlsoThroughAParent(bool throughParent)
    {
        var rig = new CoreRig();
        var parent = rig.Make("p");
        var child = rig.Make("c", parent: parent, logFrames: true);
        // Inactive by its own flag, so switching the parent off and on again must not wake it or
        // write any "s" entry.
        var sleeper = rig.Make("s", parent: parent, active: false);
        rig.Scene.Load(parent);
        rig.Frames();
        rig.Take();
        var target = throughParent ? parent : child;

        target.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(throughParent ? new[] { "p.deactivate", "c.deactivate" } : new[] { "c.deactivate" }, rig.Take());
        rig.Frames(2);
        Assert.Empty(rig.Take());

        target.SetActive(true);
        Assert.Equal(throughParent ? new[] { "p.activate", "c.activate" } : new[] { "c.activate" }, rig.Take());
        rig.Frames();
        // No "c.first" here: the first-frame hook ran before the deactivation and is not repeated
        // on reactivation.
        Assert.Equal(new[] { "c.frame" }, rig.Take());
        Assert.False(sleeper.ActiveInHierarchy);
    }

    [Fact]
    public void AnObjectInactiveAtLoadIsCreatedWhenFirstActivatedAndGetsItsFirstFrameAfterThat()
    {
        var rig = new CoreRig();
        var root = rig.Make("root");
        var sleeper = rig.Make("s", parent: root, active: false, logFrames: true);
        rig.Scene.Load(root);
        rig.Frames(3);
        Assert.Equal(new[] { "root.create", "root.activate", "root.first" }, rig.Take());

        sleeper.SetActive(true);
        Assert.Equal(new[] { "s.create", "s.activate" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "s.first", "s.frame" }, rig.Take());

        // Going to sleep and waking again repeats only the activation hook; creation happens once
        // per behaviour.
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        Assert.Equal(new[] { "s.deactivate", "s.activate" }, rig.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnActivationHookThatTakesItsOwnObjectAwayLeavesNothingRunning(bool destroy)
    {
        var rig = new CoreRig();
        var obj = rig.Make("o", logFrames: true);
        rig.Scene.Load(obj);
        rig.Frames();
        // The object must sleep before the hook below is set, so that the hook fires in the later
        // SetActive(true) and not during the load.
        obj.SetActive(false);
        var recorder = obj.GetComponent<HookRecorder>()!;
        recorder.OnActivateDo = r =>
        {
            if (destroy)
            {
                r.gameObject.Destroy();
            }
            else
            {
                r.gameObject.SetActive(false);
            }
        };

        // Added while the object sleeps: it never sees the object active, so it is never created.
        obj.AddComponent(new HookRecorder(rig.Events) { LogFrames = true });
        rig.Take();

        obj.SetActive(true);
        rig.Frames(2);
        // The deactivation happens inside the activation hook, and no "o.frame" follows in either
        // case. An "o.create" would betray the second recorder, which must stay uncreated.
        Assert.Equal(new[] { "o.activate", "o.deactivate" }, rig.Take());
    }

    [Fact]
    public void DestroyDeactivatesTheHierarchyStopsItsWorkAndTakesItOutOfItsParent()
    {
        var rig = new CoreRig();
        var root = rig.Make("root");
        var victim = rig.Make("v", parent: root, logFrames: true);
        rig.Make("kid", parent: victim);
        // Never active, so never created; destroying its parent therefore writes no
        // "nap.deactivate".
        rig.Make("nap", parent: victim, active: false);
        rig.Scene.Load(root);
        var recorder = victim.GetComponent<HookRecorder>()!;
        recorder.StartRoutine(recorder.Parts(Wait.NextFrame));
        // Both this call and the routine above are due in the next frame. If Destroy left them
        // running, "v.later" and "v.part1" would appear after it.
        recorder.CallLater(nameof(HookRecorder.Later), 0f);
        rig.Take();

        victim.Destroy();

        Assert.Equal(new[] { "v.deactivate", "kid.deactivate" }, rig.Take());
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.ActiveInHierarchy);
        Assert.DoesNotContain(victim.transform, root.transform.Children);
        Assert.Null(rig.Scene.Find("v"));
        rig.Frames(3);
        // No frame has run since the load, so the first-frame hooks were still pending for root, v
        // and kid; only the one of root survives.
        Assert.Equal(new[] { "root.first" }, rig.Take());
        // Destroying twice is allowed, and the second call runs no hooks.
        victim.Destroy();
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void CloneRunsTheCreationHookInsideTheCallAtThePlacementAndRemapsReferencesInsideTheTemplate()
    {
        var rig = new CoreRig();
        var outside = rig.Make("outside");
        rig.Scene.Load(outside);
        var template = new GameObject("t");
        var gun = new GameObject("gun");
        gun.transform.SetParent(template.transform, worldPositionStays: false);
        var gunRecorder = gun.AddComponent(new HookRecorder(rig.Events));
        // One reference of each kind: an object, a transform and a component inside the template,
        // which the copy must point at its own counterparts, and two outside it, which must stay
        // as they are.
        var links = template.AddComponent(new Links { self = template, gun = gun.transform, gunRecorder = gunRecorder, outside = outside, outsideTransform = outside.transform });
        Vector3 seenAtCreate = default;
        // The template itself is never created, so this delegate runs only through the copy's
        // recorder, which carries it over along with the shared event list. It captures the
        // position during OnCreate, to show that the placement is applied before the hook and not
        // after it.
        template.AddComponent(new HookRecorder(rig.Events) { OnCreateDo = r => seenAtCreate = r.transform.Position });
        rig.Take();

        // Any behaviour in the scene can do the cloning; the recorder of outside only exposes
        // Clone to the test.
        var copy = outside.GetComponent<HookRecorder>()!.CloneAt(template, new Vector3(1, 2, 0), 30f);

        Assert.Equal(new[] { "t.create", "t.activate", "gun.create", "gun.activate" }, rig.Take());
        Assert.Equal(new Vector3(1, 2, 0), seenAtCreate);
        Assert.Equal(30f, copy.transform.Rotation);
        var copied = copy.GetComponent<Links>()!;
        Assert.NotSame(links, copied);
        Assert.Same(copy, copied.self);
        Assert.Same(copy.transform.Children[0], copied.gun);
        Assert.Same(copy.transform.Children[0].gameObject.GetComponent<HookRecorder>(), copied.gunRecorder);
        Assert.Same(outside, copied.outside);
        Assert.Same(outside.transform, copied.outsideTransform);

        // The template is authoring: it stays as it was and out of the scene.
        Assert.Same(template, links.self);
        Assert.True(template.IsTemplate);
        Assert.Equal(Vector3.Zero, template.transform.Position);
    }

    /// <summary>
    /// The same numbers run with plain transforms and with rectangle transforms, which must agree.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloneAsAChildKeepsTheTemplatesLocalPlacement(bool rect)
    {
        var rig = new CoreRig();
        var parent = new GameObject("parent", rect);
        parent.transform.LocalPosition = new Vector3(3, -1, 0);
        parent.transform.LocalRotation = 90f;
        parent.transform.LocalScale = new Vector3(2, 2, 1);
        parent.AddComponent(new HookRecorder(rig.Events));
        rig.Scene.Load(parent);
        var template = new GameObject("shield", rect);
        template.transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        template.transform.LocalRotation = 15f;
        template.transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        var copy = parent.GetComponent<HookRecorder>()!.CloneUnder(template, parent.transform);

        Assert.Same(parent.transform, copy.transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), copy.transform.LocalPosition);
        Assert.Equal(15f, copy.transform.LocalRotation);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), copy.transform.LocalScale);

        // Turned a quarter left and doubled by the parent: local (0.5, 0.25) lies at (3 - 0.5, -1 + 1).
        Assert.Equal(2.5f, copy.transform.Position.X, 4);
        Assert.Equal(0f, copy.transform.Position.Y, 4);
        // Rotations add up: 90 from the parent and 15 from the template. The comparison allows for
        // float rounding.
        Assert.Equal(105f, copy.transform.Rotation, 4);
        Assert.DoesNotContain(copy, rig.Scene.Roots);
    }

    [Fact]
    public void ACloneUnderAnInactiveParentWaitsForItsActivation()
    {
        var rig = new CoreRig();
        var root = rig.Make("root");
        var holder = rig.Make("holder", parent: root, active: false);
        rig.Scene.Load(root);
        var template = new GameObject("t");
        template.AddComponent(new HookRecorder(rig.Events));
        // The collider gives a second sign of activation besides the hooks: physics must not count
        // it until the holder wakes.
        template.AddComponent(new CircleCollider2D { radius = 1 });
        rig.Take();

        var copy = root.GetComponent<HookRecorder>()!.CloneUnder(template, holder.transform);
        rig.Frames();
        Assert.Equal(new[] { "root.first" }, rig.Take());
        Assert.False(copy.ActiveInHierarchy);
        Assert.Equal(0, rig.Engine.Physics.ColliderCount);

        holder.SetActive(true);
        Assert.Equal(new[] { "holder.create", "holder.activate", "t.create", "t.activate" }, rig.Take());
        Assert.Equal(1, rig.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void DestroyingAndCloningInsideFrameHooksIsSafe()
    {
        var rig = new CoreRig();
        var a = rig.Make("a", logFrames: true);
        var b = rig.Make("b", logFrames: true);
        var c = rig.Make("c", logFrames: true);
        var template = rig.Make("d", logFrames: true);
        // Shared by both hooks below. The hook of a raises it and runs before that of c, so c
        // reads the number of the current frame.
        var frame = 0;
        a.GetComponent<HookRecorder>()!.OnFrameDo = r =>
        {
            if (++frame == 1)
            {
                b.Destroy();
                r.CloneAt(template, Vector3.Zero, 0);
            }
        };
        c.GetComponent<HookRecorder>()!.OnFrameDo = r =>
        {
            if (frame == 2)
            {
                r.gameObject.Destroy();
            }
        };
        rig.Scene.Load(a, b, c);
        rig.Take();

        rig.Frames();
        // b had its first-frame hook but is destroyed before its turn, so it has no "b.frame". The
        // clone d is created inside the hook of a, yet gets no frame hook in this frame.
        Assert.Equal(new[] { "a.first", "b.first", "c.first", "a.frame", "b.deactivate", "d.create", "d.activate", "c.frame" }, rig.Take());
        rig.Frames();
        // The recorder notes "c.frame" before it runs the test code, so the deactivation follows
        // it. d still gets its turn although c left the scene during the same pass.
        Assert.Equal(new[] { "d.first", "a.frame", "c.frame", "c.deactivate", "d.frame" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "a.frame", "d.frame" }, rig.Take());
    }

    [Fact]
    public void ShutdownDeactivatesEveryActiveObjectOnce()
    {
        var rig = new CoreRig();
        var a = rig.Make("a");
        var kid = rig.Make("kid", parent: a);
        rig.Make("nap", parent: a, active: false);
        var b = rig.Make("b");
        rig.Scene.Load(a, b);
        rig.Frames();

        // A destroyed object put back at the root is already gone and is not asked again.
        kid.Destroy();
        kid.transform.SetParent(null);
        rig.Take();

        rig.Engine.Shutdown();
        // The root loaded last goes first. nap was never active and so is not told.
        Assert.Equal(new[] { "b.deactivate", "a.deactivate" }, rig.Take());
        Assert.Null(rig.Engine.ActiveScene);
    }

    private sealed class Links : Behaviour
    {
        public GameObject? self;
        public Transform? gun;
        public HookRecorder? gunRecorder;
        public GameObject? outside;
        public Transform? outsideTransform;
    }
}
