using System.Numerics;

namespace QuarnClient;

/// <summary>An effect to attach below a path of the model, with its placement.</summary>
public sealed class EffectAttach
{
    public string parentPath = "";
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public string path = "";
}
