using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The mirror arithmetic shared by the water and the realtime floor reflection: the matrix that
/// mirrors the world in a plane, a world plane carried into a camera's view space, and the turn a
/// mirrored camera takes. Matrices are in the engine's row-vector layout.
/// </summary>
internal static class PlanarReflection
{
    /// <summary>
    /// Mirrors points in the plane (n, d) with n · x + d = 0 (n of unit length): x − 2 (n · x + d) n.
    /// In column form its rows are (1 − 2nx², −2nx·ny, −2nx·nz, −2nx·d) and so on; the row-vector layout
    /// is its transpose, with the translation in the fourth row.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * x * d, -2 * y * d, -2 * z * d, 1);
    }

    /// <summary>
    /// The plane through <paramref name="pos"/> moved <paramref name="offset"/> along
    /// <paramref name="normal"/>, in <paramref name="cam"/>'s view space, its normal times
    /// <paramref name="sideSign"/> (a normal too short to have a direction gives a zero normal).
    /// </summary>
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign, float offset)
    {
        var offsetPos = pos + normal * offset;
        var m = cam.worldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.TransformNormal(normal, m);
        float length = cnormal.Length();
        cnormal = length > 1e-5f ? cnormal / length * sideSign : Vector3.Zero;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>Turns a mirrored camera as the mirror sees <paramref name="cam"/>: pitch negated, yaw and roll kept.</summary>
    public static void TurnLike(Transform mirrored, Camera cam)
    {
        var e = cam.transform.eulerAngles;
        mirrored.eulerAngles = new Vector3(-e.X, e.Y, e.Z);
    }
}
