using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/>, one material per sub-mesh.</summary>
public sealed class MeshDrawer : SceneDrawer
{
    /// <summary>On a static batch: where its sources lie in its mesh, for culling them one by one.</summary>
    internal StaticBatchParts? BatchParts { get; set; }

    protected internal override Mesh? DrawnMesh => gameObject.GetComponent<MeshHolder>()?.sharedMesh is { IsDestroyed: false } m ? m : null;

    public override (Vector3 min, Vector3 max) bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null) return (transform.position, transform.position);
            var (lo, hi) = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}
