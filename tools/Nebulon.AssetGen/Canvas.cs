using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// Floating point RGBA image, stored premultiplied. All drawing goes through shaders that
/// return a straight (not premultiplied) colour per pixel centre, and edges come from signed
/// distances, so every shape gets analytic anti-aliasing for free.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }

    public int Height { get; }

    public Vector4[] Pixels { get; }

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Area coverage of a pixel whose centre is <paramref name="distance"/> pixels from an edge.</summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    public void Shade(Func<Vector2, Vector4> shader, BlendMode mode = BlendMode.Over) =>
        Shade(0, 0, Width, Height, shader, mode);

    public void Shade(int x0, int y0, int x1, int y1, Func<Vector2, Vector4> shader, BlendMode mode = BlendMode.Over)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }
        // Each pixel only depends on its own position, so rows can run in parallel
        // without changing a single bit of the result.
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                Vector4 c = shader(new Vector2(x + 0.5f, y + 0.5f));
                if (c.W > 0f)
                {
                    Blend(y * Width + x, c, mode);
                }
            }
        });
    }

    public void Fill(Sdf shape, Vector4 color, BlendMode mode = BlendMode.Over) =>
        Shade(p =>
        {
            float cov = Coverage(shape(p));
            return cov <= 0f ? default : color with { W = color.W * cov };
        }, mode);

    public void Fill(Sdf shape, Func<Vector2, Vector4> paint, BlendMode mode = BlendMode.Over) =>
        Shade(p =>
        {
            float cov = Coverage(shape(p));
            if (cov <= 0f)
            {
                return default;
            }
            Vector4 c = paint(p);
            return c with { W = c.W * cov };
        }, mode);

    /// <summary>Draws the outline of a shape, centred on its edge.</summary>
    public void Stroke(Sdf shape, float width, Vector4 color, BlendMode mode = BlendMode.Over) =>
        Fill(p => MathF.Abs(shape(p)) - width * 0.5f, color, mode);

    void Blend(int i, Vector4 c, BlendMode mode)
    {
        float a = Math.Clamp(c.W, 0f, 1f);
        var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
        switch (mode)
        {
            case BlendMode.Over:
                Pixels[i] = src + Pixels[i] * (1f - a);
                break;
            case BlendMode.Add:
                Vector4 sum = Pixels[i] + src;
                sum.W = MathF.Min(sum.W, 1f);
                Pixels[i] = sum;
                break;
            default:
                Pixels[i] *= 1f - a;
                break;
        }
    }

    /// <summary>Composites another canvas of the same size on top of this one.</summary>
    public void Draw(Canvas source, float opacity = 1f, BlendMode mode = BlendMode.Over)
    {
        for (int i = 0; i < Pixels.Length; i++)
        {
            Vector4 s = source.Pixels[i] * opacity;
            if (s.W <= 0f && s.X <= 0f && s.Y <= 0f && s.Z <= 0f)
            {
                continue;
            }
            switch (mode)
            {
                case BlendMode.Over:
                    Pixels[i] = s + Pixels[i] * (1f - s.W);
                    break;
                case BlendMode.Add:
                    Vector4 sum = Pixels[i] + s;
                    sum.W = MathF.Min(sum.W, 1f);
                    Pixels[i] = sum;
                    break;
                default:
                    Pixels[i] *= 1f - s.W;
                    break;
            }
        }
    }

    /// <summary>
    /// Paints a blurred, recoloured copy of <paramref name="shape"/>'s alpha onto this canvas.
    /// Call it before drawing the shape itself so the halo sits underneath.
    /// </summary>
    public void DrawGlow(Canvas shape, float sigma, Vector4 color, float strength = 1f)
    {
        Canvas blurred = shape.Blurred(sigma);
        for (int i = 0; i < Pixels.Length; i++)
        {
            float a = MathF.Min(1f, blurred.Pixels[i].W * strength) * color.W;
            if (a <= 0f)
            {
                continue;
            }
            var src = new Vector4(color.X * a, color.Y * a, color.Z * a, a);
            Pixels[i] = src + Pixels[i] * (1f - a);
        }
    }

    /// <summary>Separable gaussian blur; outside the canvas counts as transparent.</summary>
    public Canvas Blurred(float sigma)
    {
        int radius = Math.Max(1, (int)MathF.Ceiling(sigma * 3f));
        var kernel = new float[radius * 2 + 1];
        float total = 0f;
        for (int k = -radius; k <= radius; k++)
        {
            float w = MathF.Exp(-(k * k) / (2f * sigma * sigma));
            kernel[k + radius] = w;
            total += w;
        }
        for (int k = 0; k < kernel.Length; k++)
        {
            kernel[k] /= total;
        }

        var temp = new Vector4[Pixels.Length];
        Parallel.For(0, Height, y =>
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++)
            {
                Vector4 acc = Vector4.Zero;
                int k0 = Math.Max(-radius, -x);
                int k1 = Math.Min(radius, Width - 1 - x);
                for (int k = k0; k <= k1; k++)
                {
                    acc += Pixels[row + x + k] * kernel[k + radius];
                }
                temp[row + x] = acc;
            }
        });

        var result = new Canvas(Width, Height);
        Parallel.For(0, Height, y =>
        {
            int k0 = Math.Max(-radius, -y);
            int k1 = Math.Min(radius, Height - 1 - y);
            for (int x = 0; x < Width; x++)
            {
                Vector4 acc = Vector4.Zero;
                for (int k = k0; k <= k1; k++)
                {
                    acc += temp[(y + k) * Width + x] * kernel[k + radius];
                }
                result.Pixels[y * Width + x] = acc;
            }
        });
        return result;
    }

    /// <summary>Multiplies every pixel's opacity by a factor that depends on its position.</summary>
    public void Mask(Func<Vector2, float> factor)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                Pixels[i] *= Math.Clamp(factor(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
            }
        });
    }

    /// <summary>Straight (not premultiplied) 8-bit RGBA, ready for the PNG encoder.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Pixels.Length * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            Vector4 p = Pixels[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            byte alpha = ToByte(a);
            if (alpha == 0)
            {
                continue;
            }
            float inv = 1f / a;
            bytes[i * 4] = ToByte(p.X * inv);
            bytes[i * 4 + 1] = ToByte(p.Y * inv);
            bytes[i * 4 + 2] = ToByte(p.Z * inv);
            bytes[i * 4 + 3] = alpha;
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
