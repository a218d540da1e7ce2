/*
 * Tells apart the commands RenderCommandList records, and so which CommandOp fields it fills.
 */
namespace Quarn.Engine.Rendering;

/// <summary>What a recorded command does.</summary>
public enum CommandOpKind : byte
{
    /// <summary>
    /// Zero, so a CommandOp created without a Kind reads as this.
    /// </summary>
    EnableKeyword,
    DisableKeyword,
    SetGlobalInt,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalColor,
    SetGlobalTexture,
    SetGlobalMatrix,
    DrawMesh,
    Copy,
}
