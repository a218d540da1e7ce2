using System.Numerics;

namespace Quarn.Engine.Core;

/// <summary>
/// Space conventions used everywhere in the engine: left-handed, +Y up, +Z forward, +X right.
/// Euler angles are in degrees and apply Z, then X, then Y (roll, pitch, yaw) about the parent's axes,
/// so a yaw of 90 turns +Z forward into +X, a pitch of 90 turns it into -Y (nose down) and a roll of 90
/// turns +X into +Y. Rotations are System.Numerics quaternions; a positive angle about an axis turns
/// clockwise when seen from the axis' positive end looking back at the origin (counter-clockwise when
/// looking along the axis): the left-hand rule, thumb along the axis.
/// Matrices are System.Numerics row-vector matrices (v * M); raylib's are the transpose, see RaylibConvert.
/// A camera's view matrix is its transform's world-to-local matrix with Z negated, and projections map
/// to GL clip space (NDC z from -1 to 1).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // System.Numerics is right-handed; in a left-handed frame the same quaternion formula gives a
        // clockwise turn when looking down the axis, which is what the convention above asks for.
        // Composition order q = qy * qx * qz in Hamilton terms applies z first.
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // Quaternion.Concatenate(a, b) applies a then b.
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// q scaled to unit length; the identity for (0, 0, 0, 0) and for anything not finite. Records and
    /// scripts that leave a rotation out hand over the all-zero value, which plain normalising turns into
    /// NaN and with it every matrix below the object.
    /// </summary>
    public static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !float.IsFinite(lengthSquared)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    /// <summary>Euler angles in degrees (each in 0..360) that <see cref="Euler(float,float,float)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeOrIdentity(q);
        // Rotation matrix of q (row-vector convention): rows are the images of the unit axes.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // For R = Rz * Rx * Ry (row vectors, z applied first): m32 = -sin(x)
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: put the whole remaining turn into y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9999f) deg = 0;
        return deg;
    }

    /// <summary>The direction +Z turned by q.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>Local-to-parent matrix for translation, rotation and scale (row vectors: scale, rotate, translate).</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

    /// <summary>A rotation whose forward (+Z) looks along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking along up: any right will do, but pick the one a pitch of +-90 gives, so looking
            // straight down keeps +X right with +Z at the top (and never builds from a zero vector).
            var other = MathF.Abs(f.Y) > 0.5f ? new Vector3(0, 0, -MathF.Sign(f.Y)) : Vector3.UnitY;
            r = Vector3.Cross(other, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static bool Approximately(float a, float b, float eps = 1e-5f) => MathF.Abs(a - b) <= eps * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
}
