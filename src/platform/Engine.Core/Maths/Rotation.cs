using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Euler angles in degrees applied in Z, X, Y order, the convention the scene files and scripts use.
/// </summary>
public static class Rotation
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz.
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold the whole turn into y.
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 359.9999f ? 0f : d;
    }
}
