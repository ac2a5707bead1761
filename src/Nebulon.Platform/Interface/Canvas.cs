namespace Nebulon.Platform;

using System.Numerics;

/// <summary>Marks the root of the interface: a rectangle of <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>
/// canvas units laid over the camera's view, so one canvas unit is view height / reference height world units.
/// Its elements are drawn after the world, in hierarchy order.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Makes a canvas root object fitted over <paramref name="camera"/>'s view.</summary>
    public static GameObject Create(string name, Camera camera)
    {
        var obj = new GameObject(name, isRect: true);
        var rect = obj.rectTransform!;
        rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(ReferenceWidth, ReferenceHeight), Vector3.Zero);
        var unit = camera.ViewHeight / ReferenceHeight;
        rect.LocalScale = new Vector3(unit, unit, 1f);
        rect.LocalPosition = new Vector3(camera.Position.X, camera.Position.Y, 0);
        obj.AddComponent<Canvas>();
        return obj;
    }
}
