using System.Numerics;
using Jitter2.LinearMath;

namespace NitroLaps.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 types (same layout and rotation convention).</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(in JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));
}

/// <summary>A symmetric 3×3 matrix for inertia tensors, kept in our own hands so mass properties do not depend on the engine's.</summary>
internal struct Sym3
{
    public float M11, M12, M13, M22, M23, M33;

    public static Sym3 Scalar(float s) => new() { M11 = s, M22 = s, M33 = s };

    /// <summary>R·diag(d)·Rᵀ: a principal-axis tensor turned by <paramref name="q"/>.</summary>
    public static Sym3 Rotated(Vector3 d, Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        var r = Outer(x, d.X);
        r.Add(Outer(y, d.Y));
        r.Add(Outer(z, d.Z));
        return r;
    }

    /// <summary>Parallel-axis term m(|r|²E − r rᵀ) moving a tensor from a part's centre to the body's.</summary>
    public static Sym3 Shift(Vector3 r, float m)
    {
        var s = Scalar(m * r.LengthSquared());
        var o = Outer(r, m);
        s.M11 -= o.M11; s.M12 -= o.M12; s.M13 -= o.M13;
        s.M22 -= o.M22; s.M23 -= o.M23; s.M33 -= o.M33;
        return s;
    }

    public void Add(in Sym3 o)
    {
        M11 += o.M11; M12 += o.M12; M13 += o.M13;
        M22 += o.M22; M23 += o.M23; M33 += o.M33;
    }

    public readonly Vector3 Times(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M12 * v.X + M22 * v.Y + M23 * v.Z,
        M13 * v.X + M23 * v.Y + M33 * v.Z);

    public readonly Sym3 Inverse()
    {
        var c11 = M22 * M33 - M23 * M23;
        var c12 = M13 * M23 - M12 * M33;
        var c13 = M12 * M23 - M13 * M22;
        var det = M11 * c11 + M12 * c12 + M13 * c13;
        if (MathF.Abs(det) < 1e-20f)
            return default;
        var inv = 1f / det;
        return new Sym3
        {
            M11 = c11 * inv,
            M12 = c12 * inv,
            M13 = c13 * inv,
            M22 = (M11 * M33 - M13 * M13) * inv,
            M23 = (M12 * M13 - M11 * M23) * inv,
            M33 = (M11 * M22 - M12 * M12) * inv,
        };
    }

    public readonly JSymmetricMatrix ToJitter() => new(M11, M12, M13, M22, M23, M33);

    private static Sym3 Outer(Vector3 v, float s) => new()
    {
        M11 = s * v.X * v.X,
        M12 = s * v.X * v.Y,
        M13 = s * v.X * v.Z,
        M22 = s * v.Y * v.Y,
        M23 = s * v.Y * v.Z,
        M33 = s * v.Z * v.Z,
    };
}
