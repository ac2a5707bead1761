namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// Turns a frame's draw commands into the quads the GPU gets, in the same order: corners mapped from world units to
/// window pixels, quads wholly outside the view left out, texture coordinates from the sprite's place in its texture,
/// each sprite quad shrunk to the part of its source that can show anything (<see cref="InkTrims"/>), and beside
/// them the opaque cores of the quads that hide what lies below them (<see cref="OpaqueCores"/>; plain fills at full
/// alpha whole); the quads and cores that a later core covers whole are then left out (<see cref="CoveredQuads"/>).
/// A crowded frame's quads are made, and tried against the cores, in pieces on a few helper threads beside the
/// drawing thread (<see cref="QuadWorkers"/>), and put together in the same order.
/// An opaque picture over an upright rectangle (the backdrop) is drawn from its copy fitted to the
/// rectangle's pixels (<see cref="FittedPicture"/>). The arrays are reused from frame to frame.
/// </summary>
internal sealed class QuadCollector
{
    // Commands in a frame from which its quads are made in pieces beside this thread, and the size of a piece.
    private const int InPiecesFrom = 1024;
    private const int PieceSize = 256;

    // Helper threads for a crowded frame's pieces, beside the drawing thread (none on a machine of one or two cores).
    private static readonly int Helpers = Environment.ProcessorCount < 3 ? 0 : Math.Min(Environment.ProcessorCount - 1, 3);

    private readonly TextureTable textures;
    private readonly FittedPicture fitted;
    private readonly SpriteShapes shapes = new();
    private readonly CoveredQuads covered = new();
    private readonly CoreCoverGrid grid = new();
    private bool gridFilled;
    private readonly QuadPart own = new();
    private readonly List<QuadPart> pieces = [];
    private QuadWorkers? workers;
    private ReadOnlyMemory<DrawCommand> pieceCommands;
    private Letterbox pieceView;
    private Camera? pieceCamera;
    private int pieceMissed;
    private readonly Action<int> makePiece;
    private readonly Action<int> hidePiece;
    private int hiddenByCores;
    private int hiddenByGrid;
    private ScreenQuad[] quads;
    private ScreenQuad[] cores;
    private DrawCommand[] lastCommands = new DrawCommand[256];
    private int lastCount = -1;
    private ulong lastSignature;
    private Letterbox lastView;
    private (Vector3 Position, float Size, int Width, int Height) lastCamera;

    public QuadCollector(TextureTable textures, FittedPicture fitted)
    {
        this.textures = textures;
        this.fitted = fitted;
        quads = own.Quads;
        cores = own.Cores;
        makePiece = MakePiece;
        hidePiece = HidePiece;
    }

    /// <summary>How many quads the last <see cref="Collect"/> kept.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<ScreenQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>The opaque cores of the last frame's quads, in draw order, each with its quad's place in
    /// <see cref="Quads"/> as its <see cref="ScreenQuad.Order"/>.</summary>
    public ReadOnlySpan<ScreenQuad> Cores => cores.AsSpan(0, CoreCount);

    public int CoreCount { get; private set; }

    /// <summary>Whether the last frame drew a video frame, whose texels change under the same quad.</summary>
    public bool HasVideo { get; private set; }

    /// <summary>Whether the last <see cref="Collect"/> was given the commands, view and camera of the one before, and
    /// so kept its quads as they were (not told for the first frame of a still screen).</summary>
    public bool Repeated { get; private set; }

    /// <summary>Makes the frame's quads from its <paramref name="commands"/>; <paramref name="signature"/> is the
    /// frame's <see cref="FrameSignature"/>.</summary>
    public void Collect(ReadOnlyMemory<DrawCommand> commands, Letterbox view, Camera camera, ulong signature)
    {
        // A still screen gives the same commands frame after frame: the quads made from them are the same too (the
        // pictures' places, trims and cores are cached, and a video's quad stays while its texels change).
        Repeated = SameAsLast(commands.Span, view, camera, signature);
        if (!Repeated)
        {
            MakeAll(commands, view, camera);
        }
    }

