using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Writes UI graphics into a frame's vertices as batches: each graphic's triangles with colours
/// multiplied by its tint and its canvas groups' alpha, and a batch per run of graphics with the same
/// texture, material, clip and stencil state. Materials pick their program by shader name: "UI/Default",
/// "UI/Gray" (others draw as UI/Default, with one warning per name); "_UseGray" (a float above one half
/// or the keyword) makes grey, and the "_AlphaTex" texture gives alpha. The frame recorder collects the
/// UI through it.
/// </summary>
internal static class UIBatchWriter
{
    /// <summary>
    /// Writes one UI command (a mask's push or pop included). Returns the batches it added to
    /// <paramref name="batches"/> (0 when it joined the last batch or drew nothing); it joins the last
    /// batch only when <paramref name="mayJoin"/>. <paramref name="warnOnce"/> hears about shaders the UI
    /// has no program for (it says each message once).
    /// </summary>
    public static int Write(FrameDrawList list, List<DrawBatch> batches, in UIDrawCommand cmd, bool mayJoin, Action<string> warnOnce)
    {
        var mesh = cmd.mesh;
        if (cmd.popsStencil)
            return Write(list, batches, mesh, StencilOp.Decrement, mesh.stencilDepth + 1, writesColor: false, mayJoin, warnOnce);
        if (mesh.writesStencil)
            return Write(list, batches, mesh, StencilOp.Increment, mesh.stencilDepth, mesh.colorWrite, mayJoin, warnOnce);
        return Write(list, batches, mesh, mesh.stencilDepth > 0 ? StencilOp.Test : StencilOp.None, mesh.stencilDepth, writesColor: true, mayJoin, warnOnce);
    }

    /// <summary>Writes a mesh with a given stencil state (particles outside canvases draw this way).</summary>
    public static int Write(FrameDrawList list, List<DrawBatch> batches, UIMesh mesh, StencilOp stencil, int stencilRef, bool writesColor, bool mayJoin, Action<string> warnOnce)
    {
        var vh = mesh.vertices;
        var indices = vh.Indices;
        var verts = vh.Vertices;
        // A mask must still open and close its area even when it draws nothing visible.
        if (indices.Count == 0) return 0;
        var material = mesh.material;
        var batch = new DrawBatch
        {
            Texture = mesh.mainTexture,
            AlphaTexture = material.GetTexture("_AlphaTex"),
            Material = material,
            Shader = ShaderKindOf(material.shader, warnOnce),
            Gray = IsGray(material),
            Tint = material.HasProperty("_Color") ? material.color : Color.white,
            ClipRect = mesh.clipping ? mesh.clipRect : null,
            Stencil = stencil,
            StencilRef = stencilRef,
            WritesColor = writesColor,
        };

        int first = list.VertexCount;
        var span = list.Reserve(indices.Count);
        var m = mesh.localToWorld;
        var tint = mesh.tint;
        float alpha = mesh.alpha;
        for (int i = 0; i < indices.Count; i++)
        {
            int idx = indices[i];
            if ((uint)idx >= (uint)verts.Count)
            {
                span[i] = default;
                continue;
            }
            var v = verts[idx];
            var c = new Color(v.color.r * tint.r, v.color.g * tint.g, v.color.b * tint.b, v.color.a * tint.a);
            span[i] = new DrawVertex(Vector3.Transform(v.position, m), new Vector2(v.uv0.X, v.uv0.Y), c, alpha);
        }

        if (mayJoin && batches.Count > 0)
        {
            var last = batches[^1];
            if (last.FirstVertex + last.VertexCount == first && last.SameState(batch))
            {
                last.VertexCount += indices.Count;
                return 0;
            }
        }
        batch.FirstVertex = first;
        batch.VertexCount = indices.Count;
        batches.Add(batch);
        return 1;
    }

    /// <summary>"_UseGray" as a float above one half, or as a keyword in any letter case.</summary>
    public static bool IsGray(Material material)
    {
        if (material.GetFloat("_UseGray") > 0.5f) return true;
        foreach (var k in material.shaderKeywords)
            if (string.Equals(k, "_UseGray", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The UI program a shader name selects; any other name draws as UI/Default, and says so.</summary>
    public static UIShaderKind ShaderKindOf(Shader? shader, Action<string> warnOnce)
    {
        string name = shader?.name ?? "";
        switch (name)
        {
            case "UI/Default":
                return UIShaderKind.Default;
            case "UI/Gray":
                return UIShaderKind.Gray;
        }
        warnOnce($"Shader '{name}' is not one the window draws; its materials draw with UI/Default.");
        return UIShaderKind.Default;
    }
}
