namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Authors "Loading": the star field with "LOADING" across the middle, and <see cref="LoadingScene"/>, which
/// loads the main scene a moment after the screen has been shown.</summary>
public static class LoadingScreen
{
    public const string Name = "Loading";

    public const string Caption = "LOADING";

    public static void Build(Scene scene, AssetCatalog catalog)
    {
        var ctx = new SceneContext(scene.Engine, catalog);
        var backdrop = Backdrop.Build(ctx);

        var canvas = Canvas.Create("Canvas", scene.Engine.Camera);
        var text = new GameObject("LoadingText", isRect: true);
        text.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 120), Vector3.Zero);
        text.transform.SetParent(canvas.transform, false);
        text.AddComponent(new Label
        {
            text = Caption,
            FontSize = 80,
            color = new Color32(140, 242, 255),
            OutlineColor = new Color32(4, 8, 26, 200),
            LetterSpacing = 8,
        });

        var loader = new GameObject("SceneLoader");
        loader.AddComponent(new LoadingScene());
        scene.Load(backdrop, canvas, loader);
    }
}
