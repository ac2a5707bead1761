namespace Nebulon.Platform;

using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;

/// <summary>
/// The one place media and data files are found. Every file is checked when it is first asked for (a PNG read whole
/// and decoded down to its last row, a WAV's format and the size of its samples from its chunk headers, every frame of
/// a video), so a missing or broken file stops the program at start-up with one line naming it, never in the middle of
/// a game. One catalogue may be shared by games on several threads: two threads asking for the same new file at once
/// may both check it, and both get the one that was kept.
/// </summary>
public sealed class AssetCatalog
{
    private static readonly ConcurrentDictionary<string, ((long Length, DateTime Time) Stamp, int Width, int Height)> Decoded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Task<VideoClip>> Prefetched = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, VideoClip> videos = new(StringComparer.Ordinal);

    /// <summary>The largest media file the game reads (the intro video is about 1.4 MB).</summary>
    public const int MaxMediaBytes = 64 * 1024 * 1024;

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
        var (w, h) = CheckedPicture(path);

        return sprites.GetOrAdd(name, new Sprite(name, path, w, h, border));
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
        return clips.GetOrAdd(name, new AudioClip(name, path, length, streamed));
    }

    /// <summary>A video from media/NAME.apng, read and checked whole.</summary>
    public VideoClip Video(string name)
    {
        if (videos.TryGetValue(name, out var v))
        {
            return v;
        }

        var path = MediaPath(name + ".apng");
        v = Prefetched.TryRemove(path, out var early) ? early.GetAwaiter().GetResult() : VideoClip.Load(name, path);
        return videos.GetOrAdd(name, v);
    }

    /// <summary>Lets the catalogue's copy of media/NAME.apng go, for a video that has played its part (the intro's whole
    /// file stayed in memory through every game otherwise); a later <see cref="Video"/> reads and checks it again.</summary>
    public void ForgetVideo(string name) => videos.TryRemove(name, out _);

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

    /// <summary>Starts reading and checking media/NAME.apng on another thread; the first <see cref="Video"/> of it, in
    /// any catalogue of the same folder, takes the result (or its <see cref="AssetException"/>).</summary>
    public void PrefetchVideo(string name)
    {
        var path = MediaPath(name + ".apng");
        Prefetched.TryAdd(path, Task.Run(() => VideoClip.Load(name, path)));
    }

    /// <summary>Checks every picture in <paramref name="folder"/> side by side, so later look-ups find them checked. A
    /// bad one is left for the look-up that needs it to report.</summary>
    public static void CheckPictures(string folder)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        Parallel.ForEach(files, path =>
        {
            try
            {
                CheckedPicture(path);
            }
            catch (AssetException)
            {
            }
        });
    }

    // A picture is decoded once per run; a test that builds the scene again, or a file changed since, costs one
    // more look at the file's size and time.
    private static (int Width, int Height) CheckedPicture(string path)
    {
        var info = new FileInfo(path);
        var stamp = info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1L, default);
        if (Decoded.TryGetValue(path, out var known) && known.Stamp == stamp)
        {
            return (known.Width, known.Height);
        }

        var problem = PngCheck.Problem(ReadWhole(path), out var w, out var h);
        if (problem != null)
        {
            throw new AssetException(path, problem);
        }

        Decoded[path] = (stamp, w, h);
        return (w, h);
    }

    /// <summary>A whole media file: a regular file of at most <see cref="MaxMediaBytes"/>.</summary>
    internal static byte[] ReadWhole(string path)
    {
        try
        {
            return PlainFile.ReadBounded(path, MaxMediaBytes);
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

    // Only the chunk headers and the format are read: a sound's length is in its header, and music files are large.
    private static float WavLength(string path)
    {
        try
        {
            var why = PlainFile.NotRegular(path);
            if (why != null)
            {
                throw new IOException(why);
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (file.Length > MaxMediaBytes)
            {
                throw new IOException($"is larger than {MaxMediaBytes:N0} bytes");
            }

            return WavLength(file, path);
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

    /// <summary>The length in seconds of the WAV sound in <paramref name="file"/>, walking its chunk headers.</summary>
    internal static float WavLength(Stream file, string path)
    {
        var length = file.Length;
        Span<byte> data = stackalloc byte[24];
        file.Position = 0;
        if (length < 12 || file.ReadAtLeast(data[..12], 12, throwOnEndOfStream: false) < 12
            || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A')
        {
            throw new AssetException(path, "not a WAV sound");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        long pos = 12;
        while (pos + 8 <= length)
        {
            file.Position = pos;
            file.ReadExactly(data[..8]);
            var id = System.Text.Encoding.ASCII.GetString(data[..4]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data[4..8]);
            if (size < 0 || pos + 8 + (long)size > length)
            {
                break;
            }

            if (id == "fmt " && size >= 16)
            {
                file.ReadExactly(data[8..24]);
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(data[10..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(data[22..]);
            }
            else if (id == "data" && channels > 0 && rate > 0 && bits > 0)
            {
                // What the sound library decodes: PCM of 8, 16, 24 or 32 bits, or 32-bit floats, in whole frames.
                var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
                var floats = format == 3 && bits == 32;
                if (!(pcm || floats) || channels > 8 || rate > 384000)
                {
                    throw new AssetException(path, $"WAV format {format} with {channels} channels of {bits} bits at {rate} Hz is not one the game plays");
                }

                var frame = channels * (bits / 8);
                if (size == 0 || size % frame != 0)
                {
                    throw new AssetException(path, size == 0 ? "WAV sound has no samples" : "WAV sound data ends inside a sample");
                }

                return size / (float)(frame * rate);
            }

            pos += 8 + size + (size & 1);
        }

        throw new AssetException(path, "WAV sound has no usable format or data chunk");
    }
}
