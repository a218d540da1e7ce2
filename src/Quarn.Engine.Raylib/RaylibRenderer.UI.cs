using System.Numerics;
using Quarn.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Quarn.Engine.Assets.Texture;

namespace Quarn.Engine.Raylib;

/// <summary>The UI batches the recorded DrawUI steps draw, the frame's vertex buffer, and the state raylib expects back.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>The vertex array over the frame's vertices (positions, texture coordinates, colour bytes).</summary>
    internal uint FrameVertexArray => _vao;

    /// <summary>The GL texture a UI batch samples: pictures as uploaded, a target texture's colour (or depth).</summary>
    internal uint TextureId(EngineTexture? texture) =>
        texture is TargetTexture target ? _targets!.Sampled(target, _textures!.White) : _textures!.Get(texture);

    /// <summary>The fixed state UI batches draw with.</summary>
    internal void BeginUIState()
    {
        Rlgl.DisableBackfaceCulling(); // UI quads come in both windings
        Rlgl.DisableDepthTest();
        GlNative.glDepthMask(true);
        Rlgl.EnableColorBlend();
        // Colour blends by alpha; the back buffer's alpha stays opaque.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableVertexArray(_vao);
    }

    /// <summary>Draws one UI batch with view-projection <paramref name="viewProjection"/> (System.Numerics layout); false when it has nothing to draw.</summary>
    internal unsafe bool DrawUIBatch(DrawBatch b, Matrix4x4 viewProjection, ref UIShaders.Program? bound)
    {
        if (b.VertexCount <= 0) return false;
        var program = _shaders!.For(b.Shader);
        if (program is null) return false;
        // Textures first: an upload binds and unbinds on the active unit.
        uint alphaTex = b.AlphaTexture is null ? _textures!.White : TextureId(b.AlphaTexture);
        uint mainTex = TextureId(b.Texture);
        if (!ReferenceEquals(program, bound))
        {
            Rlgl.EnableShader(program.Id);
            // The matrix's own memory: GLSL sees it transposed, which is what "_MatrixVP * position" wants.
            if (program.MatrixVP >= 0) GlNative.glUniformMatrix4fv(program.MatrixVP, 1, 0, (float*)&viewProjection);
            int mainUnit = program.MainUnit, alphaUnit = program.AlphaUnit;
            if (program.MainTex >= 0) GlNative.glUniform1iv(program.MainTex, 1, &mainUnit);
            if (program.AlphaTex >= 0) GlNative.glUniform1iv(program.AlphaTex, 1, &alphaUnit);
            bound = program;
        }
        float gray = b.Gray ? 1 : 0, useAlpha = b.AlphaTexture is null ? 0 : 1;
        var tint = new Vector4(b.Tint.r, b.Tint.g, b.Tint.b, b.Tint.a);
        if (program.UseGray >= 0) GlNative.glUniform1fv(program.UseGray, 1, &gray);
        if (program.UseAlphaTex >= 0) GlNative.glUniform1fv(program.UseAlphaTex, 1, &useAlpha);
        if (program.Tint >= 0) GlNative.glUniform4fv(program.Tint, 1, (float*)&tint);

        Rlgl.ActiveTextureSlot(program.AlphaUnit);
        Rlgl.EnableTexture(alphaTex);
        Rlgl.ActiveTextureSlot(program.MainUnit);
        Rlgl.EnableTexture(mainTex);
        Rlgl.ActiveTextureSlot(0);

        if (b.ClipRect is { } clip)
        {
            int x0 = (int)MathF.Floor(clip.x), y0 = (int)MathF.Floor(clip.y);
            int x1 = (int)MathF.Ceiling(clip.xMax), y1 = (int)MathF.Ceiling(clip.yMax);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else Rlgl.DisableScissorTest();

        ApplyStencil(b);
        GlNative.glColorMask(b.WritesColor, b.WritesColor, b.WritesColor, b.WritesColor);
        Rlgl.DrawVertexArray(b.FirstVertex, b.VertexCount);
        return true;
    }

    private static void ApplyStencil(DrawBatch b)
    {
        switch (b.Stencil)
        {
            case StencilOp.None:
                GlNative.glDisable(GlNative.GL_STENCIL_TEST);
                return;
            case StencilOp.Test:
                GlNative.glEnable(GlNative.GL_STENCIL_TEST);
                GlNative.glStencilMask(0);
                GlNative.glStencilFunc(GlNative.GL_EQUAL, b.StencilRef, 0xFF);
                GlNative.glStencilOp(GlNative.GL_KEEP, GlNative.GL_KEEP, GlNative.GL_KEEP);
                return;
            default:
                GlNative.glEnable(GlNative.GL_STENCIL_TEST);
                GlNative.glStencilMask(0xFF);
                GlNative.glStencilFunc(GlNative.GL_EQUAL, b.StencilRef, 0xFF);
                GlNative.glStencilOp(GlNative.GL_KEEP, GlNative.GL_KEEP, b.Stencil == StencilOp.Increment ? GlNative.GL_INCR : GlNative.GL_DECR);
                return;
        }
    }

    internal unsafe void UploadVertices(ReadOnlySpan<DrawVertex> vertices)
    {
        int bytes = Math.Max(1, vertices.Length) * DrawVertex.Size;
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (DrawVertex* p = vertices)
        {
            if (_vbo == 0 || bytes > _vboCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vboCapacity = Math.Max(bytes, Math.Max(_vboCapacity * 2, 64 * 1024));
                _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
                // Attribute places raylib binds for its shaders (and ours declare): position 0, texture coordinate 1, colour 3.
                Rlgl.SetVertexAttribute(0, 3, GlNative.GL_FLOAT, false, DrawVertex.Size, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, GlNative.GL_FLOAT, false, DrawVertex.Size, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(3, 4, GlNative.GL_UNSIGNED_BYTE, true, DrawVertex.Size, 20);
                Rlgl.EnableVertexAttribute(3);
            }
            if (vertices.Length > 0) Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * DrawVertex.Size, 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Puts back the state raylib's own drawing assumes: the window's framebuffer and viewport, no
    /// program or vertex array, textures unbound on the units used, counter-clockwise front faces with
    /// back faces culled, no depth test (depth writes on, less-or-equal), alpha blending, all colour
    /// channels, no scissor or stencil.
    /// </summary>
    internal unsafe void RestoreRaylibState(int screenW, int screenH, int unitsUsed)
    {
        GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        GlNative.glColorMask(true, true, true, true);
        GlNative.glDisable(GlNative.GL_STENCIL_TEST);
        GlNative.glStencilMask(0xFF);
        Rlgl.DisableScissorTest();
        for (int unit = Math.Max(1, unitsUsed) - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
            Rlgl.DisableTextureCubemap();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        GlNative.glFrontFace(GlNative.GL_CCW);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        GlNative.glDepthFunc(GlNative.GL_LEQUAL);
        GlNative.glDepthMask(true);
        Rlgl.Viewport(0, 0, screenW, screenH);
    }
}
