using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees, applied z first, then x, then y (the order the scene documents use).</summary>
public static class EulerMath
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.Concatenate(
            Quaternion.Concatenate(
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg)),
            Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degrees.Y * Deg));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler: rotation matrix decomposed for the z-x-y order.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y;
        float z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }

        return new Vector3(Normalize(x / Deg), Normalize(y / Deg), Normalize(z / Deg));
    }

    private static float Normalize(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
