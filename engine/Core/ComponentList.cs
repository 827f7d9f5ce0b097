namespace Frostline.Engine;

/// <summary>
/// The components of one frame phase. Removal leaves a hole that is swept after the frame,
/// so a phase can be iterated by index while components come and go.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] items = new Component?[64];
    private int holes;

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = component;
    }

    public void Remove(Component component)
    {
        var i = Array.IndexOf(items, component, 0, Count);
        if (i < 0) return;
        items[i] = null;
        holes++;
    }

    public void Sweep()
    {
        if (holes == 0) return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            if (items[read] is { } c) items[write++] = c;
        }

        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }
}
