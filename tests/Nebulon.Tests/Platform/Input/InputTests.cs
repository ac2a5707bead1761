/*
 * Presses, moves and releases are sent to a real engine and checked by what buttons and drag
 * handlers log. Input calls only queue events; the next Frame delivers them, so each test sends
 * input, steps, then asserts. UiRig builds the canvas, converts world positions to screen
 * positions, and owns the Clicks and Drags lists that its buttons and DragProbe write to. Elements
 * are added before the first Frame, which loads the whole canvas into the scene.
 */
namespace Nebulon.Tests.Core;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Pointer input on the canvas: drags go to the object they began on, clicks to the enabled button under both
/// press and release, and a press to the topmost raycast target only.</summary>
public class InputTests
{
    [Fact]
    public void ADragThatBeginsOnTheObjectReachesItWithScreenPositions()
    {
        var ui = new UiRig();
        var pad = ui.Drag("pad", new Vector2(0, -600), new Vector2(200, 200));
        var on = ui.Screen(pad.transform.Position);
        var away = ui.Screen(new Vector3(2, 3, 0));

        ui.Engine.Input.PointerDown(on);
        ui.Engine.Input.PointerMove(on + new Vector2(5, 7));
        // Nothing has been stepped yet, so the press and the move are still queued.
        Assert.Empty(ui.Drags);
        ui.Frame();
        ui.Engine.Input.PointerMove(away);
        ui.Engine.Input.PointerUp(away + Vector2.One);
        // This move follows the release, so it belongs to no drag and must leave no entry in the
        // log.
        ui.Engine.Input.PointerMove(on);
        ui.Frame();

        // Each event keeps its own position and order, even when several arrive in one frame, and
        // the drag goes on after the pointer has left the pad.
        Assert.Equal(new[] { ("begin", on), ("move", on + new Vector2(5, 7)), ("move", away), ("end", away + Vector2.One) }, ui.Drags);
    }

