namespace Quarn.Engine.Rendering;

/// <summary>What one recorded step of a frame does.</summary>
public enum RenderStepKind : byte
{
    /// <summary>Drawing goes to <see cref="RenderStep.Target"/> (null: the screen) within <see cref="RenderStep.Viewport"/>.</summary>
    SetTarget,
    /// <summary>Clears colour and/or depth of the viewport of the current target.</summary>
    Clear,
    /// <summary>Draws a sub-mesh with a shader variant, its pass state and resolved values; instanced when <see cref="RenderStep.InstanceCount"/> is above 0.</summary>
    DrawMesh,
    /// <summary>Draws one UI batch of <see cref="FrameDrawList.UIBatches"/> with <see cref="RenderStep.Matrix"/> as view-projection.</summary>
    DrawUI,
    /// <summary>Draws vertices of <see cref="FrameDrawList.Vertices"/> (quads as triangles, or lines) with a variant and values.</summary>
    DrawVertices,
    /// <summary>
    /// Copies <see cref="RenderStep.Source"/> over <see cref="RenderStep.Viewport"/> of <see cref="RenderStep.Target"/>
    /// (null: the screen), through a variant or plainly. The recorder binds a target again before the next draw.
    /// </summary>
    Copy,
    /// <summary>Copies the depth of the current target into the depth of <see cref="RenderStep.Target"/>.</summary>
    CopyDepth,
    /// <summary>Reads <see cref="RenderStep.Scissor"/> of the current target into <see cref="RenderStep.ReadInto"/>.</summary>
    Readback,
}
