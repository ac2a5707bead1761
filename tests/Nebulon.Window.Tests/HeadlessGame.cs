namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// The game the executable plays for a seed, run headless: the same engine and main scene, the same fixed 1/60 s
/// step, and script events applied before each step as the desktop's frame loop does. It tells the window tests
/// where things are in the picture of the last frame stepped, and writes scripts whose events it has already played.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const double FixedStep = 1.0 / 60.0;

    private readonly InputScript? script;
    private readonly System.Text.StringBuilder written = new();

    public HeadlessGame(ulong seed, InputScript? script = null)
    {
        this.script = script;
        Settings = new MemorySettingsStore();
        Engine = new Engine(seed, Settings, new MemoryLog(), new HeadlessBackend());
        GameSetup.Register(Engine, AssetCatalog.Default());
        Engine.Scenes.LoadScene(MainScene.Name);
    }

    public Engine Engine { get; }

    public MemorySettingsStore Settings { get; }

    public Scene Scene => Engine.ActiveScene!;

    /// <summary>Frames stepped so far; also the frame number the next step runs (the first is 0).</summary>
    public int Frame { get; private set; }

    /// <summary>The script lines sent with <see cref="Send"/>, each with the frame it was sent in.</summary>
    public string WrittenScript => written.ToString();

    /// <summary>A world point as a pixel of the 540 x 960 picture (origin at the top-left).</summary>
    public static Vector2 ToPixel(Vector3 world) => new(((world.X / 5.625f) + 0.5f) * 540f, (0.5f - (world.Y / 10f)) * 960f);

    /// <summary>A pixel of the picture as a world point.</summary>
    public static Vector3 ToWorld(Vector2 pixel) => new(((pixel.X / 540f) - 0.5f) * 5.625f, (0.5f - (pixel.Y / 960f)) * 10f, 0f);

    /// <summary>Runs one frame: this frame's script events (the given script's, then any sent), then the step.</summary>
    public void Step()
    {
        script?.Apply(Engine);
        Engine.Step(FixedStep);
        Frame++;
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Step();
        }
    }

    public void StepTo(int frame)
    {
        while (Frame < frame)
        {
            Step();
        }
    }

    /// <summary>Sends a pointer command ("down x y", "move x y", "up x y") in the frame about to run, read exactly as
    /// the executable reads that script line, and records the line.</summary>
    public void Send(string command, Vector2 pixel)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{command} {pixel.X:0.##} {pixel.Y:0.##}");
        written.Append(CultureInfo.InvariantCulture, $"{Frame} {line}\n");
        InputScript.Parse("0 " + line).Apply(Engine);
    }

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the main scene");

    /// <summary>The behaviours or components of a kind on every object that is active in the scene.</summary>
    public List<T> Live<T>()
        where T : Component
    {
        var found = new List<T>();
        foreach (var root in Scene.Roots)
        {
            Collect(root.transform, found);
        }

        return found;
    }

    /// <summary>The asteroids on screen whose collider is on, lowest first.</summary>
    public List<Asteroid> HittableAsteroids()
        => [.. Live<Asteroid>().Where(a => a.asteroidCollider.Enabled && Math.Abs(a.transform.Position.X) < 2.6f).OrderBy(a => a.transform.Position.Y)];

    /// <summary>Where an interface rectangle lies in the picture: left, top, right, bottom pixels.</summary>
    public static PixelRect Bounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = ToPixel(corners[1]);
        var b = ToPixel(corners[3]);
        return new PixelRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    public PixelRect Bounds(string name) => Bounds(Find(name).rectTransform ?? throw new InvalidOperationException($"'{name}' is not on the canvas"));

    /// <summary>The centre of an interface rectangle in the picture.</summary>
    public Vector2 CentreOf(string name) => Bounds(name).Centre;

    public void Dispose() => Engine.Shutdown();

    private static void Collect<T>(Transform t, List<T> into)
        where T : Component
    {
        if (!t.gameObject.ActiveInHierarchy || t.gameObject.IsDestroyed)
        {
            return;
        }

        var c = t.gameObject.GetComponent<T>();
        if (c != null)
        {
            into.Add(c);
        }

        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }
}
