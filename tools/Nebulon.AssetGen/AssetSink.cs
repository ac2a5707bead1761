using System.Text;

namespace Nebulon.AssetGen;

/// <summary>Writes finished assets into the output folder and reports each one.</summary>
public sealed class AssetSink(string folder)
{
    public int Count { get; private set; }

    public long TotalBytes { get; private set; }

    public void Png(string name, Canvas canvas)
    {
        byte[] bytes = PngEncoder.Encode(canvas.Width, canvas.Height, canvas.ToRgba8());
        Save(name, bytes, $"{canvas.Width}x{canvas.Height}");
    }

    /// <summary>A picture given as straight RGBA bytes.</summary>
    public void Png(string name, int width, int height, byte[] rgba)
    {
        byte[] bytes = PngEncoder.Encode(width, height, rgba);
        Save(name, bytes, $"{width}x{height}");
    }

    public void Wav(string name, float[] samples)
    {
        byte[] bytes = WavEncoder.Encode(samples);
        Save(name, bytes, $"{samples.Length / (float)WavEncoder.SampleRate:0.00} s");
    }

    /// <summary>A video of RGB frames (each width x height x 3 bytes), stored as an animated PNG.</summary>
    public void Video(string name, int width, int height, int fps, IReadOnlyList<byte[]> framesRgb)
    {
        byte[] bytes = ApngEncoder.Encode(width, height, fps, framesRgb);
        Save(name, bytes, $"{framesRgb.Count} frames");
    }

    public void Text(string name, string content) =>
        Save(name, new UTF8Encoding(false).GetBytes(content), "text");

    void Save(string name, byte[] bytes, string what)
    {
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Count++;
        TotalBytes += bytes.Length;
        Console.WriteLine($"{name,-24} {what,-10} {bytes.Length,9} bytes");
    }
}
