using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The working state of one camera while its sequence records: its matrices, where its picture goes,
/// what it found in view and what it draws. One per nesting level, reused from frame to frame.
/// </summary>
internal sealed class CameraPass
{
    public Camera Camera = null!;
    public Matrix4x4 View, Projection, ViewProjection;
    public Vector3 Position;
    /// <summary>The picture's size in pixels.</summary>
    public int Width, Height;

    /// <summary>Where the finished picture goes (null: the screen) and which part of it.</summary>
    public TargetTexture? FinalTarget;
    public RectF FinalViewport;

    /// <summary>Where the geometry goes: the final target, or a pooled texture when image effects follow.</summary>
    public TargetTexture? PictureTarget;
    public RectF PictureViewport;

    /// <summary>What the sequence draws into at the moment (given back after a camera rendered inside it).</summary>
    public TargetTexture? CurrentTarget;
    public RectF CurrentViewport;

    public bool InEffects;

    public readonly List<SceneDrawer> Visible = [];
    public readonly List<Vector3> VisibleCentres = [];
    /// <summary>
    /// Per visible drawer: the run of <see cref="VisibleParts"/> holding the static-batch parts it shows,
    /// or (-1, 0) to draw it whole.
    /// </summary>
    public readonly List<(int Start, int Count)> VisibleRuns = [];
    public readonly List<int> VisibleParts = [];
    /// <summary>Drawers of the level-of-detail levels this camera does not show.</summary>
    public readonly HashSet<SceneDrawer> LodHidden = [];
    public readonly HashSet<GameObject> Notified = [];
    public readonly List<DrawItem> Opaque = [];
    public readonly List<DrawItem> Transparent = [];
    public readonly List<IImageEffect> Effects = [];
    public readonly List<Component> Components = [];
    public readonly List<RenderCommandList> Lists = [];
    /// <summary>Pooled textures this pass holds; whatever is left is given back when it ends.</summary>
    public readonly List<TargetTexture> Borrowed = [];

    /// <summary>The per-camera globals as they were before this pass began inside another camera's sequence.</summary>
    public readonly ShaderValue[] SavedGlobals = new ShaderValue[EngineUniforms.PerCamera.Length];
    public readonly bool[] SavedPresent = new bool[EngineUniforms.PerCamera.Length];

    public void Reset()
    {
        Camera = null!;
        FinalTarget = PictureTarget = CurrentTarget = null;
        InEffects = false;
        Visible.Clear();
        VisibleCentres.Clear();
        LodHidden.Clear();
        Notified.Clear();
        Opaque.Clear();
        Transparent.Clear();
        Effects.Clear();
        Components.Clear();
        Lists.Clear();
        Borrowed.Clear();
        Array.Clear(SavedGlobals);
    }
}
