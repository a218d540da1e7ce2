using System.Numerics;
using Quarn.Engine.Assets;

namespace Quarn.Engine.Physics;

/// <summary>The triangles of a mesh, in its object's space, as a surface.</summary>
public sealed class MeshCollider : SceneCollider
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The box around the mesh in the world; the object's position when it has no mesh.</summary>
    public override (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (sharedMesh is not { IsDestroyed: false } mesh) return (transform.position, transform.position);
            var (lo, hi) = mesh.bounds;
            return WorldBox(lo, hi, transform.localToWorldMatrix);
        }
    }
}
