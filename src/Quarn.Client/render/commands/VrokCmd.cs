/*
 * Wraps the command list that CmdBehaviour attaches to a camera in the running game: it fills the
 * list through this class, hands GetCmd's result to the camera, and later clears and refills that
 * same list in place.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>Records the operations into its own named command list; after <see cref="Release"/> it records nothing.</summary>
public sealed class VrokCmd : ShaderCmd
{
    public RenderCommandList? cmd;

    public VrokCmd(string name) => cmd = new RenderCommandList(name ?? "");

    public void EnableShaderKeyword(string keyword) => cmd?.EnableShaderKeyword(keyword);
    public void DisableShaderKeyword(string keyword) => cmd?.DisableShaderKeyword(keyword);
    public void SetGlobalInt(int nameID, int value) => cmd?.SetGlobalInt(nameID, value);
    public void SetGlobalVector(int nameID, Vector4 value) => cmd?.SetGlobalVector(nameID, value);
    public void SetGlobalColor(int nameID, Color value) => cmd?.SetGlobalColor(nameID, value);
    public void SetGlobalTexture(int nameID, Texture? value) => cmd?.SetGlobalTexture(nameID, value);
    public void Clear() => cmd?.Clear();
    public RenderCommandList? GetCmd() => cmd;

    /// <summary>
    /// Detach the list from its camera first, as CmdBehaviour.ReleaseCmd does, because GetCmd
    /// answers null afterwards and the caller can no longer name the list to remove. A second call
    /// does nothing.
    /// </summary>
    public void Release()
    {
        if (cmd is null) return;
        cmd.Clear();
        cmd.Release();
        cmd = null;
    }
}
