/*
 * Chooses an output folder, creates it and runs the asset writers one after another on a single
 * shared sink, whose totals are printed at the end. A first argument is taken as the folder;
 * without one, the repository root is searched for upwards from the current directory and then
 * from the program's own directory. The exit code is 1 when neither search succeeds, before
 * anything has been written.
 */
namespace Nebulon.AssetGen;

/// <summary>
/// Renders every sprite, sound, music loop and the intro video of the game into one folder.
/// Usage: Nebulon.AssetGen [output folder]; by default src/Nebulon.Game/assets/media in the repo.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output;
        if (args.Length > 0)
        {
            output = Path.GetFullPath(args[0]);
        }
        else
        {
            string? root = FindRepoRoot(Directory.GetCurrentDirectory()) ?? FindRepoRoot(AppContext.BaseDirectory);
            if (root is null)
            {
                Console.Error.WriteLine("could not find the repository root (no Directory.Build.props above here); pass an output folder");
                return 1;
            }
            output = Path.Combine(root, "src", "Nebulon.Game", "assets", "media");
        }
        // An existing folder is accepted as it is, so the tool can be run repeatedly.
        Directory.CreateDirectory(output);

        var sink = new AssetSink(output);
        ShipArt.Write(sink);
        EffectArt.Write(sink);
        AsteroidArt.Write(sink);
        ExplosionArt.Write(sink);
        BackdropArt.Write(sink);
        PickupArt.Write(sink);
        EnemyArt.Write(sink);
        UiArt.Write(sink);
        IconArt.Write(sink);
        TitleArt.Write(sink);
        FontArt.Write(sink);
        SoundEffects.Write(sink);
        PlayTheme.Write(sink);
        GameOverTheme.Write(sink);
        IntroArt.Write(sink);

        Console.WriteLine($"{sink.Count} files, {sink.TotalBytes} bytes in {output}");
        return 0;
    }

    /// <summary>
    /// Tests the start folder itself first, then its parents. Parent is null at the top of the
    /// drive, which ends the loop and gives null.
    /// </summary>
    static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