    [Fact]
    public void ADragThatBeginsOffTheObjectIsNotDeliveredEvenWhenItCrossesIt()
    {
        var ui = new UiRig();
        var pad = ui.Drag("pad", new Vector2(0, -600), new Vector2(200, 200));
        var on = ui.Screen(pad.transform.Position);
        // The press lands away from the pad, so the later move and release over it belong to a
        // drag the pad never began.
        ui.Engine.Input.PointerDown(ui.Screen(new Vector3(0, 2, 0)));
        ui.Engine.Input.PointerMove(on);
        ui.Engine.Input.PointerUp(on);
        ui.Frame();
        Assert.Empty(ui.Drags);

        // Nor does an inactive object take a drag.
        pad.SetActive(false);
        ui.Engine.Input.PointerDown(on);
        ui.Engine.Input.PointerUp(on);
        ui.Frame();
        Assert.Empty(ui.Drags);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void AButtonClicksOnlyWhenEnabledAndPressedAndReleasedOnIt(bool interactable, bool releaseOnIt, bool clicks)
    {
        var ui = new UiRig();
        var button = ui.Button("ok", new Vector2(0, 0), new Vector2(300, 120));
        button.GetComponent<Button>()!.interactable = interactable;
        var on = ui.Screen(button.transform.Position);

        ui.Engine.Input.PointerDown(on);
        // A frame between press and release makes IsPressed observable; a disabled button must not
        // even show as pressed.
        ui.Frame();
        Assert.Equal(interactable, button.GetComponent<Button>()!.IsPressed);
        // A release need not hit the exact point of the press, only the same button; the other
        // position lies well above it.
        ui.Engine.Input.PointerUp(releaseOnIt ? on + new Vector2(10, 5) : ui.Screen(new Vector3(0, 3, 0)));
        ui.Frame();

        Assert.Equal(clicks ? new[] { "ok" } : Array.Empty<string>(), ui.Clicks);
        Assert.False(button.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void APressAndReleaseThatStartOffAButtonAndEndOnItDoNotClick()
    {
        var ui = new UiRig();
        var button = ui.Button("ok", new Vector2(0, 0), new Vector2(300, 120));
        // Press and release are delivered in the same frame here, and the release alone on the
        // button is not enough for a click.
        ui.Engine.Input.PointerDown(ui.Screen(new Vector3(0, 3, 0)));
        ui.Engine.Input.PointerUp(ui.Screen(button.transform.Position));
        ui.Frame();
        Assert.Empty(ui.Clicks);
    }

    [Theory]
    [InlineData("none", "lower")]
    [InlineData("button", "upper")]
    [InlineData("panel", null)]
    [InlineData("label", "lower")]
    [InlineData("hidden button", "lower")]
    public void TheTopmostRaycastTargetTakesThePress(string cover, string? clicked)
    {
        var ui = new UiRig();
        var lower = ui.Button("lower", Vector2.Zero, new Vector2(300, 120));
        // The cover is added after the lower button and so lies over it. "none" matches no case
        // and leaves the lower button bare.
        switch (cover)
        {
            case "button":
                ui.Button("upper", new Vector2(50, 0), new Vector2(300, 120));
                break;
            case "hidden button":
                ui.Button("upper", new Vector2(50, 0), new Vector2(300, 120)).SetActive(false);
                break;
            case "panel":
                // An Image without a Button still takes the press, so neither button clicks and
                // the expected name is null.
                ui.Element("panel", Vector2.Zero, new Vector2(1080, 600)).AddComponent(new Image());
                break;
            case "label":
                ui.Element("caption", Vector2.Zero, new Vector2(1080, 600)).AddComponent(new Label { text = "PAUSED" });
                break;
        }

        // A little right of the lower button's centre, a point that the upper button, shifted by
        // 50, covers as well.
        var on = ui.Screen(lower.transform.Position + new Vector3(0.1f, 0, 0));
        ui.Engine.Input.PointerDown(on);
        ui.Engine.Input.PointerUp(on);
        ui.Frame();
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, ui.Clicks);
    }

    /// <summary>A canvas that a test builds on; the first <see cref="Frame"/> loads it into a running scene and every
    /// frame delivers the input sent since the last one.</summary>
    private sealed class UiRig
    {
        private readonly CoreRig rig = new();
        private readonly GameObject canvas;

        public UiRig()
        {
            Engine = rig.Engine;
            canvas = Canvas.Create("canvas", Engine.Camera);
        }

        public Engine Engine { get; }

        public List<string> Clicks { get; } = new();

        public List<(string, Vector2)> Drags { get; } = new();

        public void Frame()
        {
            // The canvas is a template until it is loaded, so Load runs on the first call only and
            // later calls just step the engine.
            if (canvas.IsTemplate)
            {
                rig.Scene.Load(canvas);
            }

            Engine.Step(CoreRig.Step);
        }

        public Vector2 Screen(Vector3 world)
        {
            var s = Engine.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public GameObject Element(string name, Vector2 at, Vector2 size)
        {
            var go = new GameObject(name, isRect: true);
            go.rectTransform!.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, new Vector3(at, 0));
            // Keeping the local placement makes the given offset count from the canvas centre
            // rather than from the world origin.
            go.transform.SetParent(canvas.transform, worldPositionStays: false);
            return go;
        }

        public GameObject Button(string name, Vector2 at, Vector2 size)
        {
            var go = Element(name, at, size);
            go.AddComponent(new Image());
            go.AddComponent(new Button { onClick = () => Clicks.Add(name) });

            // The caption on top is no raycast target, so a press on it still reaches the button.
            var caption = new GameObject(name + " caption", isRect: true);
            // Anchors from zero to one with no extra size stretch the caption over its whole
            // parent, whatever size the test chose.
            caption.rectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector3.Zero);
            caption.AddComponent(new Label { text = name });
            caption.transform.SetParent(go.transform, worldPositionStays: false);
            return go;
        }

        public GameObject Drag(string name, Vector2 at, Vector2 size)
        {
            var go = Element(name, at, size);
            var picture = new GameObject(name + " picture", isRect: true);
            picture.rectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector3.Zero);
            // The picture is what the press hits, while the probe sits on its parent, so drags
            // have to reach a behaviour further up the hierarchy.
            picture.AddComponent(new Image());
            picture.transform.SetParent(go.transform, worldPositionStays: false);
            // The probe gets the rig's own list, so entries from every pad land in one log in the
            // order of delivery.
            go.AddComponent(new DragProbe(Drags));
            return go;
        }
    }

    private sealed class DragProbe(List<(string, Vector2)> log) : Behaviour
    {
        protected override void OnDragBegin(PointerEvent pointer) => log.Add(("begin", pointer.Position));

        protected override void OnDragMove(PointerEvent pointer) => log.Add(("move", pointer.Position));

        protected override void OnDragEnd(PointerEvent pointer) => log.Add(("end", pointer.Position));
    }
}
