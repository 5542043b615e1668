namespace Kestrelgate.Engine;

/// <summary>
/// An update list of behaviours with O(1) removal: a removed entry leaves a hole that is swept after
/// the pass. Entries added during a pass are visited from the next pass on.
/// </summary>
internal sealed class SlotList
{
    public enum Kind { Update, Late, Fixed }

    Behaviour?[] items = new Behaviour?[64];
    int count, holes;
    readonly Kind kind;

    public SlotList(Kind kind) => this.kind = kind;

    public int Count => count - holes;
    public int Capacity => count;
    public Behaviour? this[int i] => items[i];

    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.Late: return ref b.lateSlot;
            default: return ref b.fixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] is { } b) Slot(b) = -1;
        Array.Clear(items, 0, count);
        count = holes = 0;
    }
}
