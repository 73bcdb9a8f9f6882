/*
 * Holds components in an array sorted by execution order and calls them in turn. Each component
 * remembers its own index through the two delegates, so removal needs no search; −1 means not
 * listed and int.MaxValue means waiting in the pending list. While a pass runs the array is never
 * shifted: removals leave nulls and additions queue up, and the outermost Run settles both when it
 * ends.
 */
namespace TorusRider.Engine.Core;

/// <summary>
/// Components that receive one kind of per-frame call, kept in execution order. Removal leaves a hole that is
/// closed after the pass, so components may enable and disable each other while it runs.
/// </summary>
internal sealed class CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    Component?[] items = new Component?[64];
    int count;
    bool holes;
    /// <summary>
    /// A depth rather than a flag, since a callback may call Run again; only the outermost pass may
    /// move items.
    /// </summary>
    int iterating;
    readonly List<Component> pendingAdds = new();

    public int Count => count;

    public void Add(Component c)
    {
        if (iterating > 0) { pendingAdds.Add(c); setSlot(c, int.MaxValue); return; }
        Insert(c);
    }

    void Insert(Component c)
    {
        // The search below dereferences every entry it meets, so holes must be gone first.
        if (holes) Compact();
        if (count == items.Length) Array.Resize(ref items, count * 2);
        int order = ComponentTypeInfo.Of(c.GetType()).Order;
        // Walks back only past higher orders, so equals keep the order they were added: 0 into 0,
        // 0, 10 lands at index 2.
        int at = count;
        while (at > 0 && ComponentTypeInfo.Of(items[at - 1]!.GetType()).Order > order) at--;
        for (int i = count; i > at; i--)
        {
            items[i] = items[i - 1];
            setSlot(items[i]!, i);
        }
        items[at] = c;
        setSlot(c, at);
        count++;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot == int.MaxValue) { pendingAdds.Remove(c); setSlot(c, -1); return; }
        if (slot < 0 || slot >= count || items[slot] != c) return;
        items[slot] = null;
        holes = true;
        setSlot(c, -1);
    }

    public void Run(Action<Component> call)
    {
        iterating++;
        try
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                Component? c = items[i];
                if (c == null || !c.started) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
            }
        }
        finally { iterating--; }
        if (iterating == 0)
        {
            if (holes) Compact();
            if (pendingAdds.Count > 0)
            {
                foreach (Component c in pendingAdds) Insert(c);
                pendingAdds.Clear();
            }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            Component? c = items[r];
            if (c == null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        // Drops the leftover references past the new end, so the array does not keep removed
        // components alive.
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }
}
