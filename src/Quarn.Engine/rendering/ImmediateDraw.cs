using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Drawing at once, into the current world's frame where the call is made (outside cameras, in their
/// hooks, in image effects): copies through materials, meshes, hand-made quads and lines, reading
/// pixels back, and instanced draws that the frame's cameras pick up.
/// <para>Immediate draws go to <see cref="TargetTexture.active"/> (null: the screen); while a camera
/// records, that is the camera's current target, in the part of it the camera draws.</para>
/// </summary>
public static class ImmediateDraw
{
    /// <summary>Most copies one instanced draw carries.</summary>
    public const int MaxInstances = 1023;

    private static FrameRecorder Recorder => World.Current.RenderState.Recorder;

    /// <summary>
    /// Copies <paramref name="source"/> over all of <paramref name="destination"/> through the passes of
    /// <paramref name="material"/> (all in turn with -1; the source is its <c>_MainTex</c>), or plainly
    /// without a material. A null destination is the active target; inside an image effect, the
    /// camera's final target.
    /// </summary>
    public static void Copy(Texture source, TargetTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        Recorder.Copy(source, destination, material, pass);
    }

    /// <summary>Draws every sub-mesh of <paramref name="mesh"/> with one pass of the material (-1: all), now.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Recorder.DrawMeshNow(mesh, matrix, material, pass);
    }

    /// <summary>Limits immediate draws to a rectangle of the target in pixels from its lower-left corner (null: no limit).</summary>
    public static RectF? clipRect
    {
        get => Recorder.Immediate.Clip;
        set => Recorder.Immediate.Clip = value;
    }

    // ---- quads and lines --------------------------------------------------------------------------

    /// <summary>Keeps the current transform and projection choice, for <see cref="RestoreTransform"/>.</summary>
    public static void SaveTransform()
    {
        var im = Recorder.Immediate;
        im.Saved.Push((im.Model, im.Orthographic));
    }

    /// <summary>Goes back to what the last <see cref="SaveTransform"/> kept (nothing when none is kept).</summary>
    public static void RestoreTransform()
    {
        var im = Recorder.Immediate;
        if (im.Saved.Count == 0) return;
        (im.Model, im.Orthographic) = im.Saved.Pop();
    }

    /// <summary>The object-to-world matrix of the quads and lines that follow.</summary>
    public static void SetTransform(Matrix4x4 objectToWorld) => Recorder.Immediate.Model = objectToWorld;

    /// <summary>Quads and lines that follow are placed in 0..1 across and up the target instead of through the camera.</summary>
    public static void UseOrthographic() => Recorder.Immediate.Orthographic = true;

    /// <summary>Quads and lines that follow go through the recording camera's matrices again.</summary>
    public static void UseCameraProjection() => Recorder.Immediate.Orthographic = false;

    /// <summary>Starts gathering quads (four vertices each) drawn with one pass of a material.</summary>
    public static void StartQuads(Material material, int pass = 0) => Start(material, pass, lines: false);

    /// <summary>Starts gathering lines (two vertices each) drawn with one pass of a material.</summary>
    public static void StartLines(Material material, int pass = 0) => Start(material, pass, lines: true);

    private static void Start(Material material, int pass, bool lines)
    {
        ArgumentNullException.ThrowIfNull(material);
        var recorder = Recorder;
        if (recorder.Immediate.Open)
        {
            Log.Warning("Immediate shapes were started again before they were finished; the earlier ones are drawn first.");
            recorder.FinishVertices();
        }
        var im = recorder.Immediate;
        im.Open = true;
        im.Lines = lines;
        im.Material = material;
        im.Pass = pass;
        im.Pending.Clear();
    }

    /// <summary>One vertex of the shapes being gathered (ignored when none were started).</summary>
    public static void AddVertex(Vector3 position, Vector2 uv, Vector2 uv2, Color color)
    {
        var im = Recorder.Immediate;
        if (!im.Open) return;
        im.Pending.Add(new ImmediateState.PendingVertex(new DrawVertex(position, uv, color), uv2));
    }

    public static void AddVertex(Vector3 position, Vector2 uv, Color color) => AddVertex(position, uv, Vector2.Zero, color);

    /// <summary>Draws the shapes gathered since the start; an unfinished last quad or line is left out.</summary>
    public static void Finish() => Recorder.FinishVertices();

    // ---- read-back --------------------------------------------------------------------------------

    /// <summary>
    /// Reads a rectangle of the active target (pixels from its lower-left corner) into
    /// <paramref name="into"/> at (<paramref name="x"/>, <paramref name="y"/>): everything recorded so far
    /// is submitted first. False without a window (logged once), when nothing is read.
    /// </summary>
    public static bool ReadPixels(RectF source, Texture2D into, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(into);
        return Recorder.ReadPixels(source, into, x, y);
    }

    // ---- instanced draws --------------------------------------------------------------------------

    /// <summary>
    /// Queues <paramref name="count"/> copies of a sub-mesh for this frame's cameras: each camera that
    /// draws <paramref name="layer"/> (only <paramref name="camera"/> when one is given) records one
    /// instanced draw per pass of the material, in the material's queue. The matrices and the block are
    /// copied now, so the caller may reuse them at once; arrays in the block are per-instance values
    /// (element i for instance i) and are handed on as they are.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">More than <see cref="MaxInstances"/> copies; nothing is queued.</exception>
    /// <exception cref="ArgumentException">No mesh, material or matrices, a destroyed mesh, material or camera, a sub-mesh the mesh lacks, a negative count or fewer matrices than copies.</exception>
    public static void DrawInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count,
        ValueBlock? block = null, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count > MaxInstances)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"one instanced draw carries at most {MaxInstances} copies");
        if (count < 0) throw new ArgumentException($"the number of copies cannot be negative ({count})", nameof(count));
        // Queued with a destroyed object, the draw would vanish without a word when the cameras record.
        if (mesh.IsDestroyed) throw new ArgumentException($"mesh '{mesh.name}' is destroyed", nameof(mesh));
        if (material.IsDestroyed) throw new ArgumentException($"material '{material.name}' is destroyed", nameof(material));
        if (camera is { IsDestroyed: true }) throw new ArgumentException("the camera is destroyed; no camera would draw these copies", nameof(camera));
        if (subMesh < 0 || subMesh >= mesh.subMeshCount)
            throw new ArgumentException($"the mesh has {mesh.subMeshCount} sub-meshes; there is no sub-mesh {subMesh}", nameof(subMesh));
        if (matrices.Length < count)
            throw new ArgumentException($"{count} copies need as many matrices; {matrices.Length} were given", nameof(matrices));
        if (count == 0) return;
        Recorder.QueueInstances(mesh, subMesh, material, matrices.AsSpan(0, count), block, layer, camera);
    }
}
