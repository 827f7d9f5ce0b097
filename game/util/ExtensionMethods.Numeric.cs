using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

// Numbers, vector statistics, rectangle overlap, smooth normals and a local-rotation tween.
public static partial class ExtensionMethods
{
    /// <summary>Rounds each component to <paramref name="decimalPlaces"/> places, exact halves to even.</summary>
    public static Vector3 Round(this Vector3 vector3, int decimalPlaces)
    {
        var m = 1f;
        for (var i = 0; i < decimalPlaces; i++) m *= 10f;
        return new Vector3(RoundScaled(vector3.X, m), RoundScaled(vector3.Y, m), RoundScaled(vector3.Z, m));
    }

    private static float RoundScaled(float c, float m) => (float)Math.Round((double)(c * m), MidpointRounding.ToEven) / m;

    /// <summary>Maps <paramref name="s"/> from [a1, a2] onto [b1, b2]; values outside extrapolate.</summary>
    public static float Map(this float s, float a1, float a2, float b1, float b2) => ((s - a1) * (b2 - b1) / (a2 - a1)) + b1;

    /// <summary>The mean of the vectors; an empty array gives zero rather than a division by zero.</summary>
    public static Vector3 Average(this Vector3[] arr)
    {
        if (arr.Length == 0) return Vector3.Zero;
        float x = 0, y = 0, z = 0;
        foreach (var v in arr)
        {
            x += v.X;
            y += v.Y;
            z += v.Z;
        }

        return new Vector3(x / arr.Length, y / arr.Length, z / arr.Length);
    }

    /// <summary>
    /// A centred moving average over an odd window (an even size is reduced by one). The first and last half
    /// window keep their values; a window of 1 or one longer than the data returns <paramref name="data"/> itself.
    /// </summary>
    public static Vector3[] SimpleMovingAverage(this Vector3[] data, int size)
    {
        var window = size % 2 == 0 ? size - 1 : size;
        if (window <= 1 || window > data.Length) return data;
        var result = (Vector3[])data.Clone();
        var h = window / 2;
        for (var i = h; i <= data.Length - h - 1; i++)
        {
            var sum = Vector3.Zero;
            for (var j = i - h; j <= i + h; j++) sum += data[j];
            result[i] = sum / window;
        }

        return result;
    }

    /// <summary>The smallest x and y of the array, with the first element's z (z is not compared).</summary>
    public static Vector3 Min(this Vector3[] arr)
    {
        if (arr.Length == 0)
        {
            Log.Error("Vector is empty");
            return Vector3.Zero;
        }

        var min = arr[0];
        foreach (var v in arr)
        {
            if (v.X < min.X) min.X = v.X;
            if (v.Y < min.Y) min.Y = v.Y;
        }

        return min;
    }

    /// <summary>True when the two rectangles (local position as the lower corner, own size) share some area; touching is not enough.</summary>
    public static bool RectOverlaps(this UiRect rectTrans1, UiRect rectTrans2)
    {
        var a = RectAtLocalPosition(rectTrans1);
        var b = RectAtLocalPosition(rectTrans2);
        return b.XMax > a.X && b.X < a.XMax && b.YMax > a.Y && b.Y < a.YMax;
    }

    private static RectF RectAtLocalPosition(UiRect r)
    {
        var p = r.Transform.LocalPosition;
        var size = r.Size;
        return new RectF(p.X, p.Y, size.X, size.Y);
    }

    /// <summary>
    /// The vertex normals of the hit triangle blended by the hit's barycentric weights, in world space; the
    /// face normal for anything but a mesh collider with a mesh.
    /// </summary>
    public static Vector3 GetInterpolatedNormal(this RayHit hit)
    {
        if (hit.Collider is not MeshCollider { Mesh: { } mesh } collider || hit.TriangleIndex < 0) return hit.Normal;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        var t = hit.TriangleIndex * 3;
        if (normals.Length != mesh.VertexCount || t + 2 >= triangles.Length) return hit.Normal;
        var w = hit.Barycentric;
        var n = (normals[triangles[t]] * w.X) + (normals[triangles[t + 1]] * w.Y) + (normals[triangles[t + 2]] * w.Z);
        return collider.Transform.TransformVector(Vector3.Normalize(n));
    }

    /// <summary>Turns the local rotation of <paramref name="g"/> from where it is now to <paramref name="targetRot"/>.</summary>
    public static Tween QuaternionTweenLocal(this SceneObject g, Quaternion targetRot, float transitionTime)
    {
        var start = g.Transform.LocalRotation;
        return Tweens.Value(0f, 1f, transitionTime, v => g.Transform.LocalRotation = SimMath.Slerp(start, targetRot, v)).Bind(g);
    }
}
