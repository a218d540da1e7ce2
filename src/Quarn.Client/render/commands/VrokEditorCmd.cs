using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Applies the operations to the global shader state at once, for content being edited (there is no
/// camera sequence to record into). It remembers the last keyword it switched off so that
/// <see cref="Release"/> can switch it off again.
/// </summary>
public sealed class VrokEditorCmd : ShaderCmd
{
    public string? releaseKeyWorld;

    /// <summary>The name only matters for recorded lists; it is accepted so both kinds are made alike.</summary>
    public VrokEditorCmd(string name) { }

    public void EnableShaderKeyword(string keyword) => Shader.EnableKeyword(keyword);

    public void DisableShaderKeyword(string keyword)
    {
        releaseKeyWorld = keyword;
        Shader.DisableKeyword(keyword);
    }

    public void SetGlobalInt(int nameID, int value) => Shader.SetGlobalInt(nameID, value);
    public void SetGlobalVector(int nameID, Vector4 value) => Shader.SetGlobalVector(nameID, value);
    public void SetGlobalColor(int nameID, Color value) => Shader.SetGlobalColor(nameID, value);
    public void SetGlobalTexture(int nameID, Texture? value) => Shader.SetGlobalTexture(nameID, value);
    public void Clear() { }
    public RenderCommandList? GetCmd() => null;

    public void Release()
    {
        if (!string.IsNullOrEmpty(releaseKeyWorld)) Shader.DisableKeyword(releaseKeyWorld);
    }
}
