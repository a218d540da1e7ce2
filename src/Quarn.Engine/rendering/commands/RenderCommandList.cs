using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A named list of recorded rendering commands. Attached to a camera at a <see cref="CameraPoint"/>, it
/// runs each time that camera reaches the point while it records, in the order the commands were
/// added; recording a command never runs it. A released list records nothing more.
/// </summary>
public sealed class RenderCommandList
{
    private readonly List<CommandOp> _ops = [];

    public RenderCommandList() { }

    public RenderCommandList(string name) => this.name = name;

    public string name { get; set; } = "";

    public bool IsReleased { get; private set; }

    public IReadOnlyList<CommandOp> Operations => _ops;

    public void Clear() => _ops.Clear();

    /// <summary>Empties the list for good; a released list ignores new commands.</summary>
    public void Release()
    {
        _ops.Clear();
        IsReleased = true;
    }

    private void Add(CommandOp op)
    {
        if (!IsReleased) _ops.Add(op);
    }

    public void EnableShaderKeyword(string keyword) => Add(new CommandOp { Kind = CommandOpKind.EnableKeyword, Keyword = keyword });
    public void DisableShaderKeyword(string keyword) => Add(new CommandOp { Kind = CommandOpKind.DisableKeyword, Keyword = keyword });
    public void SetGlobalInt(int id, int v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalInt, PropertyId = id, Value = ShaderValue.FromInt(v) });
    public void SetGlobalFloat(int id, float v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalFloat, PropertyId = id, Value = ShaderValue.FromFloat(v) });
    public void SetGlobalVector(int id, Vector4 v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalVector, PropertyId = id, Value = ShaderValue.FromVector(v) });
    public void SetGlobalColor(int id, Color v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalColor, PropertyId = id, Value = ShaderValue.FromColor(v) });
    public void SetGlobalMatrix(int id, Matrix4x4 v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalMatrix, PropertyId = id, Value = ShaderValue.FromMatrix(v) });
    public void SetGlobalTexture(int id, Texture? v) => Add(new CommandOp { Kind = CommandOpKind.SetGlobalTexture, PropertyId = id, Value = ShaderValue.FromTexture(v) });

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new CommandOp { Kind = CommandOpKind.DrawMesh, Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Pass = pass });
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the current target) through a material pass, or plainly without a material.</summary>
    public void Copy(Texture source, TargetTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        Add(new CommandOp { Kind = CommandOpKind.Copy, Source = source, Destination = destination, Material = material, Pass = pass });
    }

    public override string ToString() => $"{name} ({_ops.Count} commands)";
}
