namespace Nebulon.Platform;

using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// The one place media and data files are found. Every file is checked when it is first asked for (a PNG's header
/// gives its size, a WAV's its length), so a missing or broken file stops the program at start-up with one line
/// naming it, never in the middle of a game.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VideoClip> videos = new(StringComparer.Ordinal);

    public AssetCatalog(string root)
    {
        Root = root;
    }

    /// <summary>The folder holding media/ and data/.</summary>
    public string Root { get; }

    /// <summary>The catalogue of the assets copied beside the running program.</summary>
    public static AssetCatalog Default() => new(System.IO.Path.Combine(AppContext.BaseDirectory, "assets"));

    public string MediaPath(string file) => System.IO.Path.Combine(Root, "media", file);

    public string DataPath(string file) => System.IO.Path.Combine(Root, "data", file);

    /// <summary>A sprite from media/NAME.png; <paramref name="border"/> (left, bottom, right, top) nine-slices it.</summary>
    public Sprite Sprite(string name, Vector4 border = default)
    {
        if (sprites.TryGetValue(name, out var s))
        {
            return s;
        }

        var path = MediaPath(name + ".png");
        var bytes = ReadHead(path, 24);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || bytes[12] != 'I' || bytes[13] != 'H')
        {
            throw new AssetException(path, "not a PNG image");
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192)
        {
            throw new AssetException(path, $"image size {w}x{h} is not usable");
        }

        s = new Sprite(name, path, w, h, border);
        sprites[name] = s;
        return s;
    }

    /// <summary>A sound from media/NAME.wav; <paramref name="streamed"/> for music.</summary>
    public AudioClip Clip(string name, bool streamed = false)
    {
        if (clips.TryGetValue(name, out var c))
        {
            return c;
        }

        var path = MediaPath(name + ".wav");
        var length = WavLength(path);
        c = new AudioClip(name, path, length, streamed);
        clips[name] = c;
        return c;
    }

    /// <summary>A video from media/NAME.nvid, read and checked whole.</summary>
    public VideoClip Video(string name)
    {
        if (videos.TryGetValue(name, out var v))
        {
            return v;
        }

        v = VideoClip.Load(name, MediaPath(name + ".nvid"));
        videos[name] = v;
        return v;
    }

    /// <summary>The text of data/FILE, for the data assets.</summary>
    public string DataText(string file)
    {
        var path = DataPath(file);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetException(path, "file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"cannot be read ({e.Message})");
        }
    }

    private static byte[] ReadHead(string path, int count)
    {
        try
        {
            using var f = File.OpenRead(path);
            var buffer = new byte[count];
            var n = f.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
            return buffer.AsSpan(0, n).ToArray();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetException(path, "file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"cannot be read ({e.Message})");
        }
    }

    private static float WavLength(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetException(path, "file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"cannot be read ({e.Message})");
        }

        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A')
        {
            throw new AssetException(path, "not a WAV sound");
        }

        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
            if (size < 0 || pos + 8 + (long)size > data.Length)
            {
                break;
            }

            if (id == "fmt " && size >= 16)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 10, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 12, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 22, 2));
            }
            else if (id == "data" && channels > 0 && rate > 0 && bits > 0)
            {
                return size / (float)(channels * rate * (bits / 8));
            }

            pos += 8 + size + (size & 1);
        }

        throw new AssetException(path, "WAV sound has no usable format or data chunk");
    }
}
