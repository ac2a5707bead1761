/*
 * Makes one sprite object scaled to the camera's view, with a low sorting order that keeps it
 * behind higher ones.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The star field behind everything, filling the camera's view.</summary>
public static class Backdrop
{
    public static GameObject Build(SceneContext ctx)
    {
        // Height is divided by the sprite's own: 10 units of view over 2 give scale 5.
        var obj = new GameObject("Backdrop");
        var sprite = ctx.Sprite("stars");
        var camera = ctx.Engine.Camera;
        obj.transform.LocalScale = new Vector3(camera.ViewWidth, camera.ViewHeight / sprite.WorldSize.Y, 1);
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = -100 });
        return obj;
    }
}
