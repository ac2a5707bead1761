namespace Nebulon.Balance;

using System.Globalization;
using System.Numerics;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// The bot's finger on the screen. It sends pointer events through the engine's input, as a player's touches
/// arrive, and moves no faster than <see cref="MaxSpeed"/>. Positions are taken in the pixels of an input script
/// (540 x 960, origin top-left) and converted the way a script is, so the log it keeps replays bit for bit with
/// <c>--script</c>.
/// </summary>
public sealed class Hand
{
    private readonly Engine engine;
    private readonly StringBuilder log = new();
    private readonly Vector2[] history = new Vector2[256];
    private readonly long[] historyFrame = new long[256];
    private Vector2 pixel;
    private long frame;

    public Hand(Engine engine, float maxSpeed)
    {
        this.engine = engine;
        MaxSpeed = maxSpeed;
    }

    /// <summary>World units per second that the finger can travel.</summary>
    public float MaxSpeed { get; }

    public bool IsDown { get; private set; }

    /// <summary>Where the finger is, in world units.</summary>
    public Vector2 World => ToWorld(pixel);

    /// <summary>Where the finger was when the events of <paramref name="frame"/> had been sent, if that is recent.</summary>
    public Vector2? WorldAt(long frame)
    {
        var i = (int)(frame % history.Length);
        return frame >= 0 && historyFrame[i] == frame + 1 ? ToWorld(history[i]) : null;
    }

    /// <summary>The events sent so far, one script line each.</summary>
    public string Log => log.ToString();

    /// <summary>The frame the events sent now belong to (the next one to be stepped).</summary>
    public long Frame
    {
        get => frame;
        set
        {
            frame = value;
            Remember();
        }
    }

    public void Down(Vector2 world)
    {
        pixel = ToPixel(world);
        IsDown = true;
        Send(InputEventKind.PointerDown, "down");
    }

    public void Up()
    {
        IsDown = false;
        Send(InputEventKind.PointerUp, "up");
    }

    /// <summary>Moves toward <paramref name="world"/> as far as one frame of <paramref name="dt"/> seconds allows.</summary>
    public void MoveToward(Vector2 world, float dt)
    {
        var from = World;
        var step = world - from;
        var max = MaxSpeed * dt;
        if (step.LengthSquared() > max * max)
        {
            step = Vector2.Normalize(step) * max;
        }

        var next = ToPixel(from + step);
        if (next == pixel)
        {
            return;
        }

        pixel = next;
        if (IsDown)
        {
            Send(InputEventKind.PointerMove, "move");
        }
    }

    // Frames are stored one past their number, so an empty slot never matches.
    private void Remember()
    {
        var i = (int)(frame % history.Length);
        history[i] = pixel;
        historyFrame[i] = frame + 1;
    }

    private void Send(InputEventKind kind, string word)
    {
        Remember();
        engine.Input.Send(new InputEvent(kind, 0, InputScript.ToViewPixels(pixel, engine.Camera), 0));
        log.Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(word).Append(' ')
            .Append(pixel.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
            .Append(pixel.Y.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    // Whole and quarter pixels keep the log short and exact.
    private Vector2 ToPixel(Vector2 world)
    {
        var s = engine.Camera.WorldToScreenPoint(new Vector3(world, 0));
        var x = s.X * InputScript.ViewWidth / engine.Camera.PixelWidth;
        var y = InputScript.ViewHeight - (s.Y * InputScript.ViewHeight / engine.Camera.PixelHeight);
        return new Vector2(MathF.Round(x * 4f) / 4f, MathF.Round(y * 4f) / 4f);
    }

    private Vector2 ToWorld(Vector2 p)
    {
        var w = engine.Camera.ScreenToWorldPoint(new Vector3(InputScript.ToViewPixels(p, engine.Camera), 0));
        return new Vector2(w.X, w.Y);
    }
}
