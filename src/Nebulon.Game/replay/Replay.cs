namespace Nebulon.Game;

using System.IO.Compression;
using System.Reflection;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// Everything that re-runs a game exactly: the build that recorded it, the seed and the stored settings the main
/// scene started from, and per frame the real step as it was (bit for bit) and the input events sent before it.
/// It starts where the main scene loads and ends where the recording stopped; with restarts it holds every game of
/// that sitting, and its claims (<see cref="End"/>, <see cref="Score"/>, <see cref="Level"/>,
/// <see cref="StateHash"/>) are about the last one. On disk it is gzip-compressed text (see <see cref="ToText"/>).
/// </summary>
public sealed record Replay
{
    /// <summary>The version of the file layout.</summary>
    public const int FormatVersion = 1;

    /// <summary>Most frames a file may hold: five hours at 60 frames a second.</summary>
    public const int MaxFrames = 5 * 60 * 60 * 60;

    /// <summary>Most input events a file may hold.</summary>
    public const int MaxEvents = 2_000_000;

    /// <summary>Longest text a file may unpack to.</summary>
    public const int MaxTextLength = 64 << 20;

    /// <summary>The build a replay must come from to play here: the game's version and, when the build knew it,
    /// the source revision it was built from.</summary>
    public static string CurrentBuild { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    public required string BuildVersion { get; init; }

    public required ulong Seed { get; init; }

    /// <summary>The stored settings the game read when the main scene loaded (the best score, the switches).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];

    public IReadOnlyList<ReplayFrame> Frames { get; init; } = [];

    /// <summary>How many games were started.</summary>
    public int Games { get; init; }

    /// <summary>The frame the last game started in (0 when none was).</summary>
    public int GameStartFrame { get; init; }

    public ReplayEnd End { get; init; }

    /// <summary>The last game's score, as the recording saw it.</summary>
    public int Score { get; init; }

    /// <summary>The last game's level (1 to 5), as the recording saw it.</summary>
    public int Level { get; init; }

    /// <summary>Hex of the hash of the game state at the end of the recording.</summary>
    public string StateHash { get; init; } = string.Empty;

    /// <summary>Reads a replay from text; anything wrong throws a <see cref="ReplayFormatException"/> of one line.</summary>
    public static Replay Parse(string text)
    {
        if (text.Length > MaxTextLength)
        {
            throw new ReplayFormatException($"the replay is longer than {MaxTextLength >> 20} MB");
        }

        return ReplayText.Parse(text);
    }

    /// <summary>Reads a replay from a file's bytes, compressed or plain text.</summary>
    public static Replay Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 2 && data[0] == 0x1f && data[1] == 0x8b)
        {
            return Parse(Unpack(data.ToArray()));
        }

        if (data.Length > MaxTextLength)
        {
            throw new ReplayFormatException($"the replay is longer than {MaxTextLength >> 20} MB");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("this is not a Nebulon replay (it is neither text nor compressed)");
        }

        return Parse(text);
    }

    /// <summary>Reads a replay file; a file that cannot be read or is not a replay throws a
    /// <see cref="ReplayFormatException"/> whose message names it.</summary>
    public static Replay Load(string path)
    {
        byte[] data;
        try
        {
            // Only a regular file, and never more than a replay may be: a pipe or /dev/zero is refused.
            data = PlainFile.ReadBounded(path, MaxTextLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: cannot read the replay ({e.Message})");
        }

        try
        {
            return Parse(data);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"{path}: {e.Message}");
        }
    }

    /// <summary>The replay as text, ending with the checksum of everything before it.</summary>
    public string ToText() => ReplayText.Write(this);

    /// <summary>The replay as the bytes of a file: its text, gzip-compressed.</summary>
    public byte[] ToBytes()
    {
        var text = Encoding.UTF8.GetBytes(ToText());
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(text);
        }

        return packed.ToArray();
    }

    /// <summary>Writes the file at once or not at all: to a temporary file beside it that then replaces it, so a
    /// crash never leaves half a replay.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(ToBytes());
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    private static string Unpack(byte[] data)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
            using var text = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = gzip.Read(buffer)) > 0)
            {
                if (text.Length + n > MaxTextLength)
                {
                    throw new ReplayFormatException($"the replay unpacks to more than {MaxTextLength >> 20} MB");
                }

                text.Write(buffer, 0, n);
            }

            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text.GetBuffer(), 0, (int)text.Length);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or DecoderFallbackException)
        {
            throw new ReplayFormatException("the replay's compressed data is damaged or cut short");
        }
    }
}
