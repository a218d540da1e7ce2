using System.Collections.Concurrent;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Raylib_cs;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The GPU side of target textures: a framebuffer with a colour texture of the target's format and,
/// with 16 or 24 depth bits, a depth texture shaders can sample (24 bits come with 8 stencil bits, so
/// masks work inside targets and depth copies from the window's buffer match). Made on first use,
/// made again when <see cref="Texture.Version"/> moves (the target was released), freed when it is
/// destroyed or no longer held by anyone.
/// </summary>
internal sealed unsafe class GlTargets : IDisposable
{
    private readonly int _context;
    private readonly List<(GlTarget Gpu, WeakReference<TargetTexture> Owner)> _live = [];
    private readonly ConcurrentQueue<GlTarget> _released = new();

    public GlTargets(int context)
    {
        _context = context;
        Texture.Released += OnReleased;
    }

    public int MadeCount { get; private set; }
    public int FreedCount { get; private set; }
    public int LiveCount => _live.Count;

    private void OnReleased(Texture t)
    {
        // Destruction may happen on any thread; the GL objects go on the main thread.
        if (t.NativeHandle is GlTarget g && g.Context == _context) _released.Enqueue(g);
    }

    /// <summary>The target's GPU objects, made or remade when needed; null when it is destroyed or could not be made.</summary>
    public GlTarget? Get(TargetTexture t)
    {
        if (t.IsDestroyed) return null;
        if (t.NativeHandle is not GlTarget g || g.Context != _context)
        {
            g = new GlTarget { Context = _context };
            t.NativeHandle = g;
            _live.Add((g, new WeakReference<TargetTexture>(t)));
        }
        if (g.Version != t.Version)
        {
            FreeObjects(g);
            g.Version = t.Version;
            g.Failed = !Make(g, t);
        }
        if (g.Failed) return null;
        if (g.Filter != t.sampleFilter || g.Wrap != t.sampleWrap)
        {
            RaylibTextures.SetSampling(g.Color, t.sampleFilter, t.sampleWrap, g.Mipmapped);
            g.Filter = t.sampleFilter;
            g.Wrap = t.sampleWrap;
        }
        return g;
    }

    /// <summary>The texture a shader samples for the target: its depth texture when it is flagged so, else its colour.</summary>
    public uint Sampled(TargetTexture t, uint fallback)
    {
        var g = Get(t);
        if (g is null) return fallback;
        if (!t.samplesDepth) return g.Color;
        return g.Depth != 0 ? g.Depth : fallback;
    }

