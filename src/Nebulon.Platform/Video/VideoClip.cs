namespace Nebulon.Platform;

using System.Buffers.Binary;

/// <summary>
/// A short video from media/NAME.nvid, the game's own container: the magic "NVID", then little-endian version (u16),
/// width (u16), height (u16), frames per second (u16) and frame count (u32), then each frame as a u32 byte length
/// followed by that many bytes of a PNG image of the frame. The whole file is read and checked when it is first
/// asked for, so a broken one stops the program with one line naming it.
/// </summary>
public sealed class VideoClip
{
    public const int HeaderSize = 16;
    public const int FormatVersion = 1;

    private readonly byte[] data;
    private readonly int[] offsets;
    private readonly int[] lengths;

    private VideoClip(string name, string path, int width, int height, int fps, byte[] data, int[] offsets, int[] lengths)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Fps = fps;
        this.data = data;
        this.offsets = offsets;
        this.lengths = lengths;
    }

    public string Name { get; }

    /// <summary>Full path of the file the clip came from.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public int Fps { get; }

    public int FrameCount => offsets.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public float Length => FrameCount / (float)Fps;

    /// <summary>The PNG file of one frame.</summary>
    public ReadOnlySpan<byte> FrameBytes(int index) => data.AsSpan(offsets[index], lengths[index]);

    /// <summary>Reads and checks the container at <paramref name="path"/>.</summary>
    public static VideoClip Load(string name, string path)
    {
        var bytes = AssetCatalog.ReadWhole(path);
        return Parse(name, path, bytes);
    }

    /// <summary>Checks a container already in memory; <paramref name="path"/> names it in any complaint.</summary>
    public static VideoClip Parse(string name, string path, byte[] bytes)
    {
        if (bytes.Length < HeaderSize || bytes[0] != 'N' || bytes[1] != 'V' || bytes[2] != 'I' || bytes[3] != 'D')
        {
            throw new AssetException(path, "not an NVID video");
        }

        var span = bytes.AsSpan();
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != FormatVersion)
        {
            throw new AssetException(path, $"NVID version {version} is not supported (expected {FormatVersion})");
        }

        int width = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        int fps = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (width == 0 || height == 0 || width > 4096 || height > 4096)
        {
            throw new AssetException(path, $"video size {width}x{height} is not usable");
        }

        if (fps == 0 || fps > 240)
        {
            throw new AssetException(path, $"{fps} frames per second is not usable");
        }

        // Every frame takes at least its length word, which bounds the count before anything is allocated.
        if (count == 0 || count > (bytes.Length - HeaderSize) / 4)
        {
            throw new AssetException(path, count == 0 ? "the video has no frames" : $"the file is too short for {count} frames");
        }

        var offsets = new int[count];
        var lengths = new int[count];
        long pos = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (pos + 4 > bytes.Length)
            {
                throw new AssetException(path, $"frame {i} of {count} is cut off");
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)pos..]);
            pos += 4;
            if (length > bytes.Length - pos)
            {
                throw new AssetException(path, $"frame {i} of {count} is cut off");
            }

            offsets[i] = (int)pos;
            lengths[i] = (int)length;
            pos += length;
        }

        if (pos != bytes.Length)
        {
            throw new AssetException(path, $"{bytes.Length - pos} bytes follow the last frame");
        }

        // The frames are checked side by side (the start-up waits on this); the first bad one is the one named.
        var problems = new string?[count];
        Parallel.For(0, (int)count, i =>
        {
            var problem = PngCheck.Problem(bytes.AsSpan(offsets[i], lengths[i]), out var w, out var h);
            if (problem == null && (w != width || h != height))
            {
                problem = $"frame {i} is {w}x{h}, not {width}x{height}";
            }
            else if (problem != null)
            {
                problem = $"frame {i}: {problem}";
            }

            problems[i] = problem;
        });
        foreach (var problem in problems)
        {
            if (problem != null)
            {
                throw new AssetException(path, problem);
            }
        }

        return new VideoClip(name, path, width, height, fps, bytes, offsets, lengths);
    }

    public override string ToString() => Name;
}
