namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Authors "Intro", the scene the program opens with: the star field, and over it a canvas whose
/// full-screen image shows the intro video. <see cref="LoadingVideo"/> plays it; <see cref="IntroExit"/> moves on to
/// the loading screen when it ends or the player skips it.</summary>
public static class IntroScene
{
    public const string Name = "Intro";

    public const string VideoName = "intro";

    public static void Build(Scene scene, AssetCatalog catalog)
    {
        var ctx = new SceneContext(scene.Engine, catalog);
        var backdrop = Backdrop.Build(ctx);
        var clip = catalog.Video(VideoName);

        var canvas = Canvas.Create("Canvas", scene.Engine.Camera);
        var screen = new GameObject("VideoImage", isRect: true);
        screen.rectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector3.Zero);
        screen.transform.SetParent(canvas.transform, false);

        // The image stays empty until the video's first frame is ready; it takes the presses that skip the intro.
        var image = screen.AddComponent(new Image { color = Color32.White, RaycastTarget = true });
        var player = screen.AddComponent(new VideoPlayer { clip = clip });
        screen.AddComponent(new LoadingVideo { rawImage = image, videoPlayer = player });
        screen.AddComponent(new IntroExit { videoPlayer = player, catalog = catalog });
        scene.Load(backdrop, canvas);
    }
}
