using System.Numerics;

namespace Plankwise.Engine.Core;

/// <summary>Angle helpers. Euler angles are degrees, applied z first, then x, then y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 deg)
    {
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return Quaternion.Normalize(y * x * z);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles of a rotation, each read back in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in double: near the pole the angles come from small differences of products.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double n = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (n == 0 || double.IsNaN(n)) return Vector3.Zero;
        qx /= n; qy /= n; qz /= n; qw /= n;
        // Rotation matrix R = Ry * Rx * Rz (column vectors). Row 1 is (cos x sin z, cos x cos z, -sin x).
        double m10 = 2 * (qx * qy + qw * qz);
        double m11 = 1 - 2 * (qx * qx + qz * qz);
        double m12 = 2 * (qy * qz - qw * qx);
        double cx = Math.Sqrt(m10 * m10 + m11 * m11);
        double x = Math.Atan2(-m12, cx), y, z;
        // Within float noise of the pole, y and z turn about the same axis: z is folded into y.
        if (cx > PoleEpsilon)
        {
            double m02 = 2 * (qx * qz + qw * qy);
            double m22 = 1 - 2 * (qx * qx + qy * qy);
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(m10, m11);
        }
        else
        {
            x = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            double m20 = 2 * (qx * qz - qw * qy);
            double m00 = 1 - 2 * (qy * qy + qz * qz);
            y = Math.Atan2(-m20, m00);
            z = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(x * toDeg)), Wrap360((float)(y * toDeg)), Wrap360((float)(z * toDeg)));
    }

    /// <summary>cos x below which a rotation counts as pointing straight up or down (about 0.0006°).</summary>
    const double PoleEpsilon = 1e-5;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0) r += 360f;
        // Tiny negatives round up to 360 in float.
        if (r >= 360f) r -= 360f;
        // Snap values within rounding noise of a multiple of 360 (a float quaternion of a full turn is ~1e-5° off).
        // This also turns -0 into +0.
        if (r > 359.9999f || r < 1e-4f) r = 0f;
        return r;
    }

    /// <summary>
    /// Nearest-angle rule: a when it is strictly nearer current than both a − 360 and a + 360; otherwise a − 360 when
    /// that is strictly nearer than a + 360; otherwise a + 360 (so a tie between a and a − 360 goes to a − 360).
    /// </summary>
    public static float NearestAngle(float current, float target)
    {
        float d0 = MathF.Abs(target - current);
        float dm = MathF.Abs(target - 360f - current);
        float dp = MathF.Abs(target + 360f - current);
        if (d0 < dm && d0 < dp) return target;
        if (dm < dp) return target - 360f;
        return target + 360f;
    }
}
