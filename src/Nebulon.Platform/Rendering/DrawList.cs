namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// What a frame shows, as a list of quads in world units, built from the active scene and independent of any
/// backend. First the world: sprites, world texts and particles by ascending sorting order (equal orders keep their
/// hierarchy order); then every interface canvas in hierarchy order: images (stretched, nine-sliced or plain) and
/// labels. Only active objects are walked. The arrays are kept from frame to frame, so a steady scene builds its
/// list without allocating.
/// </summary>
public sealed class DrawList
{
    /// <summary>How much a pressed button's picture is darkened.</summary>
    public const float PressedShade = 0.78f;

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    // Sorting order first, then the order of the hierarchy walk, so the sort is stable. Cached: a sort then allocates
    // nothing.
    private static readonly Comparison<WorldItem> ByOrder = (x, y) =>
    {
        var c = x.Order.CompareTo(y.Order);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };

    private DrawCommand[] commands = new DrawCommand[512];
    private Vector2 viewMin;
    private Vector2 viewMax;
    private WorldItem[] items = new WorldItem[256];
    private int count;
    private int itemCount;

    public DrawList(BitmapFont? font = null)
    {
        Font = font;
    }

    /// <summary>The font for texts; without one, texts are left out.</summary>
    public BitmapFont? Font { get; set; }

    /// <summary>Outline thickness of texts drawn as eight offset copies, as a fraction of their line height; a font
    /// with baked outlines uses those instead.</summary>
    public float OutlineWidth { get; set; } = 0.07f;

    /// <summary>Whether images, labels and sprites that lie wholly outside the camera's view are left out before they
    /// are laid out. Off by default, so the list holds the whole scene; a renderer that shows only the view turns it
    /// on. What is left keeps its order.</summary>
    public bool LeaveOutOffView { get; set; }

    public int Count => count;

