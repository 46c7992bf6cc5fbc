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
        q = Quaternion.Normalize(q);
        // Rotation matrix R = Ry * Rx * Rz; its (1,2) entry is -sin(x).
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            y = MathF.Atan2(m02, m22);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold z into y.
            x = sx > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0) r += 360f;
        // Tiny negatives round up to 360 in float.
        if (r >= 360f) r -= 360f;
        // Snap values within rounding noise of a whole degree multiple of 360.
        if (r > 359.9999f) r = 0f;
        return r;
    }

    /// <summary>Nearest-angle rule: a, a-360 or a+360, whichever is strictly nearest current (ties go to a, then a-360).</summary>
    public static float NearestAngle(float current, float target)
    {
        float d0 = MathF.Abs(target - current);
        float dm = MathF.Abs(target - 360f - current);
        float dp = MathF.Abs(target + 360f - current);
        if (d0 < dm && d0 < dp) return target;
        if (dm < dp) return target - 360f;
        return target + 360f;
    }

    public static Vector3 Mul(Vector3 a, Vector3 b) => a * b;
}
