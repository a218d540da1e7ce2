namespace Quarn.Engine.Rendering;

/// <summary>
/// One level of a shader: drawn when its <see cref="Lod"/> is at most the smaller of the shader's and the
/// global maximum; its tags ("RenderType", "Queue", ...) and passes.
/// </summary>
public sealed class ShaderLevel
{
    public ShaderLevel(int lod, IReadOnlyDictionary<string, string> tags, IReadOnlyList<ShaderPass> passes)
    {
        Lod = lod;
        Tags = tags;
        Passes = passes;
    }

    public int Lod { get; }
    public IReadOnlyDictionary<string, string> Tags { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }

    public string Tag(string name) => Tags.TryGetValue(name, out var v) ? v : "";
}
