namespace Nebulon.Game;

using System.Globalization;
using System.Text;

/// <summary>Finished games not yet taken by the leaderboard server, one file each in a folder of the user's data
/// (<c>outbox</c> beside <c>replays</c>): the player's name on the first line, then the replay as it was recorded.
/// A file is written whole under a temporary name and renamed, so a crash never leaves half of one; the oldest
/// go first; past <see cref="MaxWaiting"/> the oldest give way.</summary>
public sealed class ScoreOutbox
{
    public const int MaxWaiting = 200;

    private const string Suffix = ".send";

    public ScoreOutbox(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The default folder: <c>$XDG_DATA_HOME/nebulon/outbox</c>, else <c>~/.local/share/nebulon/outbox</c>.</summary>
    public static string DefaultFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "nebulon", "outbox");
    }

    /// <summary>A new game's file name: the time, so names sort oldest first, and a few random letters (not the
    /// game's random source, which a replay must not see touched) so two games never share one.</summary>
    public static string NewName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return $"{stamp}-{Guid.NewGuid():N}"[..32] + Suffix;
    }

    /// <summary>Keeps a game to send under <paramref name="name"/> (from <see cref="NewName"/>).</summary>
    public void Add(string name, string player, byte[] replay)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        var tmp = path + ".tmp";
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(Encoding.UTF8.GetBytes(player.ReplaceLineEndings(" ") + "\n"));
            file.Write(replay);
            file.Flush(flushToDisk: true);
        }

        File.Move(tmp, path, overwrite: true);
        Trim();
    }

    /// <summary>The waiting games' file names, oldest first.</summary>
    public IReadOnlyList<string> Waiting()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        return Directory.GetFiles(Folder, "*" + Suffix).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Reads a waiting game; null when it is gone or not readable (it is then removed).</summary>
    public (string Player, byte[] Replay)? Read(string name)
    {
        var path = Path.Combine(Folder, name);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var end = Array.IndexOf(bytes, (byte)'\n');
            if (end > 0 && end < bytes.Length - 1)
            {
                return (Encoding.UTF8.GetString(bytes, 0, end), bytes[(end + 1)..]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        Remove(name);
        return null;
    }

    public void Remove(string name)
    {
        try
        {
            File.Delete(Path.Combine(Folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent already; at worst it is sent again and the server answers with its first result.
        }
    }

    private void Trim()
    {
        var waiting = Waiting();
        for (var i = 0; i < waiting.Count - MaxWaiting; i++)
        {
            Remove(waiting[i]);
        }
    }
}
