using System.Numerics;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>One brush stamp of a baked sky: where it sits (a direction from the centre), its size, turn, brush and colour.</summary>
public sealed class VrokHDRElement
{
    public Vector3 direct;
    public Vector2 uv;
    public Vector3 scale = Vector3.One;

    /// <summary>Degrees about the stamp's own axis.</summary>
    public float rotation;

    /// <summary>Which of the tool's brushes it paints with (-1: none yet).</summary>
    public int brushIndex = -1;
    public int instanceId;
    public Color color = new(1, 1, 1, 1);

    public void CopyFrom(VrokHDRElement other)
    {
        ArgumentNullException.ThrowIfNull(other);
        direct = other.direct;
        uv = other.uv;
        scale = other.scale;
        rotation = other.rotation;
        brushIndex = other.brushIndex;
        instanceId = other.instanceId;
        color = other.color;
    }
}
