using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Global shader-state operations as an effect records them: into a camera's command list in the
/// running game (<see cref="VrokCmd"/>), or applied at once while content is edited (<see cref="VrokEditorCmd"/>).
/// </summary>
public interface ShaderCmd
{
    void EnableShaderKeyword(string keyword);
    void DisableShaderKeyword(string keyword);
    void SetGlobalInt(int nameID, int value);
    void SetGlobalVector(int nameID, Vector4 value);
    void SetGlobalColor(int nameID, Color value);
    void SetGlobalTexture(int nameID, Texture? value);
    void Release();
    void Clear();

    /// <summary>The command list the operations go into, or null when they are applied at once (or after release).</summary>
    RenderCommandList? GetCmd();
}
