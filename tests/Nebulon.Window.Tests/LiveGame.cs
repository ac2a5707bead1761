namespace Nebulon.Window.Tests;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// The real game in its real window, played live (no fixed frame count) with xdotool's mouse and keys, looked at
/// with ImageMagick's window capture. Positions are pixels of the 540 x 960 view (origin at the top-left, as in a
/// screenshot) and are mapped through the window's letterbox, whatever size the window has. Disposing ends the
/// game.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private static readonly TimeSpan ToolGuard = TimeSpan.FromSeconds(30);
    private readonly Process process;
    private readonly TempFolder temp;
    private int captures;

    private LiveGame(Process process, string window, TempFolder temp)
    {
        this.process = process;
        Window = window;
        this.temp = temp;
    }

    /// <summary>The X window's id.</summary>
    public string Window { get; }

    /// <summary>Processor time the game has used so far (all its threads).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the game at the home screen in a 540 x 960 window and waits until the window is up.</summary>
    public static LiveGame Start(TempFolder temp, ulong seed, params string[] extra) => Start(temp, seed, fixedSize: true, extra);

    /// <summary>Starts the game at the home screen, in a 540 x 960 window or (without <paramref name="fixedSize"/>)
    /// where the game itself puts it, and waits until the window is up.</summary>
    public static LiveGame Start(TempFolder temp, ulong seed, bool fixedSize, params string[] extra)
        => Launch(temp, ["--seed", seed.ToString(CultureInfo.InvariantCulture), .. extra], fixedSize);

    /// <summary>Plays a replay file live in a 540 x 960 window (its own seed) and waits until the window is up.</summary>
    public static LiveGame Watch(TempFolder temp, string replay) => Launch(temp, ["--replay", replay], fixedSize: true);

    private static LiveGame Launch(TempFolder temp, string[] extra, bool fixedSize)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = temp.Path,
        };

        // A live game keeps its replays: in the test's own folder, never the user's.
        start.Environment["XDG_DATA_HOME"] = temp.Path;
        string[] args = [GameProcess.GamePath, "--skip-intro", "--settings", temp.File("settings.json"), .. extra];
        if (fixedSize && !extra.Contains("--fullscreen") && !extra.Any(a => a.StartsWith("--windowed", StringComparison.Ordinal)))
        {
            args = [.. args, "--windowed", "540x960"];
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            var game = new LiveGame(process, window, temp);
            Tool("xdotool", "mousemove", "--window", window, "5", "5");
            Focus(window);

            // The first frames are drawn by now; give the home screen a moment to settle.
            Thread.Sleep(1500);
            return game;
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Where the window is and how large, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Tool("xdotool", "getwindowgeometry", "--shell", Window).Split('\n'))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                values[line[..eq]] = v;
            }
        }

        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Where the view sits in the window now.</summary>
    public Letterbox View()
    {
        var g = Geometry();
        return Letterbox.Fit(g.Width, g.Height, 540, 960);
    }

    /// <summary>A view pixel (top-left origin) as a window point.</summary>
    public Vector2 ToWindow(Vector2 pixel)
    {
        var view = View();
        return new Vector2(view.X + (pixel.X * view.Scale), view.Y + (pixel.Y * view.Scale));
    }

    /// <summary>A press and a release at once, with no time between them, as a quick click or a touchpad tap.</summary>
    public void Click(Vector2 pixel)
    {
        var p = ToWindow(pixel);
        Tool("xdotool", "mousemove", "--window", Window, Int(p.X), Int(p.Y), "click", "1");
    }

    /// <summary>In one xdotool command, as fast as the server takes them: the pointer jumps from the window's corner
    /// onto <paramref name="pixel"/>, the button goes down there (and with <paramref name="andUp"/> comes up at once),
    /// and the pointer goes on to <paramref name="then"/>, all within one frame of the game.</summary>
    public void PressOnTheWay(Vector2 pixel, bool andUp, Vector2 then)
    {
        var p = ToWindow(pixel);
        var q = ToWindow(then);
        string[] up = andUp ? ["mouseup", "1"] : [];
        Tool("xdotool", ["mousemove", "--window", Window, "2", "2", "mousemove", "--window", Window, Int(p.X), Int(p.Y), "mousedown", "1", .. up, "mousemove", "--window", Window, Int(q.X), Int(q.Y)]);
    }

    /// <summary>Lets the button go where the pointer is.</summary>
    public void Release() => Tool("xdotool", "mouseup", "1");

    /// <summary>Runs xdotool's keyboard commands (key, keydown, keyup) on the focused game window.</summary>
    public void Keys(params string[] commands) => Tool("xdotool", commands);

    /// <summary>Sends the game a TERM signal, as a logout or <c>kill</c> does.</summary>
    public void Terminate() => Tool("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits for the game to end by itself and gives its exit code.</summary>
    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(30_000), "the game did not end");
        return process.ExitCode;
    }

    /// <summary>Moves the window's top-left corner.</summary>
    public void Move(int x, int y) => Tool("xdotool", "windowmove", "--sync", Window, Int(x), Int(y));

    /// <summary>Resizes the window.</summary>
    public void Resize(int width, int height) => Tool("xdotool", "windowsize", "--sync", Window, Int(width), Int(height));

    /// <summary>Gives the focus to the root window, as clicking on the desktop beside the game would.</summary>
    public void LoseFocus()
    {
        Tool("xdotool", "mousemove", "--sync", "0", "0");
        var g = Geometry();
        Tool("xdotool", "mousemove", "--sync", Int(g.X + g.Width + 20), Int(g.Y + g.Height + 20));
        var root = Tool("xdotool", "getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..].Trim();
        Tool("xdotool", "windowfocus", root);
    }

    /// <summary>Lays a window of another program (ImageMagick's viewer, all red) over the game's for a moment,
    /// then closes it, as a window dragged across the game would; true if the game's window was seen covered.</summary>
    public bool CoverForAMoment()
    {
        var g = Geometry();
        var picture = temp.File("cover.png");
        Tool("convert", "-size", $"{g.Width}x{g.Height}", "gradient:red-#c00000", picture);
        var start = new ProcessStartInfo("display") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-geometry", $"+{g.X}+{g.Y}", picture })
        {
            start.ArgumentList.Add(a);
        }

        using var cover = Process.Start(start) ?? throw new InvalidOperationException("display did not start");
        try
        {
            Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "cover.png");
            Thread.Sleep(300);

            // A covered window reads back black: what the screen shows is looked at on the root window.
            var pixel = Tool("import", "-window", "root", "-crop", $"1x1+{g.X + (g.Width / 2)}+{g.Y + (g.Height / 2)}", "txt:-");
            var rgb = System.Text.RegularExpressions.Regex.Match(pixel, @"\((\d+),(\d+),(\d+)");
            int Channel(int i) => int.Parse(rgb.Groups[i].Value, CultureInfo.InvariantCulture);
            return rgb.Success && Channel(1) > 150 && Channel(2) < 60 && Channel(3) < 60;
        }
        finally
        {
            cover.Kill(entireProcessTree: true);
            cover.WaitForExit(10_000);
        }
    }

    /// <summary>What the window shows now.</summary>
    public PngImage Capture()
    {
        var path = temp.File($"capture{captures++}.png");

        // Always 8-bit RGB: a window of few colours (all black) would otherwise come as a palette.
        Tool("import", "-window", Window, "png24:" + path);
        return PngImage.Load(path);
    }

    /// <summary>Captures the window until <paramref name="condition"/> holds (true) or the time is up (false).</summary>
    public bool WaitFor(Func<PngImage, bool> condition, double seconds = 6)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (condition(Capture()))
            {
                return true;
            }

            Thread.Sleep(150);
        }
        while (clock.Elapsed.TotalSeconds < seconds);
        return false;
    }

    /// <summary>Mean difference of the colour channels between a region of a 540 x 960 reference picture and the
    /// same region of a capture, mapped through the capture's letterbox.</summary>
    public static double Difference(PngImage capture, PngImage reference, PixelRect region)
    {
        var view = Letterbox.Fit(capture.Width, capture.Height, 540, 960);
        double sum = 0;
        var n = 0;
        for (var y = (int)region.Top; y < (int)region.Bottom; y += 2)
        {
            for (var x = (int)region.Left; x < (int)region.Right; x += 2)
            {
                var cx = (int)(view.X + ((x + 0.5f) * view.Scale));
                var cy = (int)(view.Y + ((y + 0.5f) * view.Scale));
                if (x < 0 || y < 0 || x >= reference.Width || y >= reference.Height || cx < 0 || cy < 0 || cx >= capture.Width || cy >= capture.Height)
                {
                    continue;
                }

                var (r1, g1, b1, _) = reference[x, y];
                var (r2, g2, b2, _) = capture[cx, cy];
                sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                n++;
            }
        }

        return n == 0 ? double.MaxValue : sum / n;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }

    // The window may be mapped a moment after it is found.
    private static void Focus(string window)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Tool("xdotool", "windowfocus", "--sync", window);
                return;
            }
            catch (InvalidOperationException) when (attempt < 20)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static string Int(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ToolGuard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        }

        return output.Result;
    }
}
