using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// A world drawn in another world's frame: its cameras' passes, at the showing world's screen shape. With
/// <see cref="Eye"/> set the primary camera is drawn from there, looking along <see cref="Look"/>, and its
/// own transform is left alone (the shown world's frames go on exactly as they would).
/// </summary>
public sealed class ShownWorld(World source)
{
    public World Source { get; } = source;

    public Vector3? Eye { get; set; }

    public Quaternion Look { get; set; } = Quaternion.Identity;
}
