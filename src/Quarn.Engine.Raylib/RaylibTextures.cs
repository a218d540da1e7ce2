using System.Collections.Concurrent;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Raylib_cs;
using EngineTexture = Quarn.Engine.Assets.Texture;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Puts engine textures on the GPU at their first draw and again whenever their pixels change
/// (<see cref="EngineTexture.Version"/>), on the main thread, and frees them when they are destroyed.
/// A handle remembers the GL context it was made in: a texture drawn again in a later window is
/// uploaded anew (the old context and its objects are gone).
/// </summary>
public sealed class RaylibTextures : IDisposable
{
    private static int _contextSerial;

    /// <summary>What a texture's <see cref="EngineTexture.NativeHandle"/> holds.</summary>
    public sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height, Version, Context;
        public SampleFilter Filter;
        public SampleWrap Wrap;
    }

    private const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601, GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F;

    private readonly ConcurrentQueue<GpuTexture> _released = new();
    private readonly HashSet<GpuTexture> _live = [];
    private readonly int _context;
    private uint _white;

    public RaylibTextures()
    {
        _context = Interlocked.Increment(ref _contextSerial);
        EngineTexture.Released += OnReleased;
    }

    /// <summary>Textures uploaded (first time or again) since this window opened.</summary>
    public int UploadCount { get; private set; }

    public int LiveCount => _live.Count;

    /// <summary>GPU textures freed because their texture was destroyed.</summary>
    public int FreedCount { get; private set; }

    private void OnReleased(EngineTexture t)
    {
        // Destruction may happen on any thread; the GL object goes on the main thread's next frame.
        if (t.NativeHandle is GpuTexture g && g.Context == _context) _released.Enqueue(g);
    }

    /// <summary>Frees the GPU objects of destroyed textures (main thread).</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var g))
        {
            if (!_live.Remove(g)) continue;
            Rlgl.UnloadTexture(g.Id);
            g.Id = 0;
            FreedCount++;
        }
    }

    /// <summary>A 1x1 white texture, for graphics without a texture.</summary>
    public unsafe uint White
    {
        get
        {
            if (_white != 0) return _white;
            uint px = 0xFFFFFFFF;
            _white = Rlgl.LoadTexture(&px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            return _white;
        }
    }

    /// <summary>The GL id of the texture, uploading it first when needed; the white texture for none.</summary>
    public unsafe uint Get(EngineTexture? texture)
    {
        if (texture is not Quarn.Engine.Assets.Texture2D t || t.IsDestroyed) return White;
        var g = t.NativeHandle as GpuTexture;
        if (g is null || g.Context != _context || g.Id == 0)
        {
            g = new GpuTexture { Context = _context, Version = int.MinValue };
            t.NativeHandle = g;
        }
        if (g.Version != t.Version || g.Width != t.width || g.Height != t.height)
        {
            var pixels = t.GetRawTextureData();
            fixed (byte* p = pixels)
            {
                if (g.Id != 0 && g.Width == t.width && g.Height == t.height)
                    Rlgl.UpdateTexture(g.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    // Rows go up bottom first, so texture coordinate v = 0 is the picture's bottom row.
                    g.Id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    if (g.Id == 0)
                    {
                        Log.Warning($"Texture '{t.name}' ({t.width}x{t.height}) could not be uploaded.");
                        return White;
                    }
                    g.Filter = (SampleFilter)(-1);
                    _live.Add(g);
                }
            }
            g.Width = t.width;
            g.Height = t.height;
            g.Version = t.Version;
            UploadCount++;
        }
        if (g.Filter != t.sampleFilter || g.Wrap != t.sampleWrap)
        {
            int filter = t.sampleFilter == SampleFilter.Point ? GL_NEAREST : GL_LINEAR;
            int wrap = t.sampleWrap == SampleWrap.Repeat ? GL_REPEAT : GL_CLAMP_TO_EDGE;
            Rlgl.TextureParameters(g.Id, GL_TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(g.Id, GL_TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(g.Id, GL_TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(g.Id, GL_TEXTURE_WRAP_T, wrap);
            g.Filter = t.sampleFilter;
            g.Wrap = t.sampleWrap;
        }
        return g.Id;
    }

    public void Dispose()
    {
        EngineTexture.Released -= OnReleased;
        FreeReleased();
        foreach (var g in _live)
        {
            Rlgl.UnloadTexture(g.Id);
            g.Id = 0;
        }
        _live.Clear();
        if (_white != 0) Rlgl.UnloadTexture(_white);
        _white = 0;
    }
}
