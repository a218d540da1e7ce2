using System.Numerics;
using System.Runtime.CompilerServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Immediate drawing for authoring views: one-colour rectangles and lines, a clip rectangle in pixels.
/// Inside <see cref="SetClipRect"/> positions are pixels of the target from its lower-left corner and
/// nothing is drawn outside the rectangle; <see cref="EndClip"/> puts back the transform and the clip
/// that were in force before.
/// </summary>
public static class GLCommon
{
    public const string ShaderName = "Editor/Color";

    private static readonly int ColorId = Shader.PropertyToID("_Color");

    // The material holds GPU programs of one window, so each run of the engine gets its own.
    private sealed class RunState
    {
        public Material? Material;
        public readonly Stack<RectF?> Clips = new();
    }

    private static readonly ConditionalWeakTable<World, RunState> States = new();

    private static RunState State => States.GetOrCreateValue(World.Current);

    /// <summary>The drawing material of the current run (made on first use from "Editor/Color").</summary>
    public static Material? material => State.Material is { IsAlive: true } m ? m : null;

    /// <summary>Makes the drawing material when it is missing.</summary>
    public static void InitMaterial()
    {
        var state = State;
        if (state.Material is { IsAlive: true }) return;
        var shader = Shader.Find(ShaderName) ?? EditorColorShader.Read();
        if (shader is null)
        {
            Log.Warning("GLCommon: the shader " + ShaderName + " could not be made; nothing is drawn");
            return;
        }
        state.Material = new Material(shader) { name = "GLCommon", storageFlags = StorageFlags.DontSave };
    }

    /// <summary>The colour of what is drawn next.</summary>
    public static void SetColor(Color color)
    {
        InitMaterial();
        material?.SetColor(ColorId, color);
    }

    /// <summary>True when x lies in [xMin, xMin + width) and y in [yMin, yMin + height); then the offset from the minimum corner.</summary>
    public static bool PosInRect(RectF rect, Vector2 pos, out Vector2 offset)
    {
        if (pos.X >= rect.x && pos.X < rect.x + rect.width && pos.Y >= rect.y && pos.Y < rect.y + rect.height)
        {
            offset = new Vector2(pos.X - rect.x, pos.Y - rect.y);
            return true;
        }
        offset = Vector2.Zero;
        return false;
    }

    /// <summary>Starts drawing in pixels, limited to <paramref name="rect"/>; keeps the transform and clip for <see cref="EndClip"/>.</summary>
    public static void SetClipRect(RectF rect)
    {
        var state = State;
        state.Clips.Push(ImmediateDraw.clipRect);
        ImmediateDraw.SaveTransform();
        ImmediateDraw.clipRect = rect;
        var (w, h) = TargetPixels();
        ImmediateDraw.UseOrthographic();
        ImmediateDraw.SetTransform(Matrix4x4.CreateScale(1f / w, 1f / h, 1));
    }

    /// <summary>Puts back the transform and clip that <see cref="SetClipRect"/> kept.</summary>
    public static void EndClip()
    {
        var state = State;
        ImmediateDraw.RestoreTransform();
        ImmediateDraw.clipRect = state.Clips.Count > 0 ? state.Clips.Pop() : null;
    }

    /// <summary>The rectangle as one quad.</summary>
    public static void DrawRect(RectF rect) => Quad(rect, withUV: false);

    /// <summary>The rectangle as one quad with texture coordinates (0, 0), (1, 0), (1, 1), (0, 1) from its minimum corner.</summary>
    public static void DrawRectUV(RectF rect) => Quad(rect, withUV: true);

    /// <summary>One line between two points.</summary>
    public static void DrawLine(Vector3 from, Vector3 to)
    {
        InitMaterial();
        if (material is not { } m) return;
        ImmediateDraw.StartLines(m, 0);
        ImmediateDraw.AddVertex(from, Vector2.Zero, Color.black);
        ImmediateDraw.AddVertex(to, Vector2.Zero, Color.black);
        ImmediateDraw.Finish();
    }

    private static void Quad(RectF r, bool withUV)
    {
        InitMaterial();
        if (material is not { } m) return;
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        ImmediateDraw.StartQuads(m, 0);
        ImmediateDraw.AddVertex(new Vector3(x0, y0, 0), withUV ? new Vector2(0, 0) : Vector2.Zero, Color.black);
        ImmediateDraw.AddVertex(new Vector3(x1, y0, 0), withUV ? new Vector2(1, 0) : Vector2.Zero, Color.black);
        ImmediateDraw.AddVertex(new Vector3(x1, y1, 0), withUV ? new Vector2(1, 1) : Vector2.Zero, Color.black);
        ImmediateDraw.AddVertex(new Vector3(x0, y1, 0), withUV ? new Vector2(0, 1) : Vector2.Zero, Color.black);
        ImmediateDraw.Finish();
    }

    // What "0..1 across the target" spans in pixels: the recording camera's part of its target, else
    // the active target, else the screen.
    private static (float w, float h) TargetPixels()
    {
        if (Camera.current is { } c) return (Math.Max(1, c.pixelWidth), Math.Max(1, c.pixelHeight));
        if (TargetTexture.active is { IsDestroyed: false } t) return (t.width, t.height);
        return (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }
}
