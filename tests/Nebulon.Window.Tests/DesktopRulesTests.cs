/*
 * Pins down the desktop decisions that can be checked by calling them directly: link schemes, GL
 * version strings, key codes and latching, frame signatures, window placement and command line
 * options. Most tests are tables of inputs and expected answers. Two things carry state from call
 * to call, the RedrawGate and the set of latched keys, so there the order of the calls is part of
 * the test. The link test also starts a real helper process, a small shell script, and waits for
 * the file it writes.
 */
namespace Nebulon.Window.Tests;

using System.Runtime.Versioning;
using Nebulon.Desktop;
using Raylib_cs;

/// <summary>The desktop's rules that need no window: which links it opens, what the keys mean, how options
/// are read, and when a frame is new enough to be drawn.</summary>
public sealed class DesktopRulesTests
{
    /// <summary>
    /// The scheme is matched without regard to case (HTTP passes), a bare host name has no scheme
    /// and is refused, and a line break refuses a link even when its scheme is allowed.
    /// </summary>
    [Theory]
    [InlineData("mailto:hello@nebulon.game", true)]
    [InlineData("tel:+15551234", true)]
    [InlineData("https://nebulon.game/privacy", true)]
    [InlineData("HTTP://nebulon.game", true)]
    [InlineData("market://details?id=game.nebulon", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://nebulon.game", false)]
    [InlineData("nebulon.game", false)]
    [InlineData("https://nebulon.game/\nrm -rf /", false)]
    [InlineData("", false)]
    public void OnlyTheGamesLinkSchemesAreOpened(string uri, bool allowed)
    {
        Assert.Equal(allowed, DesktopOs.IsAllowed(uri));
    }

    // The atlas makes its texture's room with a GL 4.2 call only where the context's version string says it has it.
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.2.0 NVIDIA 535.104", true)]
    [InlineData("10.0", true)]
    [InlineData("4.1 Metal - 83.1", false)]
    [InlineData("3.3 (Core Profile) Mesa 21.0", false)]
    [InlineData("OpenGL ES 3.2 Mesa 22.3.6", false)]
    [InlineData("4", false)]
    [InlineData("", false)]
    public void TheTextureStorageCallIsUsedOnlyFromGl42(string version, bool used)
    {
        // The parts are compared as numbers, since 10.0 has to pass although the text "10" sorts
        // before "4". A string with no minor number, or one that starts with words as the ES one
        // does, counts as too old.
        Assert.Equal(used, GlTextureUpload.AtLeast(version, 4, 2));
    }

    [LinuxFact]
    [SupportedOSPlatform("linux")]
    public void ALinkIsHandedToTheOpenerAsOneArgumentNeverThroughAShell()
    {
        using var temp = new TempFolder();
        var record = temp.File("args.txt");
        var opener = temp.File("opener.sh");
        // The script writes down how many arguments it got and then the first one. It writes to a
        // .part file and renames it, so the record appears under its final name complete, and the
        // waiting loop below can't read half of it.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        // Without the execute bit the system would refuse to start the script, and the record
        // would not appear.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new Nebulon.Platform.MemoryLog();
        var os = new DesktopOs(log) { Opener = opener };

        os.OpenUri("https://nebulon.game/a b;$(touch x)");
        // This link is refused, so it must leave a line in the log and must not reach the opener,
        // which would overwrite the record.
        os.OpenUri("file:///etc/passwd");

        // The opener runs on its own; wait for what it wrote.
        for (var i = 0; i < 400 && !File.Exists(record); i++)
        {
            // 400 rounds of 25 ms give the opener about 10 s; if it writes nothing, the read below
            // fails on the missing file.
            Thread.Sleep(25);
        }

        // A count of 1 shows that the space did not split the link, and the unchanged $(touch x)
        // and semicolon show that no shell interpreted it.
        Assert.Equal(["1", "https://nebulon.game/a b;$(touch x)"], File.ReadAllText(record).TrimEnd('\n').Split('\n'));
        Assert.Contains(log.Lines, l => l.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    /// <summary>
    /// Letters, space, Enter and Escape arrive as their ASCII codes, the arrows as the game's own
    /// constants, and a key the game has no code for, such as F5, as 0.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Space, 32)]
    [InlineData(KeyboardKey.P, 80)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.F5, 0)]
    [InlineData(KeyboardKey.Left, Nebulon.Platform.KeyCode.Left)]
    [InlineData(KeyboardKey.Up, Nebulon.Platform.KeyCode.Up)]
    [InlineData(KeyboardKey.W, Nebulon.Platform.KeyCode.W)]
    public void KeysReachTheGameAsItsCodes(KeyboardKey key, int code)
    {
        Assert.Equal(code, RaylibInput.KeyCodeOf(key));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a corner", true)]
    [InlineData("the colour", true)]
    [InlineData("the part of the picture", true)]
    [InlineData("the picture", true)]
    [InlineData("the blending", true)]
    [InlineData("one quad more", true)]
    [InlineData("the camera", true)]
    [InlineData("the window's size", true)]
    public void AFrameCountsAsNewWhenAnythingThatShowsChanges(string change, bool differs)
    {
        var ship = new Nebulon.Platform.Sprite("ship", "ship.png", 64, 64);
        var star = new Nebulon.Platform.Sprite("star", "star.png", 8, 8);
        var camera = new Nebulon.Platform.Camera();
        var quad = new Nebulon.Platform.DrawCommand
        {
            Sprite = ship,
            BottomLeft = new(-1, -1),
            TopLeft = new(-1, 1),
            TopRight = new(1, 1),
            BottomRight = new(1, -1),
            Source = new(0, 0, 64, 64),
            Color = new Nebulon.Platform.Color32(255, 255, 255, 255),
        };
        Nebulon.Platform.DrawCommand[] frame = [quad, quad with { Sprite = star }];
        // Taken before the switch because the camera is changed in place; a signature worked out
        // later would already hold its new position. The quads are edited in a separate list, so
        // frame itself stays as it was.
        var before = Signature(frame, camera, 540);
        var (width, quads) = (540, frame.ToList());
        switch (change)
        {
            // The changes are kept tiny on purpose of the check: a thousandth of a unit here, one
            // step of alpha or one row of the picture below. A signature that rounded its inputs
            // would miss them.
            case "a corner": quads[1] = quads[1] with { TopRight = new(1, 1.001f) }; break;
            case "the colour": quads[0] = quads[0] with { Color = new Nebulon.Platform.Color32(255, 255, 255, 254) }; break;
            case "the part of the picture": quads[0] = quads[0] with { Source = new(0, 0, 64, 63) }; break;
            case "the picture": quads[0] = quads[0] with { Sprite = star }; break;
            case "the blending": quads[1] = quads[1] with { Additive = true }; break;
            case "one quad more": quads.Add(quad); break;
            case "the camera": camera.Position = new(0, 0.01f, 0); break;
            case "the window's size": width = 541; break;
        }

        Assert.Equal(differs, Signature([.. quads], camera, width) != before);
    }

    [Fact]
    public void AnUnchangedFrameIsLeftOutUnlessItIsForcedOrTheScreenWasLost()
    {
        var gate = new RedrawGate();
        // Tuple elements are evaluated from left to right, so this is one sequence on one gate: 1
        // is new, 1 again is not, 2 is new, 2 is forced, 2 again is not, 2 after Invalidate is
        // drawn once, and then 2 is left out again.
        Assert.Equal(
            (true, false, true, true, false, true, false),
            (gate.ShouldDraw(1, force: false), gate.ShouldDraw(1, force: false), gate.ShouldDraw(2, force: false), gate.ShouldDraw(2, force: true), gate.ShouldDraw(2, force: false), Invalidated(gate), gate.ShouldDraw(2, force: false)));
        gate.DrawEveryFrame = true;
        Assert.True(gate.ShouldDraw(2, force: false));

        static bool Invalidated(RedrawGate gate)
        {
            gate.Invalidate();
            return gate.ShouldDraw(2, force: false);
        }
    }

    /// <summary>
    /// The height stays at 960, and the letterbox is worked out from the same width, so a wider
    /// window changes both the size and the fit that go into the signature.
    /// </summary>
    private static ulong Signature(Nebulon.Platform.DrawCommand[] quads, Nebulon.Platform.Camera camera, int width) =>
        FrameSignature.Of(quads, camera, width, 960, Nebulon.Platform.Letterbox.Fit(width, 960, camera.PixelWidth, camera.PixelHeight));

    [Theory]
    [InlineData(false, "Space", "down up down up")]
    [InlineData(true, "Space", "down - up -")]
    [InlineData(true, "GamepadSouth", "down - up -")]
    [InlineData(true, "P", "down up down up")]
    public void FiringWithoutHoldingTurnsTheGrabKeysPressesIntoHoldOnAndLetGo(bool latch, string key, string expected)
    {
        var code = key switch
        {
            "Space" => Nebulon.Platform.KeyCode.Space,
            "GamepadSouth" => Nebulon.Platform.KeyCode.GamepadSouth,
            _ => Nebulon.Platform.KeyCode.P,
        };
        // Latched remembers held keys in this set between calls. With latch on, the first press of
        // Space sends down, its release nothing, the second press up, and its release nothing. P
        // is not a grab key and passes through unchanged.
        var latched = new HashSet<int>();
        var sent = new List<string>();

        // Two presses, each followed by its release.
        foreach (var press in new[] { true, false, true, false })
        {
            var kind = RaylibInput.Latched(code, press, latch, latched);
            sent.Add(kind switch
            {
                Nebulon.Platform.InputEventKind.KeyDown => "down",
                Nebulon.Platform.InputEventKind.KeyUp => "up",
                _ => "-",
            });
        }

        Assert.Equal(expected, string.Join(' ', sent));
    }

    /// <summary>
    /// With nothing kept, the height is 0.85 x 708 = 602 and the width 602 x 9 / 16 = 339, centred
    /// at (490, 53). A 400 x 700 window that lies off the screen keeps its size and is centred at
    /// (460, 4). One that is too tall is cut to 708, and a 5 x 5 one is treated as if nothing had
    /// been kept.
    /// </summary>
    [Theory]
    [InlineData("none", 0, 0, 0, 0, 490, 53, 339, 602)]
    [InlineData("kept", 200, 30, 400, 700, 200, 30, 400, 700)]
    [InlineData("left of the screen", -2000, 30, 400, 700, 460, 4, 400, 700)]
    [InlineData("below the screen", 200, 900, 400, 700, 460, 4, 400, 700)]
    [InlineData("taller than the screen", 10, 0, 500, 3000, 10, 0, 500, 708)]
    [InlineData("nonsense size", 10, 10, 5, 5, 490, 53, 339, 602)]
    public void AWindowGoesWhereItWasLeftWhileThatIsOnTheScreenElseInTheMiddle(string what, int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // A 1320 x 708 work area at (0, 0), as a 1366 x 768 screen with a panel at the side leaves.
        var area = new ScreenRect(0, 0, 1320, 708);
        ScreenRect? kept = what == "none" ? null : new ScreenRect(x, y, w, h);

        Assert.Equal(new ScreenRect(ex, ey, ew, eh), DesktopWindow.Choose(area, kept));
    }

    [Fact]
    public void OptionsTakeTheirValueAsTheNextWordOrAfterAnEqualsSign()
    {
        var o = CommandLineOptions.Parse(["--seed=42", "--frames", "90", "--screenshot", "a.png", "--windowed", "720x1280", "--skip-intro", "--settings", "s.json", "--script=x.txt"]);

        Assert.Equal((42UL, 90, "a.png", 720, 1280, true, "s.json", "x.txt"), (o.Seed, o.Frames, o.ScreenshotPath, o.WindowWidth, o.WindowHeight, o.SkipIntro, o.SettingsPath, o.ScriptPath));
        // A window size and full screen contradict each other, so giving both is an error and
        // neither wins silently.
        Assert.Throws<UsageException>(() => CommandLineOptions.Parse(["--windowed", "720x1280", "--fullscreen"]));
        // A switch that takes no value refuses one, so "=yes" is reported and not ignored.
        Assert.Throws<UsageException>(() => CommandLineOptions.Parse(["--fullscreen=yes"]));
    }
}
