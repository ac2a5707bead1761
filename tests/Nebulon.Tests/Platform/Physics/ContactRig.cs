namespace Nebulon.Tests.Physics;

using System.Numerics;
using Nebulon.Platform;

/// <summary>A real engine running a bare scene, with helpers to drop circles and capsules into it. Every object
/// carries a <see cref="ContactProbe"/> that writes the contacts it gets to the one shared log.</summary>
internal sealed class ContactRig
{
    public ContactRig()
    {
        Engine = new Engine(3, log: new MemoryLog());
        Engine.Scenes.Register("contacts", _ => { });
        Engine.Scenes.LoadScene("contacts");
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.ActiveScene!;

    public List<ContactProbe.Entry> Log { get; } = new();

    public GameObject Circle(string name, Vector2 at, float radius, bool trigger = false, int layer = 0, Vector2 velocity = default, bool enabled = true)
    {
        var go = Make(name, at, layer, velocity);
        var c = go.AddComponent(new CircleCollider2D { radius = radius, isTrigger = trigger });
        c.Enabled = enabled;
        return Join(go);
    }

    public GameObject Capsule(string name, Vector2 at, Vector2 size, float rotation = 0f, bool trigger = false, int layer = 0, Vector2 velocity = default)
    {
        var go = Make(name, at, layer, velocity);
        go.transform.LocalRotation = rotation;
        go.AddComponent(new CapsuleCollider2D { size = size, isTrigger = trigger });
        return Join(go);
    }

    public GameObject Join(GameObject go)
    {
        Scene.Load(go);
        return go;
    }

    public GameObject Make(string name, Vector2 at, int layer = 0, Vector2 velocity = default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent(new ContactProbe(Log));
        if (velocity != default)
        {
            go.AddComponent(new Rigidbody2D { velocity = velocity });
        }

        return go;
    }

    public void Frames(int n = 1, double step = 1.0 / 60.0) => Engine.Run(n, step);

    /// <summary>The contacts <paramref name="self"/> got, as "other" names in order.</summary>
    public string[] Got(string self) => Log.Where(e => e.Self == self).Select(e => e.Other).ToArray();
}
