namespace Nebulon.Platform;

using System.Globalization;
using System.Numerics;

/// <summary>Pointer and key events replayed by frame number, for the desktop's <c>--script</c> option and for tests.
/// The format is in the README ("Input scripts"): positions are pixels of the 540 x 960 view with the origin at the
/// top-left, converted here to the engine's view pixels. Call <see cref="Apply"/> once before each frame is stepped.</summary>
public sealed class InputScript
{
    /// <summary>Width of the view that script positions refer to.</summary>
    public const float ViewWidth = 540f;

    /// <summary>Height of the view that script positions refer to.</summary>
    public const float ViewHeight = 960f;

    /// <summary>The largest script file read: hours of play with an event every frame.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private readonly ScriptLine[] lines;
    private readonly List<ScriptLine> inProgress = new();
    private int next;

    private InputScript(ScriptLine[] lines)
    {
        this.lines = lines;
        LastFrame = -1;
        foreach (var line in lines)
        {
            LastFrame = Math.Max(LastFrame, line.LastFrame);
        }
    }

    /// <summary>Every event of the script, in the order they are sent, worked out afresh on each enumeration.</summary>
    public IEnumerable<ScriptEvent> Events
    {
        get
        {
            var pending = new List<ScriptLine>();
            var from = 0;
            var sent = new List<ScriptEvent>();
            for (var frame = 0; from < lines.Length || pending.Count > 0;)
            {
                if (pending.Count == 0)
                {
                    frame = Math.Max(frame, lines[from].First.Frame);
                }

                sent.Clear();
                EventsOf(frame, lines, ref from, pending, sent.Add);
                foreach (var e in sent)
                {
                    yield return e;
                }

                if (frame == int.MaxValue)
                {
                    yield break;
                }

                frame++;
            }
        }
    }

    /// <summary>The frame that the next <see cref="Apply"/> sends the events of.</summary>
    public int Frame { get; private set; }

    /// <summary>The last frame with an event, or -1 for an empty script.</summary>
    public int LastFrame { get; }

