namespace Nebulon.Desktop;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Gives back, once, what the start-up left behind, half a second after the main scene is first drawn (whether it
/// came after the intro and the loading screen or at once): a full, compacting collection that also gives the
/// collector's free space back to the system (about 8 MiB of it committed after the intro, 4 MiB of objects left
/// from the intro, the scenes' builds and the pictures' checks, the steady frames allocating next to nothing from then
/// on), the C library's free memory, and the code the main scene's build and first frames ran, which does not run again
/// (the process's code is dropped once after the first frames, in the intro's case long before the main scene was
/// built). With the intro's video let go as well (<see cref="IntroExit"/>), the home screen after the intro holds
/// 110 to 112 MiB instead of 126, and full screen at 1280 x 1024 from there 126 to 129 instead of 140 to 141, under
/// the start-up's own peak. The collection takes 3 to 4 ms of that one frame; the code goes on a worker.
/// </summary>
internal sealed class StartUpLeftovers
{
    /// <summary>The main scene's frames after which the leftovers go.</summary>
    public const int AfterMainSceneFrames = 30;

    private int mainSceneFrames;
    private bool done;

    /// <summary>Called after each frame with the scene now running.</summary>
    public void AfterFrame(Scene? active)
    {
        if (done || active?.Name != MainScene.Name || ++mainSceneFrames < AfterMainSceneFrames)
        {
            return;
        }

        done = true;
        GiveBack();
    }

    private static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFree();
        CompilerPages.DropAllSoon();
    }
}