    /// <summary>
    /// As <see cref="Collect"/>, but from what is cached only (nothing added to a cache, nothing on the GPU), so that
    /// it may run on another thread while the drawing thread waits for it; false when the frame needs more (anything
    /// new, a video frame) or is crowded enough to be made in pieces: the drawing thread then calls
    /// <see cref="MakeAll"/> for it.
    /// </summary>
    public bool TryCollectCached(ReadOnlyMemory<DrawCommand> commands, Letterbox view, Camera camera, ulong signature)
    {
        Repeated = SameAsLast(commands.Span, view, camera, signature);
        if (Repeated)
        {
            return true;
        }

        if (commands.Length >= InPiecesFrom)
        {
            return false;
        }

        own.Clear();
        foreach (ref readonly var cmd in commands.Span)
        {
            if (!Make(in cmd, view, camera, own, cachedOnly: true))
            {
                return false;
            }
        }

        MadeInPieces = false;
        Keep(view);
        return true;
    }

    /// <summary>Makes the frame's quads from its <paramref name="commands"/> without asking whether they are the
    /// last frame's (after <see cref="TryCollectCached"/> said no).</summary>
    public void MakeAll(ReadOnlyMemory<DrawCommand> commands, Letterbox view, Camera camera)
    {
        own.Clear();
        MadeInPieces = CollectInPieces(commands, view, camera);
        if (!MadeInPieces)
        {
            foreach (ref readonly var cmd in commands.Span)
            {
                Make(in cmd, view, camera, own, cachedOnly: false);
            }
        }

        Keep(view);
    }

    // The quads just made become the frame's.
    private void Keep(Letterbox view)
    {
        quads = own.Quads;
        cores = own.Cores;
        Count = own.Count;
        CoreCount = own.CoreCount;
        HasVideo = own.HasVideo;
        CoreCount = covered.LeaveOutCores(cores.AsSpan(0, CoreCount), view);
        gridFilled = false;
    }

    // Makes the quad of one command, and its cores, at the end of `part`; false when it needs what only the drawing
    // thread may make and `cachedOnly` is set: a picture's place or shape not worked out yet, a fitted copy not made,
    // a video frame.
    private bool Make(in DrawCommand cmd, Letterbox view, Camera camera, QuadPart part, bool cachedOnly)
    {
        var bl = view.WorldToWindow(cmd.BottomLeft, camera);
        var tl = view.WorldToWindow(cmd.TopLeft, camera);
        var tr = view.WorldToWindow(cmd.TopRight, camera);
        var br = view.WorldToWindow(cmd.BottomRight, camera);
        if (Outside(view, bl, tl, tr, br))
        {
            return true;
        }

        ref var q = ref part.Next();
        q.Color = cmd.Color;
        q.Additive = cmd.Additive;
        q.Order = part.Count;
        q.Hidden = false;
        if (cmd.Sprite != null)
        {
            TextureRegion region;
            if (!cachedOnly)
            {
                region = textures.For(cmd.Sprite);
            }
            else if (!textures.TryGetMade(cmd.Sprite, out region))
            {
                return false;
            }

            if (Fitted(in cmd, region, bl, tl, tr, br, ref q, part, cachedOnly, out var missing))
            {
                part.Count++;
                return true;
            }

            if (missing)
            {
                return false;
            }

            var made = Sprite(in cmd, region, bl, tl, tr, br, ref q, part, cachedOnly);
            if (made == null)
            {
                return false;
            }

            part.Count += made.Value ? 1 : 0;
        }
        else if (cmd.Texture != null)
        {
            if (cachedOnly)
            {
                return false;
            }

            // A video frame: left out until the decoder has one.
            if (cmd.Texture is not RaylibVideoStream { Texture: { } frame })
            {
                return true;
            }

            Place(ref q, bl, tl, tr, br);
            q.Texture = frame.Id;
            part.HasVideo = true;
            q.U0 = cmd.Source.X / frame.Width;
            q.V0 = cmd.Source.Y / frame.Height;
            q.U1 = (cmd.Source.X + cmd.Source.Z) / frame.Width;
            q.V1 = (cmd.Source.Y + cmd.Source.W) / frame.Height;
            part.Count++;
        }
        else
        {
            // A plain fill: every corner samples the one white texel.
            TextureRegion white;
            if (!cachedOnly)
            {
                white = textures.White();
            }
            else if (!textures.TryGetWhite(out white))
            {
                return false;
            }

            Place(ref q, bl, tl, tr, br);
            q.Texture = white.Texture.Id;
            q.U0 = q.U1 = (white.X + 0.5f) / white.Texture.Width;
            q.V0 = q.V1 = (white.Y + 0.5f) / white.Texture.Height;
            if (Opaque(in cmd))
            {
                part.AddCore() = q;
                q.Hidden = true;
            }

            part.Count++;
        }

        return true;
    }