    /// <summary>Rebuilds the mipmaps of a target drawn into since they were last made (when it has them and wants them rebuilt).</summary>
    public static void FinishDrawing(GlTarget g, bool generateMips)
    {
        if (!g.Dirty) return;
        g.Dirty = false;
        if (!g.Mipmapped || !generateMips) return;
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, g.Color);
        GlNative.glGenerateMipmap(GlNative.GL_TEXTURE_2D);
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, 0);
    }

    private bool Make(GlTarget g, TargetTexture t)
    {
        int w = t.width, h = t.height;
        var (internalFormat, format, type) = t.format switch
        {
            TargetFormat.DefaultHdr => (GlNative.GL_RGBA16F, GlNative.GL_RGBA, GlNative.GL_HALF_FLOAT),
            TargetFormat.R8 => (GlNative.GL_R8, GlNative.GL_RED, GlNative.GL_UNSIGNED_BYTE),
            TargetFormat.RgbaFloat => (GlNative.GL_RGBA32F, GlNative.GL_RGBA, GlNative.GL_FLOAT),
            TargetFormat.RFloat => (GlNative.GL_R32F, GlNative.GL_RED, GlNative.GL_FLOAT),
            _ => (GlNative.GL_RGBA8, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE),
        };
        g.Width = w;
        g.Height = h;
        g.Mipmapped = t.useMipMap;
        g.Dirty = false;
        GlNative.DrainErrors();

        uint id;
        GlNative.glGenTextures(1, &id);
        g.Color = id;
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, id);
        GlNative.glTexImage2D(GlNative.GL_TEXTURE_2D, 0, internalFormat, w, h, 0, format, type, null);
        if (g.Mipmapped) GlNative.glGenerateMipmap(GlNative.GL_TEXTURE_2D); // the whole chain exists from the start
        RaylibTextures.SetSampling(id, t.sampleFilter, t.sampleWrap, g.Mipmapped);
        g.Filter = t.sampleFilter;
        g.Wrap = t.sampleWrap;

        int depthAttachment = 0;
        if (t.depth > 0)
        {
            GlNative.glGenTextures(1, &id);
            g.Depth = id;
            GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, id);
            if (t.depth == 16)
            {
                GlNative.glTexImage2D(GlNative.GL_TEXTURE_2D, 0, GlNative.GL_DEPTH_COMPONENT16, w, h, 0, GlNative.GL_DEPTH_COMPONENT, GlNative.GL_UNSIGNED_SHORT, null);
                depthAttachment = GlNative.GL_DEPTH_ATTACHMENT;
            }
            else
            {
                GlNative.glTexImage2D(GlNative.GL_TEXTURE_2D, 0, GlNative.GL_DEPTH24_STENCIL8, w, h, 0, GlNative.GL_DEPTH_STENCIL, GlNative.GL_UNSIGNED_INT_24_8, null);
                depthAttachment = GlNative.GL_DEPTH_STENCIL_ATTACHMENT;
            }
            GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, GlNative.GL_NEAREST);
            GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, GlNative.GL_NEAREST);
            GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_S, GlNative.GL_CLAMP_TO_EDGE);
            GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_T, GlNative.GL_CLAMP_TO_EDGE);
        }
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, 0);

        // A target is often made in the middle of drawing into another (its first use as a texture):
        // the framebuffer bound before is bound again at the end.
        int previous = GlNative.GetInteger(GlNative.GL_FRAMEBUFFER_BINDING);
        uint fbo;
        GlNative.glGenFramebuffers(1, &fbo);
        g.Fbo = fbo;
        GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, fbo);
        GlNative.glFramebufferTexture2D(GlNative.GL_FRAMEBUFFER, GlNative.GL_COLOR_ATTACHMENT0, GlNative.GL_TEXTURE_2D, g.Color, 0);
        if (g.Depth != 0) GlNative.glFramebufferTexture2D(GlNative.GL_FRAMEBUFFER, depthAttachment, GlNative.GL_TEXTURE_2D, g.Depth, 0);
        int status = GlNative.glCheckFramebufferStatus(GlNative.GL_FRAMEBUFFER);
        int error = GlNative.glGetError();
        if (status != GlNative.GL_FRAMEBUFFER_COMPLETE || error != GlNative.GL_NO_ERROR)
        {
            Log.Error($"Target texture '{t.name}' ({w}x{h}, {t.format}, depth {t.depth}) could not be made (framebuffer status 0x{status:X}, GL error 0x{error:X}); drawing into it is skipped.");
            GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, (uint)previous);
            FreeObjects(g);
            return false;
        }

        // A new target starts cleared (transparent black, depth far), not with whatever memory it got.
        GlNative.glDisable(GlNative.GL_SCISSOR_TEST);
        GlNative.glColorMask(true, true, true, true);
        GlNative.glDepthMask(true);
        GlNative.glStencilMask(0xFF);
        GlNative.glClearColor(0, 0, 0, 0);
        GlNative.glClear(GlNative.GL_COLOR_BUFFER_BIT | (g.Depth != 0 ? GlNative.GL_DEPTH_BUFFER_BIT | GlNative.GL_STENCIL_BUFFER_BIT : 0));
        GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, (uint)previous);
        if (g.Mipmapped)
        {
            g.Dirty = true;
            FinishDrawing(g, generateMips: true);
        }
        MadeCount++;
        return true;
    }

    /// <summary>Frees the GPU objects of destroyed targets and of targets nobody holds any more (main thread).</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var g)) Free(g);
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (g, owner) = _live[i];
            if (owner.TryGetTarget(out var t) && !t.IsDestroyed && ReferenceEquals(t.NativeHandle, g)) continue;
            Free(g);
        }
    }

    private void Free(GlTarget g)
    {
        int i = _live.FindIndex(e => ReferenceEquals(e.Gpu, g));
        if (i < 0) return;
        _live.RemoveAt(i);
        FreeObjects(g);
        FreedCount++;
    }

    private static void FreeObjects(GlTarget g)
    {
        uint id;
        if (g.Fbo != 0)
        {
            id = g.Fbo;
            GlNative.glDeleteFramebuffers(1, &id);
        }
        if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        if (g.Depth != 0) Rlgl.UnloadTexture(g.Depth);
        g.Fbo = g.Color = g.Depth = 0;
    }

    public void Dispose()
    {
        Texture.Released -= OnReleased;
        foreach (var (g, _) in _live) FreeObjects(g);
        _live.Clear();
    }
}
