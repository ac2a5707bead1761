/*
 * Renders a short logo animation as raw RGB frames and passes them to the sink as one video. Write
 * prepares the sky, the reduced logo and the streak list once; Frame then computes a picture from
 * the time alone, reading those inputs without changing them, so no frame depends on the one
 * before. Within a frame the order matters: sky, streaks, logo over both, then added light, and
 * only at the end conversion to bytes. Colours stay floating point until then, so added light may
 * pass 1 without wrapping.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// The intro clip, 2.5 s at 24 frames a second in 270 x 480: the star sky fades up, a few stars streak across, the
/// NEBULON logo fades and grows into place, a sweep of light runs over it, and the clip ends holding the logo.
/// </summary>
public static class IntroArt
{
    const int width = 270;
    const int height = 480;
    const int fps = 24;
    const int frameCount = 60;
    const float logoWidth = 250f;
    const int skyStep = 4;
    static readonly Vector2 logoCentre = new(135f, 200f);

    public static void Write(AssetSink sink)
    {
        // Frame reads this array by flat index, so the halved sky must be exactly 270 wide and at
        // least 480 high. Any other width would shear the rows.
        Vector4[] sky = Posterize(Downsample(BackdropArt.Sky(), 2), skyStep);
        Canvas title = TitleArt.Title();
        // Brought down to a quarter first, so the scaled-down logo is filtered rather than aliased.
        var logo = new Canvas(title.Width / 4, title.Height / 4);
        Downsample(title, 4).CopyTo(logo.Pixels, 0);
        Streak[] streaks = Streaks();

        var frames = new byte[frameCount][];
        for (int f = 0; f < frameCount; f++)
        {
            // The cast avoids integer division, which would freeze the time for 24 frames in a
            // row. The last frame is at 59 / 24 = 2.46 s.
            frames[f] = Frame(f / (float)fps, sky, logo, streaks);
        }
        sink.Video("intro.apng", width, height, fps, frames);
    }

    /// <summary>
    /// Start is in seconds, From in pixels, Velocity in pixels a second and Tail in pixels;
    /// Brightness multiplies the light.
    /// </summary>
    readonly record struct Streak(float Start, Vector2 From, Vector2 Velocity, float Tail, float Brightness);

    static Streak[] Streaks()
    {
        // The fixed seed makes the streaks the same on each run. The values are drawn in sequence,
        // so adding or reordering a Range call changes the streaks that follow.
        var rng = new Rng(2025);
        var list = new Streak[7];
        for (int i = 0; i < list.Length; i++)
        {
            // The last streak starts at 1.66 s at the latest and lives 0.6 s, so the sky is quiet
            // again by 2.26 s, before the clip ends.
            float start = 0.1f + i * 0.24f + rng.Range(0f, 0.12f);
            var from = new Vector2(rng.Range(60f, 330f), rng.Range(-40f, 180f));
            // With y growing downwards, 112 to 128 degrees points down and to the left.
            float angle = rng.Range(112f, 128f) * MathF.PI / 180f;
            float speed = rng.Range(520f, 760f);
            list[i] = new Streak(start, from, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, rng.Range(40f, 75f), rng.Range(0.6f, 1f));
        }
        return list;
    }

    static byte[] Frame(float t, Vector4[] sky, Canvas logo, Streak[] streaks)
    {
        var px = new Vector3[width * height];
        // The sky comes up out of black in the first quarter second.
        float skyLevel = Shapes.SmoothStep(0f, 0.3f, t);
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = new Vector3(sky[i].X, sky[i].Y, sky[i].Z) * skyLevel;
        }

        foreach (Streak s in streaks)
        {
            DrawStreak(px, s, t);
        }

        float appear = Shapes.SmoothStep(0.25f, 1.2f, t);
        float grow = EaseOut(Math.Clamp((t - 0.2f) / 1.2f, 0f, 1f));
        // Dividing by the logo's own width turns a target width into a scale: the logo grows from
        // 137.5 to 250 pixels wide, reaching full size at 1.4 s.
        float scale = (0.55f + 0.45f * grow) * logoWidth / logo.Width;
        // The sweep runs across the logo between 1.15 s and 1.85 s.
        float sweep = (t - 1.15f) / 0.7f;
        // The light travels from x = -80 to 350, so it enters and leaves outside the frame instead
        // of popping up at an edge.
        float sweepX = -80f + sweep * (width + 160f);
        bool sweeping = sweep > 0f && sweep < 1f;
        // NaN tells DrawLogo that no sweep is active, since any ordinary number would be a valid
        // position.
        DrawLogo(px, logo, scale, appear, sweeping ? sweepX : float.NaN);

        if (sweeping)
        {
            // A faint wash of the same light in the band of the logo.
            for (int y = (int)logoCentre.Y - 70; y < (int)logoCentre.Y + 70; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // The 0.4 factor slants the band: 50 pixels above the logo's centre it lies 20
                    // pixels further right. DrawLogo uses the same slant, so change both together.
                    float d = x - sweepX + (y - logoCentre.Y) * 0.4f;
                    // The SmoothStep has its edges reversed, giving 1 within 30 pixels of the
                    // centre row and 0 at 70, where the loop stops. That hides the band's upper
                    // and lower limits.
                    float k = MathF.Exp(-d * d / (2f * 45f * 45f)) * 0.05f * Shapes.SmoothStep(70f, 30f, MathF.Abs(y - logoCentre.Y));
                    px[y * width + x] += new Vector3(0.7f, 0.85f, 1f) * k;
                }
            }
        }

        var bytes = new byte[px.Length * 3];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 3] = ToByte(px[i].X);
            bytes[i * 3 + 1] = ToByte(px[i].Y);
            bytes[i * 3 + 2] = ToByte(px[i].Z);
        }
        return bytes;
    }

    static void DrawStreak(Vector3[] px, Streak s, float t)
    {
        float age = t - s.Start;
        if (age < 0f || age > 0.6f)
        {
            return;
        }
        Vector2 head = s.From + s.Velocity * age;
        // Normalising needs a velocity that is not zero; Streaks keeps the speed at 520 or more.
        Vector2 dir = Vector2.Normalize(s.Velocity);
        Vector2 tail = head - dir * s.Tail;
        // Bright as it flies, gone by the end of its run.
        float life = Shapes.SmoothStep(0f, 0.08f, age) * Shapes.SmoothStep(0.6f, 0.35f, age) * s.Brightness;
        int x0 = (int)MathF.Floor(MathF.Min(head.X, tail.X)) - 4;
        int x1 = (int)MathF.Ceiling(MathF.Max(head.X, tail.X)) + 4;
        int y0 = (int)MathF.Floor(MathF.Min(head.Y, tail.Y)) - 4;
        int y1 = (int)MathF.Ceiling(MathF.Max(head.Y, tail.Y)) + 4;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Runs from 0 at the head to 1 at the tail's end, and the clamp holds points
                // beyond either end at those values. The light falls with the square of what
                // remains, so halfway down the tail it is a quarter.
                float along = Math.Clamp(Vector2.Dot(head - p, dir) / s.Tail, 0f, 1f);
                float dist = Shapes.SegmentDistance(p, tail, head);
                float k = MathF.Exp(-dist * dist / 1.2f) * (1f - along) * (1f - along);
                float glow = MathF.Exp(-Vector2.DistanceSquared(p, head) / 8f) * 0.8f;
                px[y * width + x] += new Vector3(0.75f, 0.9f, 1f) * ((k + glow) * life);
            }
        }
    }

    static void DrawLogo(Vector3[] px, Canvas logo, float scale, float opacity, float sweepX)
    {
        if (opacity <= 0f)
        {
            return;
        }
        float halfW = logo.Width * scale * 0.5f;
        float halfH = logo.Height * scale * 0.5f;
        int x0 = Math.Max(0, (int)(logoCentre.X - halfW) - 1);
        int x1 = Math.Min(width, (int)(logoCentre.X + halfW) + 2);
        int y0 = Math.Max(0, (int)(logoCentre.Y - halfH) - 1);
        int y1 = Math.Min(height, (int)(logoCentre.Y + halfH) + 2);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Works backwards from the screen pixel to a position in the logo, so no pixel in
                // the box is missed at any scale.
                float u = (x + 0.5f - logoCentre.X) / scale + logo.Width * 0.5f;
                float v = (y + 0.5f - logoCentre.Y) / scale + logo.Height * 0.5f;
                // The logo is premultiplied, so fading scales the four channels together, and the
                // blend below does not multiply its colour by alpha again.
                Vector4 c = Bilinear(logo, u, v) * opacity;
                if (c.W <= 0f)
                {
                    continue;
                }
                int i = y * width + x;
                px[i] = new Vector3(c.X, c.Y, c.Z) + px[i] * (1f - c.W);
                if (!float.IsNaN(sweepX))
                {
                    float d = x - sweepX + (y - logoCentre.Y) * 0.4f;
                    float k = MathF.Exp(-d * d / (2f * 9f * 9f)) * 0.9f + MathF.Exp(-d * d / (2f * 30f * 30f)) * 0.25f;
                    // Weighted by the logo's alpha, so the bright core shows on the letters and
                    // not on the sky between them.
                    px[i] += new Vector3(1f, 0.97f, 0.92f) * (k * c.W);
                }
            }
        }
    }

    static Vector4 Bilinear(Canvas c, float u, float v)
    {
        // Texel centres lie at half positions: u = 0.5 must give texel 0 with no share of its
        // neighbour. Floor rather than a plain cast keeps this right below zero, where -0.3
        // becomes texel -1 with a fraction of 0.7.
        u -= 0.5f;
        v -= 0.5f;
        int x = (int)MathF.Floor(u);
        int y = (int)MathF.Floor(v);
        float fx = u - x;
        float fy = v - y;
        Vector4 a = Texel(c, x, y);
        Vector4 b = Texel(c, x + 1, y);
        Vector4 d = Texel(c, x, y + 1);
        Vector4 e = Texel(c, x + 1, y + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(d, e, fx), fy);
    }

    /// <summary>
    /// Outside the canvas counts as transparent, so the logo's border blends out softly instead of
    /// smearing its edge pixels.
    /// </summary>
    static Vector4 Texel(Canvas c, int x, int y) =>
        x < 0 || y < 0 || x >= c.Width || y >= c.Height ? Vector4.Zero : c.Pixels[y * c.Width + x];

    // Box filter over factor x factor blocks of premultiplied pixels.
    static Vector4[] Downsample(Canvas c, int factor)
    {
        // Integer division drops leftover columns and rows: a width of 10 with factor 4 gives 2.
        int w = c.Width / factor;
        int h = c.Height / factor;
        var result = new Vector4[w * h];
        float inv = 1f / (factor * factor);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                    {
                        sum += c.Pixels[(y * factor + dy) * c.Width + x * factor + dx];
                    }
                }
                result[y * w + x] = sum * inv;
            }
        }
        return result;
    }

    // Rounds the sky to every STEP-th level: the eye does not see the difference on a dark sky, but PNG's filters
    // then find runs where the rounding noise of a smooth gradient would have cost a bit or two a channel.
    static Vector4[] Posterize(Vector4[] pixels, int step)
    {
        // Overwrites the array it was given and returns that same array. Alpha is forced to 1.
        for (int i = 0; i < pixels.Length; i++)
        {
            Vector4 p = pixels[i];
            pixels[i] = new Vector4(Level(p.X, step), Level(p.Y, step), Level(p.Z, step), 1f);
        }
        return pixels;
    }

    /// <summary>
    /// With step 4, 0.5 is 127.5 / 4 = 31.9, rounded to 32, so level 128. White rounds up to 256 /
    /// 255, slightly above 1, which ToByte later clamps.
    /// </summary>
    static float Level(float v, int step) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f / step) * step / 255f;

    static float EaseOut(float x) => 1f - (1f - x) * (1f - x) * (1f - x);

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
