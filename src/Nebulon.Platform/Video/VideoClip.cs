namespace Nebulon.Platform;

using System.Buffers.Binary;
using System.Text;

/// <summary>
/// A short video from media/NAME.apng, an animated PNG as browsers, image viewers and ffmpeg write it: an acTL chunk
/// gives the frame count; each frame is an fcTL chunk (its region of the picture, its delay, what becomes of it
/// afterwards and how it is laid on) followed by its image data, in the IDAT chunks for a first frame that is also the
/// still picture, in fdAT chunks otherwise. The clip plays at the rate of its first frame's delay. The whole file is
/// read and checked when it is first asked for, so a broken one stops the program with one line naming it; each
/// frame's region is kept as a PNG file of its own, ready for the PNG decoder.
/// </summary>
public sealed class VideoClip
{
    /// <summary>The largest side the game accepts.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] files;
    private readonly int[] offsets;
    private readonly int[] lengths;
    private readonly VideoFrame[] frames;

    private VideoClip(string name, string path, int width, int height, int fps, byte[] files, int[] offsets, int[] lengths, VideoFrame[] frames)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Fps = fps;
        this.files = files;
        this.offsets = offsets;
        this.lengths = lengths;
        this.frames = frames;
    }

    public string Name { get; }

    /// <summary>Full path of the file the clip came from.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public int Fps { get; }

    public int FrameCount => frames.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public float Length => FrameCount / (float)Fps;

    /// <summary>The region frame <paramref name="index"/> redraws and how.</summary>
    public VideoFrame Frame(int index) => frames[index];

    /// <summary>The PNG file of frame <paramref name="index"/>'s region alone: its own header, the clip's palette if
    /// it has one, and the frame's image data.</summary>
    public ReadOnlySpan<byte> FrameBytes(int index) => files.AsSpan(offsets[index], lengths[index]);

    /// <summary>Reads and checks the animated PNG at <paramref name="path"/>.</summary>
    public static VideoClip Load(string name, string path)
    {
        var bytes = AssetCatalog.ReadWhole(path);
        return Parse(name, path, bytes);
    }

    /// <summary>Checks an animated PNG already in memory; <paramref name="path"/> names it in any complaint.</summary>
    public static VideoClip Parse(string name, string path, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 8 + 25 || !span[..8].SequenceEqual(Signature) || !span.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new AssetException(path, "not a PNG image");
        }

        var header = Range.All;
        var palette = new List<Range>();
        var controls = new List<(VideoFrame Frame, int DelayNum, int DelayDen)>();
        var data = new List<List<Range>>();
        long declared = -1;
        var nextSequence = 0u;
        var stillSeen = false;
        var stillIsFirstFrame = false;
        var pos = 8;
        var ended = false;
        while (!ended)
        {
            if (pos + 12 > bytes.Length)
            {
                throw new AssetException(path, "the file is cut off (no IEND chunk)");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            if (length > (uint)(bytes.Length - pos - 12))
            {
                throw new AssetException(path, "the file is cut off inside a chunk");
            }

            var size = (int)length;
            var type = span.Slice(pos + 4, 4);
            var body = span.Slice(pos + 8, size);
            var typeName = Encoding.ASCII.GetString(type);
            if (PngCheck.Crc(span.Slice(pos + 4, 4 + size)) != BinaryPrimitives.ReadUInt32BigEndian(span[(pos + 8 + size)..]))
            {
                throw new AssetException(path, $"the chunk {typeName} at byte {pos} is damaged (bad CRC)");
            }

            switch (typeName)
            {
                case "IHDR":
                    if (size != 13)
                    {
                        throw new AssetException(path, "the header chunk has the wrong length");
                    }

                    header = new Range(pos + 8, pos + 8 + size);
                    break;
                case "acTL":
                    if (size != 8)
                    {
                        throw new AssetException(path, "the acTL chunk has the wrong length");
                    }

                    declared = BinaryPrimitives.ReadUInt32BigEndian(body);
                    break;
                case "PLTE" or "tRNS":
                    palette.Add(new Range(pos, pos + 12 + size));
                    break;
                case "fcTL":
                    CheckSequence(path, body, typeName, pos, ref nextSequence);
                    if (declared < 0)
                    {
                        throw new AssetException(path, "a frame comes before the acTL chunk that counts them");
                    }

                    if (size != 26)
                    {
                        throw new AssetException(path, $"the fcTL chunk at byte {pos} has the wrong length");
                    }

                    if (controls.Count == 0 && !stillSeen)
                    {
                        stillIsFirstFrame = true;
                    }

                    controls.Add(Control(path, body, controls.Count, span[header]));
                    data.Add([]);
                    break;
                case "IDAT":
                    stillSeen = true;
                    if (stillIsFirstFrame && controls.Count == 1)
                    {
                        data[0].Add(new Range(pos + 8, pos + 8 + size));
                    }

                    break;
                case "fdAT":
                    CheckSequence(path, body, typeName, pos, ref nextSequence);
                    if (controls.Count == 0 || (stillIsFirstFrame && controls.Count == 1))
                    {
                        throw new AssetException(path, $"the fdAT chunk at byte {pos} belongs to no frame");
                    }

                    data[^1].Add(new Range(pos + 12, pos + 8 + size));
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + size;
        }

        if (pos != bytes.Length)
        {
            throw new AssetException(path, $"{bytes.Length - pos} bytes follow the IEND chunk");
        }

        if (declared < 0)
        {
            throw new AssetException(path, "not an animated PNG (no acTL chunk)");
        }

        if (controls.Count == 0)
        {
            throw new AssetException(path, "the video has no frames");
        }

        if (declared != controls.Count)
        {
            throw new AssetException(path, $"the acTL chunk counts {declared} frames but the file holds {controls.Count}");
        }

        var hdr = span[header];
        var width = BinaryPrimitives.ReadInt32BigEndian(hdr);
        var height = BinaryPrimitives.ReadInt32BigEndian(hdr[4..]);
        var first = controls[0];
        if (first.Frame.X != 0 || first.Frame.Y != 0 || first.Frame.Width != width || first.Frame.Height != height)
        {
            throw new AssetException(path, $"frame 0 does not cover the whole {width}x{height} picture");
        }

        var den = first.DelayDen == 0 ? 100 : first.DelayDen;
        var fps = first.DelayNum == 0 ? 0 : (int)Math.Round(den / (double)first.DelayNum);
        if (fps <= 0 || fps > 240)
        {
            throw new AssetException(path, $"a frame delay of {first.DelayNum}/{den} s is not a usable rate");
        }

        return Build(name, path, bytes, width, height, fps, controls.Select(c => c.Frame).ToArray(), data, palette);
    }

    public override string ToString() => Name;

    private static void CheckSequence(string path, ReadOnlySpan<byte> body, string type, int pos, ref uint next)
    {
        if (body.Length < 4)
        {
            throw new AssetException(path, $"the {type} chunk at byte {pos} has the wrong length");
        }

        var sequence = BinaryPrimitives.ReadUInt32BigEndian(body);
        if (sequence != next)
        {
            throw new AssetException(path, $"the {type} chunk at byte {pos} is out of order (number {sequence}, expected {next})");
        }

        next++;
    }

    private static (VideoFrame Frame, int DelayNum, int DelayDen) Control(string path, ReadOnlySpan<byte> body, int index, ReadOnlySpan<byte> header)
    {
        if (header.Length != 13)
        {
            throw new AssetException(path, "not a PNG image");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new AssetException(path, $"video size {width}x{height} is not usable");
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
        var x = BinaryPrimitives.ReadUInt32BigEndian(body[12..]);
        var y = BinaryPrimitives.ReadUInt32BigEndian(body[16..]);
        if (w == 0 || h == 0 || (long)x + w > width || (long)y + h > height)
        {
            throw new AssetException(path, $"frame {index}'s region {w}x{h} at {x},{y} is not inside the {width}x{height} picture");
        }

        var dispose = body[24];
        var blend = body[25];
        if (dispose > 2 || blend > 1)
        {
            throw new AssetException(path, $"frame {index} has an unknown dispose ({dispose}) or blend ({blend}) operation");
        }

        var frame = new VideoFrame((int)x, (int)y, (int)w, (int)h, (FrameDispose)dispose, (FrameBlend)blend);
        return (frame, BinaryPrimitives.ReadUInt16BigEndian(body[20..]), BinaryPrimitives.ReadUInt16BigEndian(body[22..]));
    }

    // Writes every frame's region out as a PNG file of its own, one after another in one array, and checks each.
    private static VideoClip Build(string name, string path, byte[] bytes, int width, int height, int fps, VideoFrame[] frames, List<List<Range>> data, List<Range> palette)
    {
        var header = bytes.AsSpan(16, 13);
        var extra = palette.Sum(r => r.GetOffsetAndLength(bytes.Length).Length);
        var total = 0L;
        for (var i = 0; i < frames.Length; i++)
        {
            if (data[i].Count == 0)
            {
                throw new AssetException(path, $"frame {i} has no image data");
            }

            total += 8 + 25 + extra + 12 + data[i].Sum(r => 12L + r.GetOffsetAndLength(bytes.Length).Length);
        }

        var files = new byte[total];
        var offsets = new int[frames.Length];
        var lengths = new int[frames.Length];
        var at = 0;
        Span<byte> ihdr = stackalloc byte[13];
        header.CopyTo(ihdr);
        for (var i = 0; i < frames.Length; i++)
        {
            offsets[i] = at;
            Signature.CopyTo(files, at);
            at += 8;
            BinaryPrimitives.WriteInt32BigEndian(ihdr, frames[i].Width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], frames[i].Height);
            at = Chunk(files, at, "IHDR"u8, ihdr);
            foreach (var r in palette)
            {
                bytes.AsSpan(r).CopyTo(files.AsSpan(at));
                at += r.GetOffsetAndLength(bytes.Length).Length;
            }

            foreach (var r in data[i])
            {
                at = Chunk(files, at, "IDAT"u8, bytes.AsSpan(r));
            }

            at = Chunk(files, at, "IEND"u8, []);
            lengths[i] = at - offsets[i];
        }

        // The frames are checked side by side (the start-up waits on this); the first bad one is the one named.
        var problems = new string?[frames.Length];
        Parallel.For(0, frames.Length, i => problems[i] = PngCheck.Problem(files.AsSpan(offsets[i], lengths[i]), out _, out _));
        for (var i = 0; i < problems.Length; i++)
        {
            if (problems[i] != null)
            {
                throw new AssetException(path, $"frame {i}: {problems[i]}");
            }
        }

        return new VideoClip(name, path, width, height, fps, files, offsets, lengths, frames);
    }

    private static int Chunk(byte[] into, int at, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var span = into.AsSpan(at);
        BinaryPrimitives.WriteInt32BigEndian(span, body.Length);
        type.CopyTo(span[4..]);
        body.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(span[(8 + body.Length)..], PngCheck.Crc(span.Slice(4, 4 + body.Length)));
        return at + 12 + body.Length;
    }
}
