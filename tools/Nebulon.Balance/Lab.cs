/*
 * Turns the command line into a batch of games or the replay of one failed game, and the outcome
 * into an exit code. Run parses the options, then hands over to Play or Repro. Play loads one or
 * two level tables, lists a job for each game, lets LabRun play them, and writes the results from
 * the returned records. Repro rebuilds a single game from a file that an earlier Play wrote. A
 * candidate table lives in a temporary folder, so both paths dispose their tables only after the
 * last game has ended.
 */
namespace Nebulon.Balance;

using System.Diagnostics;
using Nebulon.Platform;

/// <summary>The balance lab's command: plays the games, writes the CSV, the charts and the failures' reproductions,
/// prints the summary. Exit 0 when every game kept the rules, 1 when one failed or a table is bad, 2 for a bad option.</summary>
public static class Lab
{
    /// <summary>
    /// The text of LabOptions.Usage spells these numbers out, so a change here has to be made there
    /// too.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Help wins over a replay, and a replay wins over a batch. A replay receives only the file's
    /// path, so the seed, table, bot and limits given beside --repro are parsed and checked but not
    /// used.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        LabOptions o;
        try
        {
            o = LabOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"nebulon-balance: {e.Message}");
            return ExitUsage;
        }

        if (o.Help)
        {
            stdout.Write(LabOptions.Usage);
            return ExitOk;
        }

        return o.Repro != null ? Repro(o.Repro, stdout, stderr) : Play(o, stdout, stderr);
    }

    private static int Play(LabOptions o, TextWriter stdout, TextWriter stderr)
    {
        var tables = new List<LevelTable>();
        try
        {
            tables.Add(o.Levels == null ? LevelTable.Authored() : LevelTable.Candidate(o.Levels));
            if (o.Compare != null)
            {
                tables.Add(LevelTable.Candidate(o.Compare));
            }

            // A candidate is named by its file name without the folder, so a/levels.json and
            // b/levels.json clash. Records carry only this name, and the lookup of a failure's
            // table below would pick the first of two equals.
            if (tables.Count == 2 && tables[0].Name == tables[1].Name)
            {
                stderr.WriteLine($"nebulon-balance: the two level tables are both named \"{tables[0].Name}\"; give them different names");
                return ExitUsage;
            }

            Directory.CreateDirectory(o.Out);
            // Runs parallel to tables: entry 0 is the first table's path, null for the authored
            // one, and entry 1 is the compared one's.
            var paths = new List<string?> { o.Levels, o.Compare };
            var jobs = new List<LabJob>();
            foreach (var table in tables)
            {
                var settings = new GameSettings(table.Catalog.Root, table.Name, o.Minutes * 60, o.ObjectLimit);
                foreach (var bot in o.Bots)
                {
                    var profile = new BotProfile(bot, o.Reaction, o.HandSpeed, o.ShipY);
                    for (var g = 0; g < o.Games; g++)
                    {
                        // The first number runs through the whole batch and is the record's slot;
                        // g restarts for each bot and table, so game 7 has the same seed
                        // everywhere and the results compare like with like. With 200 games and
                        // three bots, job 207 is game 7 of the second bot.
                        jobs.Add(new LabJob(jobs.Count, g, profile, settings));
                    }
                }
            }

            var bar = o.Quiet ? null : new ProgressBar(stdout, jobs.Count, inPlace: ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected);
            var clock = Stopwatch.StartNew();
            var records = LabRun.Play(jobs, o.Seed, o.Jobs, bar == null ? null : bar.Show);
            clock.Stop();
            bar?.Done();

            ResultsCsv.Write(o.Out, records);
            var failureFiles = new List<string>();
            foreach (var r in records.Where(r => r.Failure != null))
            {
                var levels = paths[tables.FindIndex(t => t.Name == r.Table)];
                failureFiles.Add(Reproduction.Write(o.Out, r, levels, o.Minutes, o.ObjectLimit));
            }

            if (o.Charts)
            {
                Charts.Draw(o.Out, records, o.Minutes);
            }

            // LabRun starts no more threads than there are games, so 8 jobs for 3 games are
            // reported as 3.
            stdout.Write(Summary.Text(records, clock.Elapsed, Math.Min(o.Jobs, jobs.Count), o.Out, failureFiles));
            return failureFiles.Count > 0 ? ExitFailed : ExitOk;
        }
        catch (AssetException e)
        {
            stderr.WriteLine($"nebulon-balance: {e.Message}");
            return ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"nebulon-balance: cannot write the results to {o.Out} ({e.Message})");
            return ExitFailed;
        }
        finally
        {
            // Runs after the early return and after a failed load too: a first table already in
            // the list is disposed when the second one is bad.
            foreach (var t in tables)
            {
                t.Dispose();
            }
        }
    }

    /// <summary>Replays a failed game's reproduction with the checks on and says whether it breaks the same way.</summary>
    private static int Repro(string path, TextWriter stdout, TextWriter stderr)
    {
        Reproduction repro;
        LevelTable table;
        try
        {
            repro = Reproduction.Load(path);
            table = repro.Levels == null ? LevelTable.Authored() : LevelTable.Candidate(repro.Levels);
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"nebulon-balance: {e.Message}");
            return ExitUsage;
        }
        catch (AssetException e)
        {
            stderr.WriteLine($"nebulon-balance: {e.Message}");
            return ExitFailed;
        }

        using (table)
        {
            GameRecord record;
            try
            {
                var settings = new GameSettings(table.Catalog.Root, table.Name, repro.Minutes * 60, repro.ObjectLimit);
                var pilot = new ScriptPilot(repro.Input, path);
                // Plays with the recorded seed, input and frame count, so the game runs under the
                // same conditions as the recorded one. A FormatException on the way counts as a
                // bad option, like an unreadable file above.
                record = GameRun.Play(new GameRecord { Seed = repro.Seed, Bot = repro.Bot, Table = table.Name }, pilot, settings, repro.Frames);
            }
            catch (FormatException e)
            {
                stderr.WriteLine($"nebulon-balance: {e.Message}");
                return ExitUsage;
            }

            if (record.Failure == null)
            {
                stdout.WriteLine($"played {record.Frames} frames of seed {repro.Seed}: no rule broke (the file said: {repro.Failure})");
                return ExitOk;
            }

            // A different failure still exits with 1; only the wording tells the two apart.
            var same = record.Failure == repro.Failure ? "the same as recorded" : $"recorded: {repro.Failure}";
            stdout.WriteLine($"reproduced, seed {repro.Seed}: {record.Failure} ({same})");
            return ExitFailed;
        }
    }
}
