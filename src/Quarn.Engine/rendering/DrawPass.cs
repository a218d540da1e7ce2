using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>What one camera (or the overlay after all cameras) draws: how it clears, its matrices, its batches.</summary>
public sealed class DrawPass
{
    /// <summary>The camera, or null for the screen overlay pass.</summary>
    public Camera? Camera;
    public ClearMode ClearFlags = ClearMode.Nothing;
    public Color ClearColor = Color.black;
    /// <summary>World to view and view to GL clip space (System.Numerics layout).</summary>
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    /// <summary>The pass's part of the screen in pixels from the lower-left corner.</summary>
    public RectF Viewport;
    public readonly List<DrawBatch> Batches = [];
}