    /// <summary>Reads a script file; a bad line throws a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(PlainFile.ReadBounded(path, MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(Printable.OneLine($"{path}: cannot read the input script ({e.Message})"));
        }

        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="name"/> names it in error messages.</summary>
    public static InputScript Parse(string text, string name = "script")
    {
        var list = new List<ScriptLine>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            list.Add(ParseLine(words, new LineRef(name, n + 1), list.Count));
        }

        // Stable by frame: lines that start in one frame keep their order.
        list.Sort((a, b) => a.First.Frame != b.First.Frame ? a.First.Frame.CompareTo(b.First.Frame) : a.Order.CompareTo(b.Order));
        return new InputScript([.. list]);
    }

    /// <summary>Sends this frame's events to the engine's input, then moves on to the next frame.</summary>
    public void Apply(Engine engine)
    {
        var camera = engine.Camera;
        EventsOf(Frame, lines, ref next, inProgress, e => engine.Input.Send(new InputEvent(e.Kind, e.PointerId, ToViewPixels(e.Pixel, camera), e.KeyCode)));
        if (Frame < int.MaxValue)
        {
            Frame++;
        }
    }

    /// <summary>Starts the replay again from frame 0.</summary>
    public void Rewind()
    {
        next = 0;
        inProgress.Clear();
        Frame = 0;
    }

    /// <summary>A script position (top-left origin, 540 x 960) as engine view pixels (bottom-left origin, the
    /// camera's pixel size).</summary>
    public static Vector2 ToViewPixels(Vector2 pixel, Camera camera) =>
        new(pixel.X * camera.PixelWidth / ViewWidth, (ViewHeight - pixel.Y) * camera.PixelHeight / ViewHeight);

    // The events that lines send in one frame, in line order: lines due by then join the ones in progress, and a
    // drag leaves once it has let go.
    private static void EventsOf(int frame, ScriptLine[] lines, ref int next, List<ScriptLine> inProgress, Action<ScriptEvent> send)
    {
        while (next < lines.Length && lines[next].First.Frame <= frame)
        {
            var line = lines[next++];
            var at = inProgress.FindIndex(l => l.Order > line.Order);
            inProgress.Insert(at < 0 ? inProgress.Count : at, line);
        }

        for (var i = 0; i < inProgress.Count; i++)
        {
            var line = inProgress[i];
            var e = line.First;
            if (!line.IsDrag)
            {
                send(e);
            }
            else
            {
                var k = frame - e.Frame;
                if (k == 0)
                {
                    send(e);
                    continue;
                }

                var at = k == line.DragFrames ? line.DragTo : Vector2.Lerp(e.Pixel, line.DragTo, k / (float)line.DragFrames);
                send(new ScriptEvent(frame, InputEventKind.PointerMove, e.PointerId, at, 0));
                if (k < line.DragFrames)
                {
                    continue;
                }

                send(new ScriptEvent(frame, InputEventKind.PointerUp, e.PointerId, line.DragTo, 0));
            }

            inProgress.RemoveAt(i);
            i--;
        }
    }

    private static ScriptLine ParseLine(string[] w, LineRef at, int order)
    {
        var frame = Int(w[0], at, "frame number");
        if (frame < 0)
        {
            throw at.Error($"frame number {frame} is negative");
        }

        if (w.Length < 2)
        {
            throw at.Error("a command (down, move, up, key or drag) must follow the frame number");
        }

        var command = w[1].ToLowerInvariant();
        switch (command)
        {
            case "down":
            case "move":
            case "up":
                {
                    Arity(w, at, 4, 5, $"{command} <x> <y> [pointer]");
                    var kind = command == "down" ? InputEventKind.PointerDown : command == "move" ? InputEventKind.PointerMove : InputEventKind.PointerUp;
                    var pos = new Vector2(Float(w[2], at, "x"), Float(w[3], at, "y"));
                    var pointer = w.Length > 4 ? Pointer(w[4], at) : 0;
                    return new ScriptLine(order, new ScriptEvent(frame, kind, pointer, pos, 0), default, 0);
                }

            case "key":
                Arity(w, at, 3, 3, "key <escape|space|p|code>");
                return new ScriptLine(order, new ScriptEvent(frame, InputEventKind.KeyDown, 0, default, Key(w[2], at)), default, 0);

            case "drag":
                {
                    Arity(w, at, 7, 8, "drag <x0> <y0> <x1> <y1> <frames> [pointer]");
                    var from = new Vector2(Float(w[2], at, "x0"), Float(w[3], at, "y0"));
                    var to = new Vector2(Float(w[4], at, "x1"), Float(w[5], at, "y1"));
                    var frames = Int(w[6], at, "number of frames");
                    if (frames < 1)
                    {
                        throw at.Error($"a drag needs at least 1 frame, not {frames}");
                    }

                    if ((long)frame + frames > int.MaxValue)
                    {
                        throw at.Error($"a drag of {frames} frames from frame {frame} ends after the last frame, {int.MaxValue}");
                    }

                    var pointer = w.Length > 7 ? Pointer(w[7], at) : 0;
                    return new ScriptLine(order, new ScriptEvent(frame, InputEventKind.PointerDown, pointer, from, 0), to, frames);
                }

            default:
                throw at.Error($"unknown command \"{w[1]}\" (expected down, move, up, key or drag)");
        }
    }

    private static void Arity(string[] w, LineRef at, int min, int max, string usage)
    {
        if (w.Length < min || w.Length > max)
        {
            throw at.Error($"expected \"<frame> {usage}\"");
        }
    }

    private static int Int(string s, LineRef at, string what)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            throw at.Error($"{what} \"{s}\" is not a whole number");
        }

        return v;
    }

    private static float Float(string s, LineRef at, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            throw at.Error($"{what} \"{s}\" is not a number");
        }

        return v;
    }

    private static int Pointer(string s, LineRef at)
    {
        var v = Int(s, at, "pointer");
        if (v < 0)
        {
            throw at.Error($"pointer {v} is negative");
        }

        return v;
    }

    private static int Key(string s, LineRef at)
    {
        switch (s.ToLowerInvariant())
        {
            case "escape":
            case "esc":
            case "back":
                return KeyCode.Escape;
            case "space":
                return KeyCode.Space;
            case "p":
                return KeyCode.P;
            case "left":
                return KeyCode.Left;
            case "right":
                return KeyCode.Right;
            case "up":
                return KeyCode.Up;
            case "down":
                return KeyCode.Down;
        }

        var v = Int(s, at, "key code");
        if (v <= 0)
        {
            throw at.Error($"key code {v} is not positive");
        }

        return v;
    }
}
