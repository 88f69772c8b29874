namespace Longhaul.Engine;

/// <summary>
/// Behaviours in registration order. Removal leaves a hole that is compacted between passes, so a
/// pass over a snapshot of the count is safe against adds and removes made by the callbacks it calls.
/// </summary>
internal sealed class DenseList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private readonly SlotKind kind;

    public enum SlotKind { Update, Fixed, Late }

    public DenseList(SlotKind kind) => this.kind = kind;

    public int Count => count;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour b)
    {
        if (GetSlot(b) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        SetSlot(b, count);
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(b, -1);
        holes++;
    }

    /// <summary>Closes the holes, keeping order. Call only when no pass is running.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int GetSlot(Behaviour b) => kind switch
    {
        SlotKind.Update => b.updateSlot,
        SlotKind.Fixed => b.fixedSlot,
        _ => b.lateSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case SlotKind.Update: b.updateSlot = slot; break;
            case SlotKind.Fixed: b.fixedSlot = slot; break;
            default: b.lateSlot = slot; break;
        }
    }
}
