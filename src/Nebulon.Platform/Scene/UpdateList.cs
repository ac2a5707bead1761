namespace Nebulon.Platform;

/// <summary>A list that may be added to and removed from while it is walked: changes made during a walk are
/// queued and applied when the walk ends, and removed items are skipped meanwhile.</summary>
internal sealed class UpdateList<T>
    where T : class
{
    private readonly List<T> items = new();
    private readonly List<T> toAdd = new();
    private readonly HashSet<T> toRemove = new(ReferenceEqualityComparer.Instance);
    private int walking;

    public List<T> Items => items;

    public int Count => items.Count + toAdd.Count - toRemove.Count;

    public void Add(T item)
    {
        if (walking > 0)
        {
            if (!toRemove.Remove(item))
            {
                toAdd.Add(item);
            }

            return;
        }

        items.Add(item);
    }

    public void Remove(T item)
    {
        if (walking > 0)
        {
            if (!toAdd.Remove(item))
            {
                toRemove.Add(item);
            }

            return;
        }

        items.Remove(item);
    }

    public bool IsRemoved(T item) => toRemove.Count > 0 && toRemove.Contains(item);

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        if (--walking > 0)
        {
            return;
        }

        if (toRemove.Count > 0)
        {
            items.RemoveAll(toRemove.Contains);
            toRemove.Clear();
        }

        if (toAdd.Count > 0)
        {
            items.AddRange(toAdd);
            toAdd.Clear();
        }
    }
}
