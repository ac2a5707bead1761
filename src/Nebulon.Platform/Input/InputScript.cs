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

    private readonly ScriptEvent[] events;
    private int next;

    private InputScript(ScriptEvent[] events)
    {
        this.events = events;
    }

    /// <summary>The events, in the order they are sent.</summary>
    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>The frame that the next <see cref="Apply"/> sends the events of.</summary>
    public int Frame { get; private set; }

    /// <summary>The last frame with an event, or -1 for an empty script.</summary>
    public int LastFrame => events.Length == 0 ? -1 : events[^1].Frame;

    /// <summary>Reads a script file; a bad line throws a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the input script ({e.Message})");
        }

        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="name"/> names it in error messages.</summary>
    public static InputScript Parse(string text, string name = "script")
    {
        var list = new List<(ScriptEvent Event, int Order)>();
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

            ParseLine(words, new LineRef(name, n + 1), list);
        }

        // Stable by frame: events of one frame keep the order of their lines.
        list.Sort((a, b) => a.Event.Frame != b.Event.Frame ? a.Event.Frame.CompareTo(b.Event.Frame) : a.Order.CompareTo(b.Order));
        var events = new ScriptEvent[list.Count];
        for (var i = 0; i < events.Length; i++)
        {
            events[i] = list[i].Event;
        }

        return new InputScript(events);
    }

    /// <summary>Sends this frame's events to the engine's input, then moves on to the next frame.</summary>
    public void Apply(Engine engine)
    {
        var camera = engine.Camera;
        while (next < events.Length && events[next].Frame <= Frame)
        {
            var e = events[next++];
            var screen = ToViewPixels(e.Pixel, camera);
            engine.Input.Send(new InputEvent(e.Kind, e.PointerId, screen, e.KeyCode));
        }

        Frame++;
    }

    /// <summary>Starts the replay again from frame 0.</summary>
    public void Rewind()
    {
        next = 0;
        Frame = 0;
    }

    /// <summary>A script position (top-left origin, 540 x 960) as engine view pixels (bottom-left origin, the
    /// camera's pixel size).</summary>
    public static Vector2 ToViewPixels(Vector2 pixel, Camera camera) =>
        new(pixel.X * camera.PixelWidth / ViewWidth, (ViewHeight - pixel.Y) * camera.PixelHeight / ViewHeight);

    private static void ParseLine(string[] w, LineRef at, List<(ScriptEvent Event, int Order)> into)
    {
        var frame = Int(w[0], at, "frame number");
        if (frame < 0)
        {
            throw at.Error($"frame number {frame} is negative");
        }

        if (w.Length < 2)
        {
            throw at.Error("a command (down, move, up, key, keyup or drag) must follow the frame number");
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
                    Add(into, new ScriptEvent(frame, kind, pointer, pos, 0));
                    break;
                }

            case "key":
            case "keyup":
                Arity(w, at, 3, 3, $"{command} <escape|space|p|left|right|up|down|code>");
                Add(into, new ScriptEvent(frame, command == "key" ? InputEventKind.KeyDown : InputEventKind.KeyUp, 0, default, Key(w[2], at)));
                break;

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

                    var pointer = w.Length > 7 ? Pointer(w[7], at) : 0;
                    Add(into, new ScriptEvent(frame, InputEventKind.PointerDown, pointer, from, 0));
                    for (var k = 1; k <= frames; k++)
                    {
                        Add(into, new ScriptEvent(frame + k, InputEventKind.PointerMove, pointer, Vector2.Lerp(from, to, k / (float)frames), 0));
                    }

                    Add(into, new ScriptEvent(frame + frames, InputEventKind.PointerUp, pointer, to, 0));
                    break;
                }

            default:
                throw at.Error($"unknown command \"{w[1]}\" (expected down, move, up, key, keyup or drag)");
        }
    }

    private static void Add(List<(ScriptEvent Event, int Order)> into, ScriptEvent e) => into.Add((e, into.Count));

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
