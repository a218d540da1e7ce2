using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Quarn.Engine.Core;

namespace vrok_grass;

/// <summary>One grass instance: its world transform, whose translation is where the instance stands.</summary>
public sealed class VrokOcTreeObj
{
    /// <summary>World transform (row vectors, as everywhere in the engine: the translation is M41..M43).</summary>
    public Matrix4x4 mat = Matrix4x4.Identity;

    /// <summary>For the engine's record reader, which fills the fields after making the object.</summary>
    public VrokOcTreeObj() { }

    public VrokOcTreeObj(Matrix4x4 mat) => this.mat = mat;

    /// <summary>Placed at <paramref name="pos"/>, turned by <paramref name="angle"/> degrees about <paramref name="up"/>, scaled uniformly.</summary>
    public VrokOcTreeObj(Vector3 pos, Vector3 up, float angle, float scale)
    {
        // A zero axis would make a NaN rotation and with it a NaN matrix; no turn is the sane reading.
        var rotation = up.LengthSquared() > 1e-12f
            ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), angle * MathUtil.Deg2Rad)
            : Quaternion.Identity;
        mat = MathUtil.TRS(pos, rotation, new Vector3(scale));
    }

    public Vector3 GetPositon() => mat.Translation;

    /// <summary>Writes the instance into <paramref name="element"/> as its <c>data</c> attribute.</summary>
    public void SaveToXML(XElement element) => element.SetAttributeValue("data", DataText(mat));

    /// <summary>
    /// The eight numbers of the <c>data</c> attribute: translation x, y, z; the rotation x, y, z, w that looks
    /// along the transform's forward axis with its up axis as up; the length of its right axis as the
    /// uniform scale. Numbers are written in the invariant form (shortest text that reads back exactly),
    /// so a tree written under a decimal-comma locale still splits at its commas.
    /// </summary>
    internal static string DataText(in Matrix4x4 m)
    {
        var t = m.Translation;
        var right = new Vector3(m.M11, m.M12, m.M13);
        var up = new Vector3(m.M21, m.M22, m.M23);
        var forward = new Vector3(m.M31, m.M32, m.M33);
        var q = MathUtil.LookRotation(forward, up);
        float s = right.Length();
        var c = CultureInfo.InvariantCulture;
        return string.Join(",",
            t.X.ToString(c), t.Y.ToString(c), t.Z.ToString(c),
            q.X.ToString(c), q.Y.ToString(c), q.Z.ToString(c), q.W.ToString(c),
            s.ToString(c));
    }

    /// <summary>The transform of a <c>data</c> attribute's position, rotation (x, y, z, w) and uniform scale.</summary>
    internal static Matrix4x4 FromData(ReadOnlySpan<float> d)
    {
        var q = MathUtil.NormalizeOrIdentity(new Quaternion(d[3], d[4], d[5], d[6]));
        return MathUtil.TRS(new Vector3(d[0], d[1], d[2]), q, new Vector3(d[7]));
    }

    /// <summary>
    /// The transform of a legacy <c>mat</c> attribute: the first three rows of the matrix as written for
    /// column vectors (m00 m01 m02 m03, m10 … m23, translation in the last column), bottom row (0, 0, 0, 1).
    /// Our matrices act on row vectors, so they are the transpose.
    /// </summary>
    internal static Matrix4x4 FromLegacy(ReadOnlySpan<float> m) => new(
        m[0], m[4], m[8], 0,
        m[1], m[5], m[9], 0,
        m[2], m[6], m[10], 0,
        m[3], m[7], m[11], 1);
}
