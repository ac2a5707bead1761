namespace Nebulon.Desktop;

using System.Reflection;
using System.Runtime.CompilerServices;
using Nebulon.Game;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The start-up work that needs no window and none of the game's thread-bound state, done on other threads while the
/// window opens (the longest single step of start-up): the settings file, the data files and the font are read and
/// checked, the intro video is read and checked, and every picture is checked once into the catalogue's shared record,
/// so building the first scene finds them done (with the intro, once its first frame is shown: see
/// <see cref="CheckPictures"/>). The sound card is opened too, once the settings are read (it mutes
/// standard error for a moment, which must not swallow what reading the settings has to say).
/// </summary>
internal sealed class StartupChecks
{
    private readonly Task<BitmapFont> font;
    private readonly Task<JsonSettingsStore> settings;
    private readonly Task soundCard;
    private readonly string media;
    private bool picturesChecked;

    private StartupChecks(AssetCatalog catalog, string settingsPath, ILog log, bool intro)
    {
        settings = Task.Run(() => new JsonSettingsStore(settingsPath, log));
        soundCard = settings.ContinueWith(_ => RaylibAudioDevice.OpenSoundCard(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        if (intro)
        {
            catalog.PrefetchVideo(IntroScene.VideoName);
        }

        // A catalogue of its own: the game's is not shared between threads.
        var own = new AssetCatalog(catalog.Root);
        font = Task.Run(() =>
        {
            GameSetup.CheckData(own);
            return BitmapFont.Load(own);
        });
        media = catalog.MediaPath(string.Empty);
        if (!intro)
        {
            CheckPictures();
        }

        _ = Task.Run(CompileEagerMethods);
        _ = Task.Run(CompileCollections);
    }

    public static StartupChecks Start(AssetCatalog catalog, string settingsPath, ILog log, bool intro) => new(catalog, settingsPath, log, intro);

    /// <summary>Starts checking every picture on worker threads, if that has not started yet. The intro's first frame
    /// needs none of them (its backdrop is read on its own), so with the intro this waits until that frame is shown
    /// instead of competing with the window's opening.</summary>
    public void CheckPictures()
    {
        if (!picturesChecked)
        {
            picturesChecked = true;
            _ = Task.Run(() => AssetCatalog.CheckPictures(media));
        }
    }

    /// <summary>The settings store, once its file is read.</summary>
    public JsonSettingsStore Settings() => settings.GetAwaiter().GetResult();

    /// <summary>The sound card (or the silent device), once it is open.</summary>
    public IAudioDevice Audio(ILog log)
    {
        soundCard.GetAwaiter().GetResult();
        return RaylibAudioDevice.Take(log);
    }

    /// <summary>The font, once the data and the font are checked; a broken file throws its <see cref="AssetException"/>.</summary>
    public BitmapFont Font() => font.GetAwaiter().GetResult();

    // The renderer and the input keep the system's collections of our own value types (regions by sprite, a set of
    // texture names, a list of pointer changes), whose code ahead-of-time compilation cannot hold: the system's
    // generic code is compiled for each of them when it is first called, about 40 methods in the first frame, on the
    // game's thread. Compiled here instead, while the window opens: every method of every such collection that the
    // renderer, the input and what they hold keep in their fields (about 650 methods, 80 ms of one worker; the first
    // frame comes 3 to 5 ms sooner). Compiling changes nothing but when the code is made.
    private static void CompileCollections()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var system = typeof(object).Assembly;
        var ours = typeof(StartupChecks).Assembly;
        var looked = new HashSet<Type>();
        var collections = new HashSet<Type>();
        var next = new Queue<Type>([typeof(RaylibRenderer), typeof(RaylibInput)]);
        while (next.TryDequeue(out var type))
        {
            if (!looked.Add(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(all))
            {
                var held = field.FieldType;
                if (held.Assembly == ours && !held.IsArray)
                {
                    next.Enqueue(held);
                }
                else if (held.IsConstructedGenericType && held.Assembly == system && !held.ContainsGenericParameters && held.GenericTypeArguments.Any(a => a.IsValueType))
                {
                    collections.Add(held);
                }
            }
        }

        foreach (var collection in collections)
        {
            var arguments = collection.GenericTypeArguments.Select(a => a.TypeHandle).ToArray();
            foreach (var method in collection.GetMethods(all).Cast<MethodBase>().Concat(collection.GetConstructors(all)))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments);
                }
            }
        }
    }

    // Methods marked for full optimisation are left out of the ahead-of-time compiled code and compiled when first
    // called, which for the physics step is in the first frame, on the game's thread (about 8 ms): compiled here
    // instead, while the window opens. Compiling changes nothing but when the code is made.
    private static void CompileEagerMethods()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(GameSetup).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(all))
                {
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !method.ContainsGenericParameters && !method.IsAbstract)
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                }
            }
        }
    }
}
