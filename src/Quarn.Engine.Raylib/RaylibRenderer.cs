using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Draws one frame of a world into the current raylib window. Called between BeginDrawing and
/// EndDrawing by <see cref="RaylibBackend"/>. The scene is turned into a <see cref="FrameDrawList"/>
/// by engine code (no GL there); this class only uploads textures and the frame's vertices (one
/// dynamic vertex buffer) and submits the passes and batches: clears, matrices, scissor rectangles,
/// stencil masks, the UI programs.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    /// <summary>What the frame is cleared to when no camera clears it.</summary>
    public static readonly RlColor NoCameraColor = new(0, 0, 0, 255);

    private readonly FrameDrawList _list = new();
    private readonly DrawListBuilder _builder = new();
    private RaylibTextures? _textures;
    private UIShaders? _shaders;
    private uint _vao, _vbo;
    private int _vboCapacity;
    private bool _disposed;

    /// <summary>The draw list of the last frame (for tests and statistics).</summary>
    public FrameDrawList LastFrame => _list;

    /// <summary>GL draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public RaylibTextures? Textures => _textures;

    /// <summary>Makes the GPU objects; called once the window (and its GL context) exists.</summary>
    internal void Init()
    {
        _textures ??= new RaylibTextures();
        _shaders ??= new UIShaders();
    }

    public void DrawFrame(World world)
    {
        Init();
        _textures!.FreeReleased();
        RL.ClearBackground(ClearColor(Camera.allCameras));
        GlNative.glClearStencil(0);
        GlNative.glStencilMask(0xFF);
        GlNative.glClear(GlNative.GL_STENCIL_BUFFER_BIT);

        // The screen size the canvases were laid out for (the backend keeps it equal to the render size).
        _builder.Build(world, _list, Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        Submit(_list);
    }

    /// <summary>
    /// The colour the frame starts from: the background of the first camera in drawing order that
    /// clears colour (solid colour or skybox; a skybox falls back to its background colour until skies
    /// are drawn). Alpha is ignored: the window has no use for a transparent back buffer.
    /// </summary>
    public static RlColor ClearColor(IReadOnlyList<Camera> camerasInDrawOrder)
    {
        foreach (var cam in camerasInDrawOrder)
        {
            if (cam.clearFlags is ClearMode.SolidColor or ClearMode.Skybox)
                return RaylibConvert.ToRaylibOpaque(cam.backgroundColor);
        }
        return NoCameraColor;
    }

    private unsafe void Submit(FrameDrawList list)
    {
        DrawCalls = 0;
        if (list.Passes.Count == 0) return;
        // Whatever raylib batched so far goes first; from here the GL state is ours until the end.
        Rlgl.DrawRenderBatchActive();
        UploadVertices(list.Vertices);

        Rlgl.DisableBackfaceCulling(); // UI quads come in both windings
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        // Colour blends by alpha; the back buffer's alpha stays opaque.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableVertexArray(_vao);

        int screenW = list.ScreenWidth, screenH = list.ScreenHeight;
        foreach (var pass in list.Passes)
        {
            var vp = pass.Viewport;
            Rlgl.Viewport((int)vp.x, (int)vp.y, Math.Max(1, (int)vp.width), Math.Max(1, (int)vp.height));
            Clear(pass);
            var mvp = RaylibConvert.ToRaylib(pass.View * pass.Projection);
            UIShaders.Program? bound = null;
            foreach (var b in pass.Batches)
            {
                if (b.VertexCount <= 0) continue;
                var program = _shaders!.For(b.Shader);
                if (!ReferenceEquals(program, bound))
                {
                    Rlgl.EnableShader(program.Id);
                    Rlgl.SetUniformMatrix(program.Mvp, mvp);
                    int zero = 0, one = 1;
                    Rlgl.SetUniform(program.Texture0, &zero, (int)ShaderUniformDataType.Int, 1);
                    Rlgl.SetUniform(program.AlphaTex, &one, (int)ShaderUniformDataType.Int, 1);
                    bound = program;
                }
                float gray = b.Gray ? 1 : 0, useAlpha = b.AlphaTexture is null ? 0 : 1;
                var tint = new Vector4(b.Tint.r, b.Tint.g, b.Tint.b, b.Tint.a);
                Rlgl.SetUniform(program.UseGray, &gray, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(program.UseAlphaTex, &useAlpha, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(program.Tint, &tint, (int)ShaderUniformDataType.Vec4, 1);

                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(b.AlphaTexture is null ? _textures!.White : _textures!.Get(b.AlphaTexture));
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(_textures.Get(b.Texture));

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
                DrawCalls++;
            }
        }

        // Back to the state raylib expects.
        GlNative.glColorMask(true, true, true, true);
        GlNative.glDisable(GlNative.GL_STENCIL_TEST);
        GlNative.glStencilMask(0xFF);
        Rlgl.DisableScissorTest();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    private static void Clear(DrawPass pass)
    {
        switch (pass.ClearFlags)
        {
            case ClearMode.SolidColor:
            case ClearMode.Skybox:
                var c = pass.ClearColor;
                // Only the pass's viewport is cleared, as a camera with a smaller rectangle expects.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)pass.Viewport.x, (int)pass.Viewport.y, (int)pass.Viewport.width, (int)pass.Viewport.height);
                GlNative.glClearColor(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), 1);
                GlNative.glClear(GlNative.GL_COLOR_BUFFER_BIT | GlNative.GL_DEPTH_BUFFER_BIT | GlNative.GL_STENCIL_BUFFER_BIT);
                Rlgl.DisableScissorTest();
                break;
            case ClearMode.Depth:
                GlNative.glClear(GlNative.GL_DEPTH_BUFFER_BIT | GlNative.GL_STENCIL_BUFFER_BIT);
                break;
            default:
                GlNative.glClear(GlNative.GL_STENCIL_BUFFER_BIT);
                break;
        }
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

    private unsafe void UploadVertices(ReadOnlySpan<DrawVertex> vertices)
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
                // Attribute places raylib binds for its shaders: position 0, texture coordinate 1, colour 3.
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _textures?.Dispose();
        _shaders?.Dispose();
        _textures = null;
        _shaders = null;
    }
}
