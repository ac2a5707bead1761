/*
 * Gathers the asteroids under one root: an empty parent to hold the rocks, and a manager that gets
 * that parent together with the marker on the interface canvas.
 */
namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The asteroid generator and the object the asteroids fall under.</summary>
public static class HazardObjects
{
    public static GameObject Build(Image generationPanel)
    {
        var root = new GameObject("Hazards");
        var parent = new GameObject("Asteroids");
        parent.transform.SetParent(root.transform);
        var generator = new GameObject("AsteroidsManager");
        generator.transform.SetParent(root.transform);
        // The marker belongs to the canvas, so the interface has to be built before this.
        generator.AddComponent(new AsteroidsManager { parent = parent.transform, generationPanel = generationPanel });
        return root;
    }
}
