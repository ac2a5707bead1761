namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

/// <summary>
/// Draws the engine's draw list with Raylib: the camera's 9:16 view letterboxed into the window, the sprites from the
/// atlas made at start-up, additive blending where asked, and every quad mapped from world units to window pixels
/// and shrunk to its ink (<see cref="QuadCollector"/>). The whole frame (begin, clear, draw, end) happens in
/// <see cref="Render"/>, which the engine calls at its drawing step; a frame that would look exactly like the one on
/// screen is not drawn again (see <see cref="RedrawGate"/>), only the window's events are read.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x100;
    private const uint StencilBufferBit = 0x400;

    // Past this much overdraw the opaque cores go first into the depth buffer, so what lies under them is not shaded:
    // the crowded field (15 views) draws in less than half the time with them, a field of 60 rocks (2.9 views) 8%
    // faster, and the level-4 game (1.4 views) and the home screen (1.2) about 15% faster without.
    private const float DepthFromCoverage = 2f;

    // A frame that changes at most this share of the window is drawn over a copy of the last frame's picture.
    private const int KeptShare = 3;

    private static readonly RColor ClearColor = new(0x05, 0x06, 0x0f, 0xff);
    private static unsafe delegate* unmanaged<uint, void> glClear;
    private readonly DrawList drawList;
    private readonly TextureTable textures;
    private readonly QuadCollector quads;
    private readonly RedrawGate gate = new();
    private readonly FittedPicture fitted = new();
    private readonly FrameDamage damage = new();
    private QuadBatch? batch;
    private uint lent;
    private int resamples;
    private uint lastTexture;
    private int switches;
    private long drawn;
    private bool warmedUp;
    private bool windowChanged;
    private QuadWorkers? ahead;
    private readonly Action<int> aheadJob;
    private Scene? aheadScene;
    private Letterbox aheadView;
    private int aheadWidth;
    private int aheadHeight;
    private ulong aheadSignature;
    private bool aheadCollected;
    private (uint Texture, int Left, int Top, int Width, int Height, int WindowWidth, int WindowHeight) lastBlit;
    private (uint Texture, int Left, int Top, int Width, int Height, int WindowWidth, int WindowHeight) copiedAhead;

    public RaylibRenderer(BitmapFont? font)
    {
        drawList = new DrawList(font) { LeaveOutOffView = true };
        textures = new TextureTable(font != null ? Path.GetDirectoryName(font.Sprite.Path)! : AssetCatalog.Default().MediaPath(string.Empty));
        quads = new QuadCollector(textures, fitted);
        aheadJob = _ => BuildAhead();
    }

    /// <summary>When set, the next frame is saved there as PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>How many times the last frame changed texture between quads (each change ends a batch).</summary>
    public int LastTextureSwitches { get; private set; }

    /// <summary>The area the last frame's quads covered, in views (1 is the whole view once).</summary>
    public float LastCoverage { get; private set; }

    /// <summary>How many quads the last frame sent to the GPU.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Whether every frame is drawn, even one that looks like the frame on screen (for measuring).</summary>
    public bool DrawEveryFrame
    {
        get => gate.DrawEveryFrame;
        set => gate.DrawEveryFrame = value;
    }

    /// <summary>How many frames were not drawn because they looked like the one on screen.</summary>
    public long SkippedFrames => gate.Skipped;

    /// <summary>How many opaque cores the last frame drew ahead of its quads.</summary>
    public int LastCoreCount { get; private set; }

    /// <summary>Whether a crowded frame may go the depth way (always in the game; the tests turn it off to draw the
    /// same frame plainly, back to front, and compare the two pictures).</summary>
    public bool DepthPassAllowed { get; set; } = true;

    /// <summary>How many of the last frame's quads a later core covered whole, and how many several cores hid
    /// between them (only in a frame drawn the depth way).</summary>
    public (int UnderOneCore, int UnderSeveral) LastLeftOut => (quads.CoveredCount, quads.UnderCoresCount);

    /// <summary>Whether the last frame's quads were made in pieces on the helper threads.</summary>
    public bool LastMadeInPieces => quads.MadeInPieces;

    /// <summary>
    /// The drawn frame (0 the first) at whose start every shader variant the frames can need is compiled, and the
    /// compiler's pages dropped (<see cref="ShaderWarmUp"/>), unless a still frame comes first. 0 by default: before
    /// the first frame loads the sprites' atlas. A first frame that draws no sprite (the intro's) can leave it to the
    /// next, and show sooner.
    /// </summary>
    public int WarmUpFrame { get; set; }

    /// <summary>How many frames were drawn over the copy of the frame before (only their changed part drawn again).</summary>
    public long FramesOverCopy { get; private set; }

    /// <summary>Where the view sat in the window in the last frame.</summary>
    public Letterbox View { get; private set; }

    public void Render(Scene scene)
    {
        var camera = scene.Engine.Camera;
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var view = Letterbox.Fit(width, height, camera.PixelWidth, camera.PixelHeight);
        View = view;
        var madeAhead = StartAhead(scene, view, width, height);
        ulong signature;
        if (madeAhead)
        {
            ahead!.Wait();
            aheadScene = null;
            signature = aheadSignature;
        }
        else
        {
            drawList.Build(scene);
            signature = FrameSignature.Of(drawList.Commands, camera, width, height, view);
        }

        if (!gate.ShouldDraw(signature, ScreenshotPath != null))
        {
            copiedAhead = default;
            // Drawing would end the frame by reading the window's events: without it they are read here.
            Raylib.PollInputEvents();
            WarmUp();
            fitted.PrepareBlits();
            textures.Pump();
            return;
        }

        if (drawn++ >= WarmUpFrame)
        {
            WarmUp();
        }

        // The atlas's pictures go into its textures a few at a time while it is made, never before the warm-up.
        if (warmedUp)
        {
            textures.Pump();
        }

        if (!madeAhead)
        {
            quads.Collect(drawList.CommandMemory, view, camera, signature);
        }
        else if (!aheadCollected)
        {
            quads.MakeAll(drawList.CommandMemory, view, camera);
        }

        var sizeUnsure = windowChanged;
        windowChanged = false;
        Raylib.BeginDrawing();
        var coverage = Coverage(quads.Quads, view);
        var depth = DepthPassAllowed && quads.CoreCount > 0 && coverage > DepthFromCoverage;
        if (depth)
        {
            quads.LeaveOutUnderCores(view);
        }
        else
        {
            quads.HideCoveredQuads();
        }

        var all = quads.Quads;
        var cores = quads.Cores;
        var changed = Changed(all, width, height, depth);
        var small = changed.Pixels * KeptShare <= (long)width * height;

        // Mirrored objects turn their quads over; they must still be drawn.
        Rlgl.DisableBackfaceCulling();
        var covered = CoversWindow(cores, width, height);
        var backdrop = covered && fitted.Blit != null ? cores[0].Texture : 0u;
        if (lent != 0 && lent == backdrop && small && fitted.Blit!.TryShowFrame(lent))
        {
            DrawChanged(all, cores, coverage, view, changed);
        }
        else
        {
            DrawWhole(all, cores, coverage, covered, depth, view, sizeUnsure);
            lent = small && backdrop != 0 && fitted.Blit!.TryKeepFrame(backdrop, new WindowArea(0, 0, width, height)) ? backdrop : 0;
        }

        copiedAhead = default;
        if (ScreenshotPath != null)
        {
            SaveScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
        CompilerPages.AfterFrame();
    }

    // The frame drawn whole: the colour cleared (unless the first quad covers the window), the star field blitted,
    // everything else drawn over it in the view.
    private void DrawWhole(ReadOnlySpan<ScreenQuad> all, ReadOnlySpan<ScreenQuad> cores, float coverage, bool covered, bool depth, Letterbox view, bool sizeUnsure)
    {
        Clear(covered, depth);
        var blitted = BlitFirst(cores, Whole, sizeUnsure, covered, depth);
        if (blitted)
        {
            cores = cores[1..];
        }

        if (depth && cores.Length == 0)
        {
            // No cores left to draw first: the quads they hide are found now.
            quads.HideCoveredQuads();
        }

        var area = ViewArea(view);
        Raylib.BeginScissorMode(area.Left, area.Top, area.Width, area.Height);
        DrawAll(all, depth ? cores : default, coverage, blitted, Whole);
        Raylib.EndScissorMode();
    }

    // The last frame's picture (copied back already), and over it, within the part that changed, what a whole frame
    // draws there: the star field's part (as a quad: its copy holds the frame) and every quad that reaches into it. A
    // pixel's colour depends only on the quads over it, so the part comes out as the whole frame would draw it; the
    // copy then takes it in for the next frame.
    private void DrawChanged(ReadOnlySpan<ScreenQuad> all, ReadOnlySpan<ScreenQuad> cores, float coverage, Letterbox view, WindowArea changed)
    {
        FramesOverCopy++;
        var inView = changed.Intersect(ViewArea(view));
        if (inView.IsEmpty)
        {
            return;
        }

        Raylib.BeginScissorMode(inView.Left, inView.Top, inView.Width, inView.Height);
        DrawAll(all, default, coverage, false, inView);
        Raylib.EndScissorMode();
        fitted.Blit!.TryKeepFrame(cores[0].Texture, inView);
    }

    // Where this frame may look different from the last one drawn; the whole window when it is not to be drawn over
    // the copy anyway (the depth pass, a video, whose texels change under the same quad, before the game's first still
    // screen), or a picture was fitted again. Those frames are not compared, and the next is changed everywhere.
    private WindowArea Changed(ReadOnlySpan<ScreenQuad> all, int width, int height, bool depth)
    {
        var window = new WindowArea(0, 0, width, height);
        if (depth || quads.HasVideo || fitted.Blit == null || fitted.Resamples != resamples)
        {
            resamples = fitted.Resamples;
            damage.Forget();
            return window;
        }

        return quads.Repeated ? damage.Again(width, height) : damage.Compare(all, width, height, (long)width * height / KeptShare);
    }

    // The view's pixels in the window, as the scissor keeps drawing to them.
    private static WindowArea ViewArea(Letterbox view)
    {
        var (left, top) = ((int)MathF.Round(view.X), (int)MathF.Round(view.Y));
        return new WindowArea(left, top, left + (int)MathF.Round(view.Width), top + (int)MathF.Round(view.Height));
    }

    private static WindowArea Whole => new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    // The opaque cores first, front to back, writing depth with blending off: each quad has its own depth, later ones
    // nearer. Then every quad in draw order, tested against that depth (and set a half step behind its own core), so
    // whatever lies below an opaque core is rejected before it is shaded. An opaque texel over anything is itself,
    // so the picture is the one the quads alone would give.
    // The software rasteriser sets up every triangle on this thread and shades them on its own threads only when the
    // frame is handed over, so the frame is handed over in three parts: the cores, then the first half of the quads,
    // then the rest at the frame's end; each part is shaded while this thread sets up the next. In the crowded field
    // that took the frame from about 11 to 9.4 ms; more parts cost more than they overlapped (each part is a pass of
    // its own over the window's tiles).
    // Without cores (a frame with little overdraw, where the depth pass costs more than it saves) every quad is drawn
    // in order, and a quad that is its own core whole is drawn with blending off, which gives the same picture.
    // With a clip, only the quads that reach into it are drawn (the scissor keeps them to it).
    private void DrawAll(ReadOnlySpan<ScreenQuad> frame, ReadOnlySpan<ScreenQuad> cores, float coverage, bool blitted, WindowArea clip)
    {
        var clipped = clip != Whole;
        var quadBatch = Batch;
        var depth = cores.Length > 0;
        var step = 1f / ((2 * frame.Length) + 4);
        quadBatch.DepthTest = depth;
        for (var i = cores.Length - 1; i >= 0; i--)
        {
            DrawQuad(quadBatch, in cores[i], QuadBlend.Opaque, Depth(cores[i].Order, step));
        }

        var half = int.MaxValue;
        if (depth)
        {
            // The quads the cores hide are found while the cores are shaded.
            quadBatch.Submit();
            quads.HideCoveredQuads();
            half = Shown(frame) / 2;
        }

        switches = 0;
        lastTexture = uint.MaxValue;
        foreach (ref readonly var q in frame)
        {
            if (clipped && FrameDamage.Bounds(in q).Intersect(clip).IsEmpty)
            {
                continue;
            }

            if (q.Hidden && !depth)
            {
                // The blitted star field is on the frame already.
                if (q.Order != 0 || !blitted)
                {
                    DrawQuad(quadBatch, in q, QuadBlend.Opaque, QuadBatch.MiddleDepth);
                }

                continue;
            }

            if (q.Hidden)
            {
                // Its core drew all of it: drawn again, every one of its pixels would only fail the depth test.
                continue;
            }

            if (q.Texture != lastTexture)
            {
                lastTexture = q.Texture;
                switches++;
            }

            DrawQuad(quadBatch, in q, q.Additive ? QuadBlend.Additive : QuadBlend.Alpha, depth ? Depth(q.Order, step) - step : QuadBatch.MiddleDepth);
            if (--half == 0)
            {
                quadBatch.Submit();
            }
        }

        quadBatch.Flush();
        quadBatch.DepthTest = false;
        LastQuadCount = frame.Length;
        LastCoreCount = cores.Length;
        LastTextureSwitches = switches;
        LastCoverage = coverage;
    }

    // How many of the frame's quads are drawn after the cores (the others are hidden behind them).
    private static int Shown(ReadOnlySpan<ScreenQuad> frame)
    {
        var shown = 0;
        foreach (ref readonly var q in frame)
        {
            shown += q.Hidden ? 0 : 1;
        }

        return shown;
    }

    // The quads' area in views (1 is the whole view once), hidden ones included.
    private static float Coverage(ReadOnlySpan<ScreenQuad> frame, Letterbox view)
    {
        var covered = 0f;
        foreach (ref readonly var q in frame)
        {
            covered += MathF.Abs(((q.BottomRight.X - q.BottomLeft.X) * (q.TopLeft.Y - q.BottomLeft.Y)) - ((q.BottomRight.Y - q.BottomLeft.Y) * (q.TopLeft.X - q.BottomLeft.X)));
        }

        return view.Width * view.Height > 0 ? covered / (view.Width * view.Height) : 0f;
    }

    // Whether the frame's first quad is an opaque picture over the whole window (the star field in a window of the
    // view's shape): then nothing of the cleared colour would show.
    private static bool CoversWindow(ReadOnlySpan<ScreenQuad> cores, int width, int height)
    {
        if (cores.Length == 0 || cores[0].Order != 0)
        {
            return false;
        }

        ref readonly var c = ref cores[0];
        return c.TopLeft.X <= 0f && c.TopLeft.Y <= 0f && c.BottomRight.X >= width && c.BottomRight.Y >= height;
    }

    // The colour is cleared unless the first quad covers the window, and depth only for a frame that tests it. Depth
    // and stencil are cleared together: the window's buffer keeps both in one word, and clearing depth alone makes the
    // software rasteriser keep the stencil bits of every pixel one at a time.
    private static unsafe void Clear(bool covered, bool depth)
    {
        var mask = (covered ? 0u : ColorBufferBit) | (depth ? DepthBufferBit | StencilBufferBit : 0u);
        if (mask == 0)
        {
            return;
        }

        if (glClear == null)
        {
            var found = GlFunctions.Find("glClear");
            if (found == IntPtr.Zero)
            {
                Raylib.ClearBackground(ClearColor);
                return;
            }

            glClear = (delegate* unmanaged<uint, void>)found;
        }

        Rlgl.ClearColor(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A);
        glClear(mask);
    }

    // A fitted picture drawn before anything else (the star field), white and whole, is blitted rather than drawn:
    // it writes no depth, which nothing drawn after it needs. Its quad is hidden behind its core already. A copy that
    // holds a frame (see DrawChanged) is given back first: the picture is drawn as its quad, with blending off and
    // no depth, and copied from the window into it again, unless the window has just changed (`sizeUnsure`): the
    // driver may have its new size before the window library says it, and the copy would read past the window's edge
    // at the old size, or read a window of a size whose reading the warm-up could not compile; it waits a frame.
    private bool BlitFirst(ReadOnlySpan<ScreenQuad> cores, WindowArea clip, bool sizeUnsure, bool covered, bool depth)
    {
        if (cores.Length == 0 || fitted.Blit is not { } blit)
        {
            return false;
        }

        ref readonly var first = ref cores[0];
        var white = first.Color is { r: 255, g: 255, b: 255, a: 255 };
        var left = (int)MathF.Round(first.TopLeft.X);
        var top = (int)MathF.Round(first.TopLeft.Y);
        var width = (int)MathF.Round(first.BottomRight.X) - left;
        var height = (int)MathF.Round(first.BottomRight.Y) - top;
        if (first.Order != 0 || !white)
        {
            return false;
        }

        if (blit.IsLent(first.Texture) && clip == Whole)
        {
            var quadBatch = Batch;
            quadBatch.DepthTest = false;
            DrawQuad(quadBatch, in first, QuadBlend.Opaque, QuadBatch.MiddleDepth);
            quadBatch.Flush();
            return !sizeUnsure && blit.TryGiveBack(first.Texture, left, top, width, height);
        }

        var copy = (first.Texture, left, top, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var done = (covered && clip == Whole && copiedAhead == copy && !sizeUnsure) || blit.TryBlit(first.Texture, left, top, width, height, clip);
        lastBlit = done && !depth && clip == Whole ? copy : default;
        return done;
    }

    // A frame drawn whole that began with the star field's copy is most often followed by another (a game under way):
    // the copy, a copy of rows on this thread, is then made first, and meanwhile a helper builds the draw list and
    // makes its quads from what is cached (QuadCollector.TryCollectCached). If the frame turns out to begin otherwise,
    // it is drawn as usual, clearing or covering the window, and the copy is lost under it; if it is not drawn at all,
    // nothing was shown. Not after a still frame, a frame drawn over the kept picture, a window's change or before the
    // warm-up, and not on a machine of one or two cores.
    private bool StartAhead(Scene scene, Letterbox view, int width, int height)
    {
        var last = lastBlit;
        lastBlit = default;
        copiedAhead = default;
        if (last.Texture == 0 || !warmedUp || lent != 0 || windowChanged || Environment.ProcessorCount < 3 || fitted.Blit is not { } blit
            || (last.WindowWidth, last.WindowHeight) != (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            return false;
        }

        ahead ??= new QuadWorkers(1, "frame ahead");
        (aheadScene, aheadView, aheadWidth, aheadHeight) = (scene, view, width, height);
        ahead.Start(1, aheadJob);
        if (blit.TryBlit(last.Texture, last.Left, last.Top, last.Width, last.Height, Whole))
        {
            copiedAhead = last;
        }

        return true;
    }

    // On the helper, while the drawing thread copies the star field: the draw list, its signature and, from what is
    // cached, its quads.
    private void BuildAhead()
    {
        var scene = aheadScene!;
        var camera = scene.Engine.Camera;
        drawList.Build(scene);
        aheadSignature = FrameSignature.Of(drawList.Commands, camera, aheadWidth, aheadHeight, aheadView);
        aheadCollected = quads.TryCollectCached(drawList.CommandMemory, aheadView, camera, aheadSignature);
    }

    // The depth of the quad at place `order`: the view's depth runs from 0 (near) to -1 (far), so later quads sit
    // nearer; two steps a quad leave room for the half step between a quad and its core.
    private static float Depth(int order, float step) => -1f + (((2 * order) + 2) * step);

    /// <summary>Makes the copies that the game makes on its first still screen (the star field's blit) now: frames drawn
    /// from then on are the ones a game draws once it has shown its home screen.</summary>
    public void PrepareStillScreenWork()
    {
        WarmUp();
        fitted.PrepareBlits();
    }

    // Once: every variant compiled while the atlas is not yet in memory (or before it was needed), then the compiler's
    // code let go at once, before anything of the frame is made.
    private void WarmUp()
    {
        if (warmedUp)
        {
            return;
        }

        warmedUp = true;
        using (var blit = BackdropBlit.ForCurrentContext())
        {
            ShaderWarmUp.Run(Batch, blit, (int)MathF.Round(View.Width), (int)MathF.Round(View.Height), textures.AtlasPageHeights());
        }

        CompilerPages.DropNow();
        SpriteAtlas.AllowDecoding();
    }

    /// <summary>Draws the next frame even if it looks like the one on screen: the window system lost some of the
    /// window's picture, or the window came back (focus, full screen).</summary>
    public void Redraw()
    {
        gate.Invalidate();
        damage.Forget();
        windowChanged = true;
    }

    public void Dispose()
    {
        ahead?.Dispose();
        ahead = null;
        batch?.Dispose();
        batch = null;
        lent = 0;
        fitted.Dispose();
        textures.Dispose();
    }

    // Made on first use: the window (and its GL context) comes after the renderer.
    private QuadBatch Batch => batch ??= new QuadBatch();

    private void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // The frame is drawn but not yet shown: read it back from the screen buffer.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            ScreenshotSaved = Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void DrawQuad(QuadBatch batch, in ScreenQuad q, QuadBlend blend, float z) =>
        batch.Add(q.Texture, blend, new(q.TopLeft, z), new(q.BottomLeft, z), new(q.BottomRight, z), new(q.TopRight, z), new(q.U0, q.V0, q.U1, q.V1), q.Color);
}
