namespace Nebulon.Bench;

using System.Diagnostics;
using System.Globalization;
using Nebulon.Desktop;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// What a frame of the intro costs to decode, the way the game does it: each frame's region decoded by Raylib's PNG
/// decoder and laid on the clip's canvas (no window, so no texture upload). <c>intro [PASSES]</c> runs the whole
/// clip that many times (default 30); the last line is <c>intro frames=N per_frame_p50=X ms best=Y ms</c>.
/// </summary>
public static class IntroDecodeBench
{
    public static int Run(string[] args)
    {
        var passes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var clip = AssetCatalog.Default().Video("intro");
        var canvas = new VideoCanvas(clip.Width, clip.Height);
        var times = new List<double>();
        for (var p = 0; p < passes; p++)
        {
            canvas.Clear();
            var watch = Stopwatch.StartNew();
            while (canvas.Drawn < clip.FrameCount - 1)
            {
                PngFrameDecoder.ComposeNext(clip, canvas);
            }

            times.Add(watch.Elapsed.TotalMilliseconds / clip.FrameCount);
        }

        times.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "intro frames={0} per_frame_p50={1:F3} ms best={2:F3} ms", clip.FrameCount, times[times.Count / 2], times[0]));
        return 0;
    }
}
