namespace Steelbay.Engine.Core;

/// <summary>
/// The components that take one per-frame hook. Removal leaves a hole (so a frame can remove
/// while it walks the list) and the holes are closed between frames.
/// </summary>
internal sealed class SlotList
{
    public enum Kind { Update, Late, Fixed }

    readonly Kind kind;
    Component?[] items = new Component?[64];
    int count, holes;

    public SlotList(Kind kind) { this.kind = kind; }

    public int Count => count;
    public Component?[] Items => items;

    ref int SlotOf(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.Late: return ref c.lateSlot;
            default: return ref c.fixedSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            SlotOf(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } c) SlotOf(c) = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}