    /// <summary>How many of the commands belong to the world pass; the canvas follows them.</summary>
    public int WorldCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, count);

    /// <summary>The same commands, for a renderer that hands parts of them to other threads.</summary>
    public ReadOnlyMemory<DrawCommand> CommandMemory => commands.AsMemory(0, count);

    /// <summary>Replaces the list with the frame of <paramref name="scene"/>.</summary>
    public void Build(Scene scene)
    {
        count = 0;
        itemCount = 0;
        var camera = scene.Engine.Camera;
        var half = new Vector2(camera.ViewWidth, camera.ViewHeight) * 0.5f;
        viewMin = new Vector2(camera.Position.X, camera.Position.Y) - half;
        viewMax = new Vector2(camera.Position.X, camera.Position.Y) + half;
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectWorld(roots[i]);
        }

        items.AsSpan(0, itemCount).Sort(ByOrder);
        for (var i = 0; i < itemCount; i++)
        {
            EmitWorld(items[i].Component);
        }

        Array.Clear(items, 0, itemCount);
        WorldCount = count;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && root.GetComponent<Canvas>() != null)
            {
                EmitCanvas(root, pressed: false);
            }
        }
    }

    private void CollectWorld(GameObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer r when r.Sprite != null:
                    AddItem(r, r.SortingOrder);
                    break;
                case TextLabel t when t.text.Length > 0 && Font != null:
                    AddItem(t, t.SortingOrder);
                    break;
                case ParticleSystem p when p.AliveCount > 0:
                    AddItem(p, p.SortingOrder);
                    break;
            }
        }

        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectWorld(children[i].gameObject);
        }
    }

    private void AddItem(Component c, int order)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[itemCount] = new WorldItem(c, order, itemCount);
        itemCount++;
    }

    private void EmitWorld(Component c)
    {
        switch (c)
        {
            case SpriteRenderer r:
                EmitSprite(r);
                break;
            case TextLabel t:
                EmitWorldText(t);
                break;
            case ParticleSystem p:
                EmitParticles(p);
                break;
        }
    }

    private void EmitSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var t = r.transform;
        var p = t.Position;
        var s = t.LossyScale;
        var size = sprite.WorldSize * r.DrawScale;
        var half = new Vector2(size.X * s.X, size.Y * s.Y) * 0.5f;
        if (LeaveOutOffView)
        {
            // However it is turned, the quad lies within this reach of its centre.
            var reach = MathF.Abs(half.X) + MathF.Abs(half.Y);
            if (OffView(new Vector2(p.X - reach, p.Y - reach), new Vector2(p.X + reach, p.Y + reach)))
            {
                return;
            }
        }

        ref var cmd = ref Next();
        cmd.Sprite = sprite;
        cmd.Source = new Vector4(0, 0, sprite.Width, sprite.Height);
        cmd.Color = r.Color.ToColor32();
        cmd.Additive = r.Additive;
        SetRotatedCorners(ref cmd, new Vector2(p.X, p.Y), half, t.Rotation);
    }

    private void EmitParticles(ParticleSystem ps)
    {
        var sprite = ps.Sprite;
        var aspect = sprite == null ? 1f : sprite.WorldSize.Y;
        var source = sprite == null ? default : new Vector4(0, 0, sprite.Width, sprite.Height);
        for (var i = 0; i < ps.Capacity; i++)
        {
            if (!ps.TryGetParticle(i, out var position, out var size, out var rotation, out var color) || size <= 0 || color.a <= 0)
            {
                continue;
            }

            ref var cmd = ref Next();
            cmd.Sprite = sprite;
            cmd.Source = source;
            cmd.Color = color.ToColor32();
            cmd.Additive = ps.Additive;
            SetRotatedCorners(ref cmd, position, new Vector2(size, size * aspect) * 0.5f, rotation);
        }
    }

    private void EmitWorldText(TextLabel label)
    {
        var font = Font!;
        var t = label.transform;
        var p = t.Position;
        var size = label.FontSize * MathF.Abs(t.LossyScale.Y);
        if (size <= 0)
        {
            return;
        }

        var rot = label.KeepUpright ? 0f : t.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rot);
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        var origin = new Vector2(p.X, p.Y);
        var outline = label.OutlineColor.ToColor32();
        ref var layout = ref label.layout;
        layout.Update(font, label.text, size, 0f, 0f);
        if (outline.a > 0)
        {
            if (font.HasBakedOutline)
            {
                EmitText(font, label.text, size, 0f, TextAlign.Center, Vector2.Zero, Vector2.Zero, ref layout, origin, ax, ay, outline, outlined: true);
            }
            else
            {
                var d = size * OutlineWidth;
                foreach (var o in OutlineOffsets)
                {
                    EmitText(font, label.text, size, 0f, TextAlign.Center, Vector2.Zero, Vector2.Zero, ref layout, origin + (o * d), ax, ay, outline);
                }
            }
        }

        EmitText(font, label.text, size, 0f, TextAlign.Center, Vector2.Zero, Vector2.Zero, ref layout, origin, ax, ay, label.Color.ToColor32());
    }

    private void EmitCanvas(GameObject obj, bool pressed)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var comps = obj.components;
        if (obj.transform is RectTransform rect)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button b && b.IsPressed)
                {
                    pressed = true;
                }
            }

            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image image:
                        EmitImage(image, rect, pressed);
                        break;
                    case Label label when Font != null && label.text.Length > 0:
                        EmitLabel(label, rect);
                        break;
                }
            }
        }

        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            EmitCanvas(children[i].gameObject, pressed);
        }
    }

    private void EmitImage(Image image, RectTransform rect, bool pressed)
    {
        var color = image.color;
        if (color.a == 0)
        {
            return;
        }

        if (pressed)
        {
            color = Shade(color, PressedShade);
        }

        LocalFrame(rect, out var origin, out var ax, out var ay);
        var min = rect.LocalMin;
        var max = rect.LocalMax;

        // Every piece of the picture (nine-sliced or fitted to its aspect) lies inside its rectangle.
        if (LeaveOutOffView && OffView(origin, ax, ay, min, max))
        {
            return;
        }

        var texture = image.texture;
        if (texture != null)
        {
            if (!texture.IsReady || texture.Width <= 0 || texture.Height <= 0)
            {
                return;
            }

            if (image.PreserveAspect)
            {
                FitAspect(ref min, ref max, texture.Width / (float)texture.Height);
            }

            ref var cmd = ref Next();
            cmd.Texture = texture;
            cmd.Source = new Vector4(0, 0, texture.Width, texture.Height);
            cmd.Color = color;
            SetLocalCorners(ref cmd, origin, ax, ay, min, max);
            return;
        }

        var sprite = image.sprite;
        if (sprite == null)
        {
            ref var cmd = ref Next();
            cmd.Color = color;
            SetLocalCorners(ref cmd, origin, ax, ay, min, max);
            return;
        }

        if (sprite.Border != Vector4.Zero)
        {
            EmitNineSlice(sprite, image.BorderScale, color, origin, ax, ay, min, max);
            return;
        }

        if (image.PreserveAspect)
        {
            FitAspect(ref min, ref max, sprite.Width / (float)sprite.Height);
        }

        ref var plain = ref Next();
        plain.Sprite = sprite;
        plain.Source = new Vector4(0, 0, sprite.Width, sprite.Height);
        plain.Color = color;
        SetLocalCorners(ref plain, origin, ax, ay, min, max);
    }

    // The corners keep their size in canvas units (one sprite pixel is one canvas unit, times the border scale);
    // the edges stretch along one axis and the middle along both. A rectangle too small for its borders shrinks them
    // in proportion.
    private void EmitNineSlice(Sprite sprite, float borderScale, Color32 color, Vector2 origin, Vector2 ax, Vector2 ay, Vector2 min, Vector2 max)
    {
        var border = sprite.Border;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        var left = border.X * borderScale;
        var bottom = border.Y * borderScale;
        var right = border.Z * borderScale;
        var top = border.W * borderScale;
        if (left + right > MathF.Abs(w) && left + right > 0)
        {
            var k = MathF.Abs(w) / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > MathF.Abs(h) && bottom + top > 0)
        {
            var k = MathF.Abs(h) / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [min.X, min.X + left, max.X - right, max.X];
        Span<float> ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        Span<float> us = [0, border.X, sprite.Width - border.Z, sprite.Width];

        // Texture rows count from the top, so the bottom of the rectangle takes the bottom of the picture.
        Span<float> vs = [sprite.Height, sprite.Height - border.Y, border.W, 0];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0 || us[col + 1] - us[col] <= 0 || vs[row] - vs[row + 1] <= 0)
                {
                    continue;
                }

                ref var cmd = ref Next();
                cmd.Sprite = sprite;
                cmd.Source = new Vector4(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                cmd.Color = color;
                SetLocalCorners(ref cmd, origin, ax, ay, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]));
            }
        }
    }

    private void EmitLabel(Label label, RectTransform rect)
    {
        var color = label.color;
        if (color.a == 0 || label.FontSize <= 0)
        {
            return;
        }

        var font = Font!;
        LocalFrame(rect, out var origin, out var ax, out var ay);
        var min = rect.LocalMin;
        var max = rect.LocalMax;
        ref var layout = ref label.layout;
        layout.Update(font, label.text, label.FontSize, label.LetterSpacing, max.X - min.X);
        if (LeaveOutOffView && OffView(font, label, ref layout, origin, ax, ay, min, max))
        {
            return;
        }

        if (label.OutlineColor.a > 0)
        {
            if (font.HasBakedOutline)
            {
                EmitText(font, label.text, label.FontSize, label.LetterSpacing, label.Alignment, min, max, ref layout, origin, ax, ay, label.OutlineColor, outlined: true);
            }
            else
            {
                var d = label.FontSize * OutlineWidth;
                foreach (var o in OutlineOffsets)
                {
                    var shift = (ax * (o.X * d)) + (ay * (o.Y * d));
                    EmitText(font, label.text, label.FontSize, label.LetterSpacing, label.Alignment, min, max, ref layout, origin + shift, ax, ay, label.OutlineColor);
                }
            }
        }

        EmitText(font, label.text, label.FontSize, label.LetterSpacing, label.Alignment, min, max, ref layout, origin, ax, ay, color);
    }

    /// <summary>Draws <paramref name="text"/>, broken into lines as <paramref name="layout"/> says, in a local frame
    /// (origin and unit axes in world units) inside the box <paramref name="min"/>..<paramref name="max"/>: lines
    /// aligned across it, the block centred up and down. <paramref name="outlined"/> draws the font's outlined glyphs
    /// instead, each over its cell grown by the padding.</summary>
    private void EmitText(BitmapFont font, string text, float size, float spacing, TextAlign align, Vector2 min, Vector2 max, ref TextLayout layout, Vector2 origin, Vector2 ax, Vector2 ay, Color32 color, bool outlined = false)
    {
        var scale = size / font.CellHeight;
        var spacingPx = spacing / scale;
        var wrapPx = layout.WrapPx;
        var top = ((min.Y + max.Y) * 0.5f) + (layout.Lines * size * 0.5f);
        var cellW = font.CellWidth * scale;
        var pad = font.Padding * scale;
        for (var start = 0; start <= text.Length; top -= size)
        {
            var next = font.NextLine(text, start, wrapPx, spacingPx, out var end, out var widthPx);
            var width = widthPx * scale;
            var x = align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => max.X - width,
                _ => ((min.X + max.X) * 0.5f) - (width * 0.5f),
            };

            for (var i = start; i < end; i++)
            {
                var c = text[i];
                if (outlined ? font.TryGetOutlineCell(c, out var cell) : font.TryGetCell(c, out cell))
                {
                    ref var cmd = ref Next();
                    cmd.Sprite = font.Sprite;
                    cmd.Source = cell;
                    cmd.Color = color;
                    var grow = outlined ? pad : 0f;
                    SetLocalCorners(ref cmd, origin, ax, ay, new Vector2(x - grow, top - size - grow), new Vector2(x + cellW + grow, top + grow));
                }

                x += (font.Advance(c) * scale) + spacing;
            }

            start = next;
        }
    }

    /// <summary>Whether the label's text lies wholly outside the view, wherever its outline and its glyphs' cells
    /// reach: the block of its lines, as wide as its widest line and a cell and an outline more each side (letter
    /// spacing may be negative, so the spacing of every letter is allowed for too).</summary>
    private bool OffView(BitmapFont font, Label label, ref TextLayout layout, Vector2 origin, Vector2 ax, Vector2 ay, Vector2 min, Vector2 max)
    {
        var size = label.FontSize;
        var scale = size / font.CellHeight;
        var outline = (font.Padding * scale) + (size * OutlineWidth);
        var reach = (font.CellWidth * scale) + outline + (MathF.Abs(label.LetterSpacing) * label.text.Length);
        var width = layout.WidestPx * scale;
        var middle = (min.Y + max.Y) * 0.5f;
        var half = (layout.Lines * size * 0.5f) + outline;
        var left = label.Alignment switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => max.X - width,
            _ => ((min.X + max.X) * 0.5f) - (width * 0.5f),
        };

        return OffView(origin, ax, ay, new Vector2(left - reach, middle - half), new Vector2(left + width + reach, middle + half));
    }

    /// <summary>Whether the box <paramref name="min"/>..<paramref name="max"/> of a local frame lies wholly outside
    /// the view.</summary>
    private bool OffView(Vector2 origin, Vector2 ax, Vector2 ay, Vector2 min, Vector2 max)
    {
        var a = origin + (ax * min.X) + (ay * min.Y);
        var b = origin + (ax * min.X) + (ay * max.Y);
        var c = origin + (ax * max.X) + (ay * max.Y);
        var d = origin + (ax * max.X) + (ay * min.Y);
        return OffView(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether the world box <paramref name="min"/>..<paramref name="max"/> lies wholly outside the view; a
    /// box that only touches an edge counts as outside, and one whose numbers are not numbers is kept.</summary>
    private bool OffView(Vector2 min, Vector2 max) =>
        max.X <= viewMin.X || min.X >= viewMax.X || max.Y <= viewMin.Y || min.Y >= viewMax.Y;

    private ref DrawCommand Next()
    {
        if (count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var cmd = ref commands[count++];
        cmd = default;
        return ref cmd;
    }

    private static void SetRotatedCorners(ref DrawCommand cmd, Vector2 centre, Vector2 half, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var ux = new Vector2(cos, sin) * half.X;
        var uy = new Vector2(-sin, cos) * half.Y;
        cmd.BottomLeft = centre - ux - uy;
        cmd.TopLeft = centre - ux + uy;
        cmd.TopRight = centre + ux + uy;
        cmd.BottomRight = centre + ux - uy;
    }

    private static void SetLocalCorners(ref DrawCommand cmd, Vector2 origin, Vector2 ax, Vector2 ay, Vector2 min, Vector2 max)
    {
        cmd.BottomLeft = origin + (ax * min.X) + (ay * min.Y);
        cmd.TopLeft = origin + (ax * min.X) + (ay * max.Y);
        cmd.TopRight = origin + (ax * max.X) + (ay * max.Y);
        cmd.BottomRight = origin + (ax * max.X) + (ay * min.Y);
    }

    // A rectangle's local space as a world origin and two axes: the transform is affine, so three points give it all.
    private static void LocalFrame(RectTransform rect, out Vector2 origin, out Vector2 ax, out Vector2 ay)
    {
        var o = rect.TransformPoint(Vector3.Zero);
        var x = rect.TransformPoint(Vector3.UnitX);
        var y = rect.TransformPoint(Vector3.UnitY);
        origin = new Vector2(o.X, o.Y);
        ax = new Vector2(x.X - o.X, x.Y - o.Y);
        ay = new Vector2(y.X - o.X, y.Y - o.Y);
    }

    private static void FitAspect(ref Vector2 min, ref Vector2 max, float aspect)
    {
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w <= 0 || h <= 0 || aspect <= 0)
        {
            return;
        }

        var centre = (min + max) * 0.5f;
        if (w / h > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }

        min = centre - new Vector2(w, h) * 0.5f;
        max = centre + new Vector2(w, h) * 0.5f;
    }

    private static Color32 Shade(Color32 c, float k) => new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), c.a);
}
