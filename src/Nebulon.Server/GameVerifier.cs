namespace Nebulon.Server;

using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Reads and re-runs replays with the game itself: the real main scene on a fresh headless engine, on
/// the calling worker's thread (the game's class-wide state is per thread, so workers run side by side). Each
/// worker thread keeps its own asset catalogue, which is not made to be shared.</summary>
public sealed class GameVerifier : IGameVerifier, IDisposable
{
    /// <summary>The longest unpacked text read at the door: an hour of play is about 8 MB.</summary>
    public const int MaxTextBytes = 32 << 20;

    // The header is a dozen short lines, and a few settings.
    private const int HeaderBytes = 8192;

    private readonly ThreadLocal<AssetCatalog> catalogs = new(AssetCatalog.Default);

    /// <summary>The build whose replays this server ranks.</summary>
    public static string Build => Replay.CurrentBuild;

    /// <summary>Reads what the replay claims in its header (the build, how it ended, how many frames) and checks
    /// its checksum, without parsing the frames: that is left to the worker, so the door stays quick. The hash that
    /// names the submission is the checksum of the unpacked text, so the same game packed another way is one
    /// submission.</summary>
    public ReplayFacts Inspect(byte[] replay)
    {
        var (header, hash) = ReadText(replay);
        var claims = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = header.Split('\n');
        if (lines.Length < 2 || !lines[0].StartsWith("nebulon-replay ", StringComparison.Ordinal))
        {
            throw new ReplayRefusedException("this is not a replay file");
        }

        foreach (var line in lines.Skip(1))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0)
            {
                continue;
            }

            var word = line[..space];
            if (word == "fields")
            {
                break;
            }

            claims.TryAdd(word, line[(space + 1)..]);
        }

        if (!claims.TryGetValue("build", out var build) || !claims.TryGetValue("end", out var end)
            || !claims.TryGetValue("frames", out var framesText)
            || !int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            throw new ReplayRefusedException("this is not a replay file (its header is incomplete)");
        }

        if (build != Replay.CurrentBuild)
        {
            throw new ReplayRefusedException($"the replay was recorded by build {OneLine(build)}; this server ranks build {Replay.CurrentBuild} only");
        }

        if (end is not ("gameover" or "quit"))
        {
            throw new ReplayRefusedException("the replay does not end in a finished game (game over or a quit)");
        }

        return new ReplayFacts(build, frames, hash);
    }

    public VerifiedGame Verify(byte[] replay, int maxFrames, TimeSpan wallTime)
    {
        var parsed = Parse(replay);
        var limits = new ReplayLimits { MaxFrames = maxFrames, MaxWallTime = wallTime, RequireFinished = true };
        var result = ReplayVerifier.Verify(parsed, catalogs.Value!, limits);
        if (result.Reason is { } reason)
        {
            throw new ReplayRefusedException(reason);
        }

        return new VerifiedGame(result.Score, result.Level, result.Frames, result.GameSeconds, result.StateHash);
    }

    /// <summary>The start of the replay's text (its header) and the checksum its last line holds, once that line is
    /// found to match the SHA-256 of the text before it (so a file cut short or changed by hand stops here). A
    /// compressed file is unpacked as it goes, and refused past <see cref="MaxTextBytes"/>.</summary>
    private static (string Header, string Hash) ReadText(byte[] replay)
    {
        var text = new MemoryStream();
        var packed = replay.Length >= 2 && replay[0] == 0x1f && replay[1] == 0x8b;
        try
        {
            using var source = packed ? new GZipStream(new MemoryStream(replay), CompressionMode.Decompress) : (Stream)new MemoryStream(replay);
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (text.Length + read > MaxTextBytes)
                {
                    throw new ReplayRefusedException($"the replay unpacks to more than {MaxTextBytes >> 20} MB");
                }

                text.Write(buffer, 0, read);
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayRefusedException("this is not a replay file (its compression is broken)");
        }

        var bytes = text.GetBuffer().AsSpan(0, (int)text.Length);
        var end = bytes.Length > 0 && bytes[^1] == (byte)'\n' ? bytes.Length - 1 : bytes.Length;
        var lastBreak = end > 0 ? bytes[..end].LastIndexOf((byte)'\n') : -1;
        if (lastBreak < 0 || !bytes[(lastBreak + 1)..end].StartsWith("check "u8))
        {
            throw new ReplayRefusedException("this is not a replay file, or it is cut short (its last line, the checksum, is missing)");
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes[..(lastBreak + 1)]));
        var claimed = Encoding.UTF8.GetString(bytes[(lastBreak + 1 + "check ".Length)..end]).Trim();
        if (!string.Equals(claimed, hash, StringComparison.OrdinalIgnoreCase))
        {
            throw new ReplayRefusedException("this is not a replay file as it was recorded: its checksum does not match (changed or damaged)");
        }

        return (Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, HeaderBytes)]), hash);
    }

    private static string OneLine(string text) => text.Length > 80 ? text[..80] + "..." : text;

    private static Replay Parse(byte[] replay)
    {
        try
        {
            return Replay.Parse(replay);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayRefusedException(e.Message);
        }
    }

    /// <summary>Lets go of every worker thread's asset catalogue.</summary>
    public void Dispose() => catalogs.Dispose();
}
