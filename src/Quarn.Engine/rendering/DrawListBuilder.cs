using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Turns the scene into a <see cref="FrameDrawList"/>, without any GPU: one pass per enabled camera in
/// depth order (clearing as its flags say), holding the particle effects outside canvases on the layers
/// it sees, then the screen-space-camera canvases whose camera it is and the world-space canvases on
/// layers in its culling mask; after all cameras one overlay pass in screen pixels with the overlay
/// canvases. UI graphics come in canvas sorting order, then hierarchy order (see
/// <see cref="CanvasDrawList"/>); consecutive graphics with the same texture, material, clip and stencil
/// state share a batch. Vertex colours are multiplied by the graphic's tint and its canvas groups' alpha.
/// Materials pick their program by shader name: "UI/Default", "UI/Gray" (others draw as UI/Default,
/// with one warning per name); "_UseGray" (a float above one half or the keyword) makes grey, and the
/// "_AlphaTex" texture gives alpha.
/// </summary>
public sealed class DrawListBuilder
{
    private static readonly HashSet<string> WarnedShaders = new(StringComparer.Ordinal);
    private static int _atlasMoves;

    static DrawListBuilder() => Font.textureRebuilt += _ => Interlocked.Increment(ref _atlasMoves);

    private readonly List<UIDrawCommand> _commands = [];

    /// <summary>Times a glyph atlas moved while the UI was being collected, making it collect again.</summary>
    public int Recollections { get; private set; }

    public void Build(World world, FrameDrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        list.ScreenWidth = Math.Max(1, screenWidth);
        list.ScreenHeight = Math.Max(1, screenHeight);

        // A label that grows its font's atlas moves the glyphs of labels built before it in the same
        // collection; they are marked dirty by then, so one more collection rebuilds just those.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int moves = _atlasMoves;
            CanvasDrawList.Collect(_commands);
            if (moves == _atlasMoves) break;
            Recollections++;
        }

        foreach (var cam in Camera.allCameras)
        {
            var pass = new DrawPass
            {
                Camera = cam,
                ClearFlags = cam.clearFlags,
                ClearColor = cam.backgroundColor,
                View = cam.worldToCameraMatrix,
                Projection = cam.projectionMatrix,
                Viewport = cam.pixelRect,
            };
            foreach (var ps in ParticleSpawner.Live)
            {
                if (ps.isActiveAndEnabled && ps.canvas is null && cam.DrawsLayer(ps.gameObject.layer))
                    Emit(list, pass, ps.GetMesh(), stencil: StencilOp.None, stencilRef: 0, writesColor: true);
            }
            foreach (var cmd in _commands)
            {
                var root = cmd.rootCanvas;
                if (root.isOverlay) continue;
                bool sees = root.renderMode == CanvasSpace.ScreenSpaceCamera
                    ? ReferenceEquals(root.worldCamera, cam)
                    : cam.DrawsLayer(root.gameObject.layer);
                if (sees) Emit(list, pass, cmd);
            }
            list.Passes.Add(pass);
        }

        var overlay = new DrawPass
        {
            Camera = null,
            ClearFlags = ClearMode.Nothing,
            Projection = Camera.Orthographic(0, list.ScreenWidth, 0, list.ScreenHeight, -100000f, 100000f),
            Viewport = new RectF(0, 0, list.ScreenWidth, list.ScreenHeight),
        };
        foreach (var cmd in _commands)
            if (cmd.rootCanvas.isOverlay) Emit(list, overlay, cmd);
        list.Passes.Add(overlay);
    }

    private static void Emit(FrameDrawList list, DrawPass pass, in UIDrawCommand cmd) =>
        UIBatchWriter.Write(list, pass.Batches, cmd, mayJoin: true);

    private static void Emit(FrameDrawList list, DrawPass pass, UIMesh mesh, StencilOp stencil, int stencilRef, bool writesColor) =>
        UIBatchWriter.Write(list, pass.Batches, mesh, stencil, stencilRef, writesColor, mayJoin: true);

    /// <summary>"_UseGray" as a float above one half, or as a keyword in any letter case.</summary>
    public static bool IsGray(Material material)
    {
        if (material.GetFloat("_UseGray") > 0.5f) return true;
        foreach (var k in material.shaderKeywords)
            if (string.Equals(k, "_UseGray", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The UI program a shader name selects.</summary>
    public static UIShaderKind ShaderKindOf(Shader? shader)
    {
        string name = shader?.name ?? "";
        switch (name)
        {
            case "UI/Default":
                return UIShaderKind.Default;
            case "UI/Gray":
                return UIShaderKind.Gray;
        }
        bool first;
        lock (WarnedShaders) first = WarnedShaders.Add(name);
        if (first) Log.Warning($"Shader '{name}' is not one the window draws; its materials draw with UI/Default.");
        return UIShaderKind.Default;
    }
}
