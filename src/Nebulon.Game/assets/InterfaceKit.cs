/*
 * Supplies the look and the layout helpers the interface builders share. Rect is the base:
 * Stretch, IconButton and, through it, LabelledButton make their objects with it, and callers then
 * add images, labels or handlers. PlaceIn and PlaceOut run afterwards and overwrite the position
 * given at creation with one from FinalPositions. The kit keeps no state besides its constants,
 * but the child names "Icon" and "Caption" are relied on by other builders that look them up.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The shared pieces of the interface: its colours and anchors, rectangles, texts, panel and button
/// sprites, icon buttons with and without a caption, and the authored in and out places of sliding elements.</summary>
public static class InterfaceKit
{
    /// <summary>
    /// Also the side of the square info, scores and play/pause buttons, so changing it resizes them
    /// along with the HUD panels.
    /// </summary>
    public const float HudHeight = 130f;

    public static readonly Color32 Cyan = new(64, 230, 255);
    public static readonly Color32 CyanSoft = new(140, 242, 255);
    public static readonly Color32 Magenta = new(255, 56, 184);
    public static readonly Color32 Orange = new(255, 150, 40);
    public static readonly Color32 White = Color32.White;
    public static readonly Color32 Navy = new(8, 16, 44);
    public static readonly Color32 Outline = new(4, 8, 26, 200);

    /// <summary>
    /// Used both as anchors (fractions of the parent) and as pivots (fractions of the element
    /// itself), with y growing upwards: (0.5, 1) is the middle of the top edge.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// The 32-wide borders keep their shape while the middle stretches, so one sprite serves both
    /// the 940 x 110 plate and the 860 x 960 pause panel.
    /// </summary>
    public static Sprite Panel(SceneContext ctx) => ctx.Catalog.Sprite("panel", new Vector4(32, 32, 32, 32));

    // The bar's rounded ends keep their shape; a few rows in the middle stretch to the bar's height.
    public static Sprite BarSprite(SceneContext ctx, string name) => ctx.Catalog.Sprite(name, new Vector4(16, 14, 16, 14));

    public static Sprite ButtonSprite(SceneContext ctx, bool dark) => ctx.Catalog.Sprite(dark ? "button_dark" : "button", new Vector4(32, 32, 32, 32));

    /// <summary>
    /// The button has no handler yet; the caller sets onClick on its Button component.
    /// </summary>
    public static GameObject IconButton(SceneContext ctx, string name, GameObject parent, string icon, bool dark, Vector2 anchor, Vector2 pivot, Vector2 size)
    {
        var button = Rect(name, parent, anchor, anchor, pivot, size, Vector3.Zero);
        button.AddComponent(new Image { sprite = ButtonSprite(ctx, dark), RaycastTarget = true });
        button.AddComponent<Button>();
        // The icon stretches with the button but is 36% smaller: on a 130 button it gets 130 -
        // 46.8 = 83.2 units.
        var picture = Rect("Icon", button, Vector2.Zero, Vector2.One, Centre, new Vector2(-size.X * 0.36f, -size.Y * 0.36f), Vector3.Zero);
        picture.AddComponent(new Image { sprite = ctx.Sprite(icon), color = dark ? Cyan : Navy, PreserveAspect = true, RaycastTarget = false });
        return button;
    }

    /// <summary>
    /// The position is that of the button's centre, measured from the middle of the panel's bottom
    /// edge. The caption hangs below the button, from 18 to 62 units under its edge, so leave that
    /// much room.
    /// </summary>
    public static GameObject LabelledButton(SceneContext ctx, string name, GameObject panel, string icon, string caption, bool dark, Vector3 position, float size, float captionWidth = 260)
    {
        var button = IconButton(ctx, name, panel, icon, dark, Bottom, Centre, new Vector2(size, size));
        button.rectTransform!.AnchoredPosition3D = position;
        var text = Rect("Caption", button, Bottom, Bottom, Top, new Vector2(captionWidth, 44), new Vector3(0, -18, 0));
        text.AddComponent(Text(caption, 40, dark ? CyanSoft : White, letterSpacing: 3));
        return button;
    }

    public static Label Text(string text, float size, Color32 color, TextAlign align = TextAlign.Center, float letterSpacing = 0)
        => new() { text = text, FontSize = size, color = color, Alignment = align, OutlineColor = Outline, LetterSpacing = letterSpacing };

    /// <summary>
    /// With equal anchors, size is the element's real size. With anchors apart, it is added to the
    /// span between them, so zero fills that span and a negative size leaves a margin.
    /// </summary>
    public static GameObject Rect(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector3 position)
    {
        var obj = new GameObject(name, isRect: true);
        obj.rectTransform!.Place(anchorMin, anchorMax, pivot, size, position);
        // False keeps the placement just set as relative to the new parent, instead of preserving
        // the world position.
        obj.transform.SetParent(parent.transform, false);
        return obj;
    }

    public static GameObject Stretch(string name, GameObject parent) => Rect(name, parent, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector3.Zero);

    /// <summary>
    /// Moves the element to its target position. A name without an entry is no error: the element
    /// stays where it was built.
    /// </summary>
    public static void PlaceIn(RectTransform rect, FinalPositions places, string name)
    {
        var entry = places.Find(name);
        if (entry != null)
        {
            rect.AnchoredPosition3D = entry.targetPosition;
        }
    }

    /// <summary>
    /// The counterpart of PlaceIn, using the entry's initial position, with the same silence about
    /// a missing name.
    /// </summary>
    public static void PlaceOut(RectTransform rect, FinalPositions places, string name)
    {
        var entry = places.Find(name);
        if (entry != null)
        {
            rect.AnchoredPosition3D = entry.initialPosition;
        }
    }
}
