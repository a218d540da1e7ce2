using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshDrawer"/> on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The mesh as this object's own: the first access copies a shared mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is { } m && !_owned)
            {
                sharedMesh = m.Clone();
                _owned = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            _owned = false;
        }
    }

    private bool _owned;
}
