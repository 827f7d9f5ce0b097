namespace Frostline.Engine;

/// <summary>
/// The named layers of one world. The engine names only its own (0 "Default", 2 "Ignore Raycast", 5 "UI");
/// content names the rest before its scenes are built.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] names = new string?[Layers.Count];

    internal LayerTable()
    {
        names[Layers.Default] = "Default";
        names[Layers.IgnoreRaycast] = "Ignore Raycast";
        names[Layers.Ui] = "UI";
    }

    /// <summary>Names layer <paramref name="index"/>; naming it again with the same name does nothing.</summary>
    /// <exception cref="ArgumentException">The index is out of range, already has another name, or the name is taken.</exception>
    public void Define(int index, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (index is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Layers run from 0 to {Layers.Count - 1}.");
        if (names[index] == name) return;
        if (names[index] is { } taken) throw new ArgumentException($"Layer {index} is already \"{taken}\".", nameof(index));
        var other = IndexOf(name);
        if (other >= 0) throw new ArgumentException($"\"{name}\" is already layer {other}.", nameof(name));
        names[index] = name;
    }

    /// <summary>The index of a named layer, or −1 when there is none.</summary>
    public int IndexOf(string name) => Array.IndexOf(names, name);

    public string NameOf(int layer) => layer is >= 0 and < Layers.Count ? names[layer] ?? "" : "";
}

public sealed partial class World
{
    /// <summary>The names of this world's layers.</summary>
    public LayerTable Layers { get; } = new();
}

/// <summary>The layers of the current world. Layers select what ray casts, cameras and contacts see.</summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Ui = 5;

    private static LayerTable Table => World.Current.Layers;

    /// <summary>The index of a named layer, or −1 when there is none.</summary>
    public static int IndexOf(string name) => Table.IndexOf(name);

    public static string NameOf(int layer) => Table.NameOf(layer);

    /// <summary>The index of a named layer.</summary>
    /// <exception cref="ArgumentException">No layer has that name.</exception>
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

    /// <summary>The layers of these names in the current world.</summary>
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
