using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The yardstick's bands: the board, <see cref="length"/> long along its own z and centred on its object, is
/// cut into <see cref="bands"/> equal bands counted from 1 at the near end, each <see cref="metresPerBand"/>
/// metres further (10, 20, …).
/// </summary>
public sealed class Yardstick : Component
{
    public int bands = 10;
    public float length = 10;
    public int metresPerBand = 10;

    /// <summary>The band under <paramref name="world"/>: 1 at the near end; a point past either end counts as the end band.</summary>
    public int BandAt(Vector3 world)
    {
        if (bands <= 1 || length <= 0) return 1;
        var along = (Transform.InverseTransformPoint(world).Z / length) + 0.5f;
        return Math.Clamp((int)MathF.Floor(along * bands) + 1, 1, bands);
    }

    /// <summary>The distance mark of <paramref name="band"/>: what is painted on it.</summary>
    public int MetresOf(int band) => band * metresPerBand;
}
