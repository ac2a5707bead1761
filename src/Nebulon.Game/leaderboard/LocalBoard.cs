namespace Nebulon.Game;

using System.Globalization;
using System.Text.Json;
using Nebulon.Platform;

/// <summary>The player's own best games, for the leaderboard panel when no server is set: the ten best finished
/// games (score, level, when), in a small JSON file of the user's data (<c>best-games.json</c> beside the replays),
/// written whole to a temporary file that then replaces the old one. A file that cannot be read starts the list
/// afresh, with one warning; one that cannot be written keeps the list for the run.</summary>
public sealed class LocalBoard
{
    public const int Size = 10;

    private readonly List<LocalGame> games = [];
    private readonly ILog log;
    private bool writeWarned;

    public LocalBoard(string? path, ILog log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    /// <summary>The file, or null for a board kept in memory only (tests, the verifier).</summary>
    public string? Path { get; }

    /// <summary>The default file: <c>best-games.json</c> under <c>$XDG_DATA_HOME/nebulon</c>, else
    /// <c>~/.local/share/nebulon</c>.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(ScoreOutbox.DefaultFolder())!, "best-games.json");

    /// <summary>The best games, best first.</summary>
    public IReadOnlyList<LocalGame> Games => games;

    /// <summary>Adds a finished game if it is among the ten best; returns its place (1 = best) or 0.</summary>
    public int Add(int score, int level, DateTimeOffset when)
    {
        var game = new LocalGame(score, level, when);
        var place = games.FindIndex(g => g.Score < score);
        if (place < 0)
        {
            place = games.Count;
        }

        if (place >= Size)
        {
            return 0;
        }

        games.Insert(place, game);
        if (games.Count > Size)
        {
            games.RemoveAt(Size);
        }

        Save();
        return place + 1;
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                games.Add(new LocalGame(
                    e.GetProperty("score").GetInt32(),
                    e.GetProperty("level").GetInt32(),
                    DateTimeOffset.Parse(e.GetProperty("when").GetString()!, CultureInfo.InvariantCulture)));
            }

            games.Sort((a, b) => b.Score.CompareTo(a.Score));
            if (games.Count > Size)
            {
                games.RemoveRange(Size, games.Count - Size);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
            or KeyNotFoundException or FormatException or ArgumentNullException)
        {
            games.Clear();
            log.Warn($"best games file {Path} could not be read ({e.Message.ReplaceLineEndings(" ")}); the list starts afresh");
        }
    }

    private void Save()
    {
        if (Path == null)
        {
            return;
        }

        var tmp = $"{Path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartArray();
                foreach (var g in games)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("score", g.Score);
                    writer.WriteNumber("level", g.Level);
                    writer.WriteString("when", g.When.ToString("o", CultureInfo.InvariantCulture));
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
            }

            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
            }

            if (!writeWarned)
            {
                writeWarned = true;
                log.Warn($"best games file {Path} could not be saved ({e.Message.ReplaceLineEndings(" ")}); the list is kept for this run only");
            }
        }
    }
}
