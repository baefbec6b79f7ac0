namespace Steelbay.Engine.Core;

/// <summary>
/// The components that take one per-frame hook. Removal only clears the component's slot number
/// and leaves the entry where it is, so a frame can walk the list while components leave it (and
/// still name one that threw after leaving); an entry counts only where its slot number points,
/// and the stale ones are dropped between frames.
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
            if (c == null || SlotOf(c) != r) continue;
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
            if (items[i] is { } c && SlotOf(c) == i) SlotOf(c) = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}
