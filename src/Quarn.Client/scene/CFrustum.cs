using System.Numerics;

namespace QuarnClient;

/// <summary>
/// A perspective view frustum given by the eye point, the camera's forward, right and up axes, the
/// half-extent factors per unit of depth and the near and far depths; tested against the eight corners
/// of an axis-aligned box. The test keeps a box unless all its corners lie beyond one and the same
/// plane, so it never drops a box that is in view (it may keep some that are not).
/// Main thread only: <see cref="Corners"/> is scratch shared by the calls.
/// </summary>
public sealed class CFrustum
{
    /// <summary>π / 180 as the frustum takes it.</summary>
    public const float DegToRad = 0.017453292f;

    public Vector3 EyePosition;
    public Vector3 ForwardVector;
    public Vector3 RightVector;
    public Vector3 UpVector;

    /// <summary>tan(fov / 2) × aspect: horizontal half-width per unit of depth.</summary>
    public float rFactor;

    /// <summary>tan(fov / 2): vertical half-height per unit of depth.</summary>
    public float uFactor;

    public float NearZ;
    public float FarZ;

    /// <summary>Scratch: the box minimum and maximum relative to the eye.</summary>
    public readonly Vector3[] Corners = new Vector3[2];

    /// <summary>Sets the factors from the vertical field of view in degrees and the aspect, and the depth limits.</summary>
    public void SetPerspective(float FOV, float ViewAspect, float nearZ, float farZ)
    {
        uFactor = MathF.Tan(FOV * 0.5f * DegToRad);
        rFactor = uFactor * ViewAspect;
        NearZ = nearZ;
        FarZ = farZ;
    }

    /// <summary>Stores the eye point and the three axes (world space).</summary>
    public void Build(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up)
    {
        EyePosition = Eye;
        ForwardVector = Forward;
        RightVector = Right;
        UpVector = Up;
    }

    /// <summary>
    /// True as soon as one corner of the box from <paramref name="v1"/> (minimum) to <paramref name="v2"/>
    /// (maximum) is inside all six planes; false only when all eight corners lie beyond one and the same
    /// plane; true otherwise. Every plane test is strict: a corner on a plane is inside it.
    /// </summary>
    public bool IsAABBIn(Vector3 v1, Vector3 v2)
    {
        Corners[0] = v1 - EyePosition;
        Corners[1] = v2 - EyePosition;
        int left = 0, right = 0, bottom = 0, top = 0, near = 0, far = 0;
        for (int d = 0; d < 8; d++)
        {
            float px = Corners[d & 1].X;
            float py = Corners[(d >> 2) & 1].Y;
            float pz = Corners[(d >> 1) & 1].Z;
            float depth = px * ForwardVector.X + py * ForwardVector.Y + pz * ForwardVector.Z;
            float h = px * RightVector.X + py * RightVector.Y + pz * RightVector.Z;
            float v = px * UpVector.X + py * UpVector.Y + pz * UpVector.Z;
            bool inside = true;
            float hLimit = rFactor * depth;
            float vLimit = uFactor * depth;
            if (h < -hLimit) { left++; inside = false; }
            if (h > hLimit) { right++; inside = false; }
            if (v < -vLimit) { bottom++; inside = false; }
            if (v > vLimit) { top++; inside = false; }
            if (depth < NearZ) { near++; inside = false; }
            if (depth > FarZ) { far++; inside = false; }
            if (inside) return true;
        }
        return left < 8 && right < 8 && bottom < 8 && top < 8 && near < 8 && far < 8;
    }
}