    // A crowded frame's commands are made into quads in pieces, on a few helper threads beside this one, each piece
    // into a part of its own; the parts are then put together in order. Only what is cached already is read there
    // (nothing is added to a cache, nothing touches the GPU): a frame with anything new (the first frames of a
    // scene, a picture fitted again) is made on this thread alone, as it was. False when it was not made here.
    private bool CollectInPieces(ReadOnlyMemory<DrawCommand> commands, Letterbox view, Camera camera)
    {
        if (commands.Length < InPiecesFrom || Helpers == 0)
        {
            return false;
        }

        workers ??= new QuadWorkers(Helpers, "quad pieces");
        var count = (commands.Length + PieceSize - 1) / PieceSize;
        while (pieces.Count < count)
        {
            pieces.Add(new QuadPart());
        }

        (pieceCommands, pieceView, pieceCamera, pieceMissed) = (commands, view, camera, 0);
        workers.Run(count, makePiece);
        pieceCommands = default;
        pieceCamera = null;
        if (pieceMissed != 0)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            own.Append(pieces[i]);
        }

        return true;
    }

    // One piece of CollectInPieces, on whichever thread takes it.
    private void MakePiece(int index)
    {
        var part = pieces[index];
        part.Clear();
        var all = pieceCommands.Span;
        var first = index * PieceSize;
        var commands = all.Slice(first, Math.Min(PieceSize, all.Length - first));
        foreach (ref readonly var cmd in commands)
        {
            if (Volatile.Read(ref pieceMissed) != 0 || !Make(in cmd, pieceView, pieceCamera!, part, cachedOnly: true))
            {
                Volatile.Write(ref pieceMissed, 1);
                return;
            }
        }
    }

    /// <summary>
    /// Marks as hidden the quads that the cores kept (by <see cref="Collect"/> and <see cref="LeaveOutUnderCores"/>)
    /// hide: a later core whole, or several between them. Apart from the rest of <see cref="Collect"/>, so that a frame
    /// with the depth pass can send its cores to the GPU first and try its quads while they are shaded.
    /// </summary>
    public void HideCoveredQuads()
    {
        // A crowded frame's quads are tried in pieces beside this thread: each quad only against the cores.
        if (Count >= InPiecesFrom && workers != null)
        {
            hiddenByCores = hiddenByGrid = 0;
            workers.Run((Count + PieceSize - 1) / PieceSize, hidePiece);
            covered.CountLeftOut(hiddenByCores);
            grid.CountLeftOut(hiddenByGrid);
            return;
        }

        covered.HideQuads(quads.AsSpan(0, Count));
        if (gridFilled)
        {
            grid.HideQuads(quads.AsSpan(0, Count));
        }
    }

    // One piece of HideCoveredQuads, on whichever thread takes it.
    private void HidePiece(int index)
    {
        var first = index * PieceSize;
        var piece = quads.AsSpan(first, Math.Min(PieceSize, Count - first));
        Interlocked.Add(ref hiddenByCores, covered.Hide(piece));
        if (gridFilled)
        {
            Interlocked.Add(ref hiddenByGrid, grid.Hide(piece));
        }
    }

    /// <summary>
    /// For a frame drawn with the depth pass: leaves out, besides, the quads and cores that several later cores hide
    /// between them (<see cref="CoreCoverGrid"/>). Run again on quads kept from the frame before, it leaves them as
    /// they are: a core it drops is never the one a cell keeps.
    /// </summary>
    public void LeaveOutUnderCores(Letterbox view)
    {
        CoreCount = grid.LeaveOutCores(cores.AsSpan(0, CoreCount), view);
        gridFilled = true;
    }

    // Whether these are the commands, view and camera of the last call. A frame whose signature differs from the last
    // one's is not the same, and its commands are not kept (a crowded field is thousands of them, and never still);
    // one whose signature is the last one's is compared with the commands kept, or kept for the next frame.
    private bool SameAsLast(ReadOnlySpan<DrawCommand> commands, Letterbox view, Camera camera, ulong signature)
    {
        var again = signature == lastSignature;
        lastSignature = signature;
        if (!again)
        {
            lastCount = -1;
            return false;
        }

        var cam = (camera.Position, camera.OrthographicSize, camera.PixelWidth, camera.PixelHeight);
        if (commands.Length == lastCount && view == lastView && cam == lastCamera)
        {
            var same = true;
            for (var i = 0; i < commands.Length && same; i++)
            {
                same = Same(in commands[i], in lastCommands[i]);
            }

            if (same)
            {
                return true;
            }
        }

        if (lastCommands.Length < commands.Length)
        {
            lastCommands = new DrawCommand[Math.Max(commands.Length, lastCommands.Length * 2)];
        }

        commands.CopyTo(lastCommands);
        lastCount = commands.Length;
        lastView = view;
        lastCamera = cam;
        return false;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.Texture, b.Texture)
        && a.BottomLeft == b.BottomLeft && a.TopLeft == b.TopLeft && a.TopRight == b.TopRight && a.BottomRight == b.BottomRight
        && a.Source == b.Source && a.Color.Equals(b.Color) && a.Additive == b.Additive;

    /// <summary>How many quads the last <see cref="Collect"/> left out because a later opaque core covers them.</summary>
    public int CoveredCount => covered.LeftOut;

    /// <summary>How many quads several later cores hide between them (<see cref="LeaveOutUnderCores"/>).</summary>
    public int UnderCoresCount => gridFilled ? grid.LeftOut : 0;

    /// <summary>Whether the quads in use were made in pieces beside the drawing thread.</summary>
    public bool MadeInPieces { get; private set; }

    // Most of the interface waits off screen for its slide; the rasteriser would still set up every one of its
    // triangles, so a quad wholly outside the view is left out.
    private static bool Outside(Letterbox view, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        var minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X));
        var maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        var minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y));
        var maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        return maxX <= view.X || minX >= view.X + view.Width || maxY <= view.Y || minY >= view.Y + view.Height;
    }

    private static void Place(ref ScreenQuad q, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        q.BottomLeft = bl;
        q.TopLeft = tl;
        q.TopRight = tr;
        q.BottomRight = br;
    }

    // A normal quad at full alpha hides what lies below its opaque texels.
    private static bool Opaque(in DrawCommand cmd) => !cmd.Additive && cmd.Color.a == 255;

    // An opaque picture over an upright rectangle (the backdrop): the copy of it resampled to the rectangle's pixels,
    // on whole pixels, texel for pixel, and wholly its own core.
    // With `cachedOnly`, a copy not made yet is left to the drawing thread (`missing`).
    private bool Fitted(in DrawCommand cmd, TextureRegion region, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, ref ScreenQuad q, QuadPart part, bool cachedOnly, out bool missing)
    {
        missing = false;
        var source = new Vector4(region.X + cmd.Source.X, region.Y + cmd.Source.Y, cmd.Source.Z, cmd.Source.W);
        if (cmd.Additive || !fitted.TryFit(region.Texture, region.Alpha is { Opaque: true }, source, tl, bl, br, tr, cachedOnly, out missing, out var whole, out var topLeft, out var bottomRight))
        {
            return false;
        }

        Place(ref q, new(topLeft.X, bottomRight.Y), topLeft, new(bottomRight.X, topLeft.Y), bottomRight);
        q.Texture = whole.Id;
        (q.U0, q.V0, q.U1, q.V1) = (0f, 0f, (bottomRight.X - topLeft.X) / whole.Width, (bottomRight.Y - topLeft.Y) / whole.Height);
        if (Opaque(in cmd))
        {
            part.AddCore() = q;
            q.Hidden = true;
        }

        return true;
    }

    // A sprite quad, shrunk to its ink, and its opaque cores. False when nothing of it can show; null when
    // `cachedOnly` is set and its shape is not worked out yet.
    private bool? Sprite(in DrawCommand cmd, TextureRegion region, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, ref ScreenQuad q, QuadPart part, bool cachedOnly)
    {
        var source = cmd.Source;
        if (region.Alpha is not { } mask || source.Z <= 0f || source.W <= 0f)
        {
            Part(ref q, region, source, source, bl, tl, tr, br);
            return true;
        }

        var across = Vector2.Distance(tl, tr);
        var down = Vector2.Distance(tl, bl);
        var texelsPerPixel = MathF.Max(source.Z / MathF.Max(across, 1e-6f), source.W / MathF.Max(down, 1e-6f));
        var level = InkTrims.CoarsestLevel(texelsPerPixel);
        SpriteShape shape;
        if (!cachedOnly)
        {
            shape = shapes.Get(mask, source, level);
        }
        else if (!shapes.TryGetMade(mask, source, level, out shape))
        {
            return null;
        }

        var shown = shape.Shown;
        if (shown.Z <= 0f || shown.W <= 0f)
        {
            return false;
        }

        Part(ref q, region, source, shown, bl, tl, tr, br);
        if (Opaque(in cmd))
        {
            foreach (var core in shape.Cores)
            {
                ref var c = ref part.AddCore();
                c = q;
                Part(ref c, region, source, core, bl, tl, tr, br);
                q.Hidden |= core == shown;
            }
        }

        return true;
    }

    // The quad of the part <paramref name="part"/> of <paramref name="source"/> (both in the sprite's texels): its
    // corners by bilinear interpolation of the whole quad's, so its texels land on the same pixels as before.
    private static void Part(ref ScreenQuad q, TextureRegion region, Vector4 source, Vector4 part, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        if (part == source)
        {
            Place(ref q, bl, tl, tr, br);
        }
        else
        {
            var fx0 = (part.X - source.X) / source.Z;
            var fy0 = (part.Y - source.Y) / source.W;
            var fx1 = (part.X + part.Z - source.X) / source.Z;
            var fy1 = (part.Y + part.W - source.Y) / source.W;
            q.TopLeft = Bilinear(tl, tr, bl, br, fx0, fy0);
            q.TopRight = Bilinear(tl, tr, bl, br, fx1, fy0);
            q.BottomLeft = Bilinear(tl, tr, bl, br, fx0, fy1);
            q.BottomRight = Bilinear(tl, tr, bl, br, fx1, fy1);
        }

        var texture = region.Texture;
        q.Texture = texture.Id;
        q.U0 = (region.X + part.X) / texture.Width;
        q.V0 = (region.Y + part.Y) / texture.Height;
        q.U1 = (region.X + part.X + part.Z) / texture.Width;
        q.V1 = (region.Y + part.Y + part.W) / texture.Height;
    }

    // The point at (fx across, fy down) of the quad whose corners are given, the picture's top-left at (0, 0).
    private static Vector2 Bilinear(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, float fx, float fy)
    {
        var top = Vector2.Lerp(tl, tr, fx);
        var bottom = Vector2.Lerp(bl, br, fx);
        return Vector2.Lerp(top, bottom, fy);
    }
}
