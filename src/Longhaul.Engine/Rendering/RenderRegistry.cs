namespace Longhaul.Engine;

/// <summary>
/// The components the renderer draws with, kept current by their own enable and disable callbacks,
/// so drawing a frame never walks the scene. Removal swaps the last item into the hole (order does
/// not matter to the renderer, which sorts what it draws).
/// </summary>
public sealed class RenderRegistry<T> where T : Behaviour
{
    private T[] items = new T[64];
    private int count;
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;

    internal RenderRegistry(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;

    public T this[int index] => items[index];

    /// <summary>Bumped on every add and remove, for caches built over the set.</summary>
    public int Version { get; private set; }

    internal void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        setSlot(item, count);
        count++;
        Version++;
    }

    internal void Remove(T item)
    {
        int slot = getSlot(item);
        if (slot < 0) return;
        count--;
        if (slot != count)
        {
            items[slot] = items[count];
            setSlot(items[slot], slot);
        }
        items[count] = null!;
        setSlot(item, -1);
        Version++;
    }
}
