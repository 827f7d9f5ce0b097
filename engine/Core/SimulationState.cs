using System.Globalization;
using System.Numerics;
using System.Text;

namespace Frostline.Engine;

/// <summary>A part of the simulation that a state checksum covers: it writes its fields, in a fixed order.</summary>
public interface ISimulationState
{
    void WriteState(SimulationState state);
}

/// <summary>
/// A cheap checksum of everything a run's outcome is made of, in parts: the world's clock and play stream,
/// every physics body, and what each <see cref="ISimulationState"/> component writes (runners, coins...).
/// Each part (one field of one subject) is a 32-bit hash of its bits, so two runs are compared part by part
/// and a difference is named: which subject, which field. Taking it allocates nothing; with
/// <see cref="Describing"/> it also keeps each part's name and value, for telling what differs.
/// </summary>
public sealed class SimulationState
{
    /// <summary>Parts a state may have; a recording that claims more is damaged.</summary>
    public const int MaxParts = 16384;

    private uint[] hashes = new uint[256];
    private Description[] descriptions = [];
    private string subjectKind = "";
    private string? subjectName;
    private int subjectIndex;
    private uint hash;
    private readonly Dictionary<string, int> kindCounts = [];

    public SimulationState(bool describing = false) => Describing = describing;

    /// <summary>Keep each part's subject, field and value as text (allocates; for reports, not for every second).</summary>
    public bool Describing { get; }

    public int Count { get; private set; }

    public ReadOnlySpan<uint> Parts => hashes.AsSpan(0, Count);

    /// <summary>Takes the state of <paramref name="world"/> now, in place of what this held.</summary>
    public SimulationState Take(World world)
    {
        Count = 0;
        kindCounts.Clear();
        world.WriteState(this);
        return this;
    }

    /// <summary>
    /// The fields that follow belong to the <paramref name="index"/>-th <paramref name="kind"/> (counted from 1
    /// per kind when null), called <paramref name="name"/> in reports.
    /// </summary>
    public void Subject(string kind, string? name = null, int? index = null)
    {
        subjectKind = kind;
        subjectName = name;
        if (index is { } i) subjectIndex = i;
        else if (Describing)
        {
            kindCounts[kind] = subjectIndex = kindCounts.GetValueOrDefault(kind) + 1;
        }
    }

    public void Add(string field, float value)
    {
        Begin();
        Mix(Bits(value));
        End(field, Describing ? value.ToString("R", CultureInfo.InvariantCulture) : "");
    }

    public void Add(string field, Vector3 value)
    {
        Begin();
        Mix(Bits(value.X));
        Mix(Bits(value.Y));
        Mix(Bits(value.Z));
        End(field, Describing ? string.Create(CultureInfo.InvariantCulture, $"({value.X:R}, {value.Y:R}, {value.Z:R})") : "");
    }

    public void Add(string field, Quaternion value)
    {
        Begin();
        Mix(Bits(value.X));
        Mix(Bits(value.Y));
        Mix(Bits(value.Z));
        Mix(Bits(value.W));
        End(field, Describing ? string.Create(CultureInfo.InvariantCulture, $"({value.X:R}, {value.Y:R}, {value.Z:R}, {value.W:R})") : "");
    }

    /// <summary>A place and a turn as one part.</summary>
    public void Add(string field, Vector3 position, Quaternion rotation)
    {
        Begin();
        Mix(Bits(position.X));
        Mix(Bits(position.Y));
        Mix(Bits(position.Z));
        Mix(Bits(rotation.X));
        Mix(Bits(rotation.Y));
        Mix(Bits(rotation.Z));
        Mix(Bits(rotation.W));
        End(field, Describing ? string.Create(CultureInfo.InvariantCulture, $"({position.X:R}, {position.Y:R}, {position.Z:R}) turned ({rotation.X:R}, {rotation.Y:R}, {rotation.Z:R}, {rotation.W:R})") : "");
    }

    public void Add(string field, int value)
    {
        Begin();
        Mix((uint)value);
        End(field, Describing ? value.ToString(CultureInfo.InvariantCulture) : "");
    }

    public void Add(string field, bool value)
    {
        Begin();
        Mix(value ? 1u : 0u);
        End(field, value ? "yes" : "no");
    }

    /// <summary>A part whose bits are a hash already (a random stream's state, say).</summary>
    public void AddHash(string field, uint value)
    {
        Begin();
        Mix(value);
        End(field, Describing ? value.ToString("x8", CultureInfo.InvariantCulture) : "");
    }

    /// <summary>What part <paramref name="i"/> is: "runner 2 (Rival_1) position = (3, 0, 45.5)". Needs <see cref="Describing"/>.</summary>
    public string Describe(int i)
    {
        if (!Describing) throw new InvalidOperationException("Take the state with describing on to name its parts.");
        return descriptions[i].ToString();
    }

    /// <summary>Who and what part <paramref name="i"/> is, without its value: "runner 2 (Rival_1) position".</summary>
    public string Name(int i)
    {
        if (!Describing) throw new InvalidOperationException("Take the state with describing on to name its parts.");
        return descriptions[i].Name;
    }

    public string ValueOf(int i)
    {
        if (!Describing) throw new InvalidOperationException("Take the state with describing on to name its parts.");
        return descriptions[i].Value;
    }

    private static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    private void Begin() => hash = 2166136261u;

    private void Mix(uint word)
    {
        // FNV-1a over whole words, then a final avalanche in End: cheap, and one flipped bit changes the part.
        hash = (hash ^ word) * 16777619u;
    }

    private void End(string field, string value)
    {
        var h = hash;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        if (Count == hashes.Length)
        {
            if (Count >= MaxParts) throw new InvalidOperationException($"A simulation state has more than {MaxParts} parts.");
            Array.Resize(ref hashes, Math.Min(MaxParts, hashes.Length * 2));
        }

        if (Describing)
        {
            if (descriptions.Length <= Count) Array.Resize(ref descriptions, hashes.Length);
            descriptions[Count] = new Description(subjectKind, subjectIndex, subjectName, field, value);
        }

        hashes[Count++] = h;
    }

    private readonly record struct Description(string Kind, int Index, string? SubjectName, string Field, string Value)
    {
        public string Name
        {
            get
            {
                var text = new StringBuilder(Kind);
                if (Index > 0) text.Append(CultureInfo.InvariantCulture, $" {Index}");
                if (!string.IsNullOrEmpty(SubjectName)) text.Append(CultureInfo.InvariantCulture, $" ({SubjectName})");
                return text.Append(' ').Append(Field).ToString();
            }
        }

        public override string ToString() => $"{Name} = {Value}";
    }
}
