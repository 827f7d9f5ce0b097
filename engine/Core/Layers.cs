namespace Frostline.Engine;

/// <summary>The named layer table. Layers select what ray casts, cameras and contacts see.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string?[] Names = BuildTable();

    private static string?[] BuildTable()
    {
        var names = new string?[Count];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Yardstick";
        names[9] = "Platform";
        names[10] = "Snow";
        names[11] = "Player";
        names[12] = "Ragdoll";
        names[13] = "Props";
        return names;
    }

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int Ui = 5;

    /// <summary>The index of a named layer, or −1 when there is none.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    public static int Require(string name)
    {
        var i = IndexOf(name);
        return i >= 0 ? i : throw new ArgumentException($"There is no layer named \"{name}\".", nameof(name));
    }
}

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask Of(params string[] names)
    {
        var value = 0;
        foreach (var name in names) value |= 1 << Layers.Require(name);
        return new LayerMask(value);
    }

    public static LayerMask Layer(int layer) => new(1 << layer);

    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | (1 << layer));

    public LayerMask Without(int layer) => new(Value & ~(1 << layer));

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
