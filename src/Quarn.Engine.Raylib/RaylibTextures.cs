using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Raylib_cs;
using EngineTexture = Quarn.Engine.Assets.Texture;
using Texture2D = Quarn.Engine.Assets.Texture2D;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Puts engine textures on the GPU at their first draw and again whenever their pixels change
/// (<see cref="EngineTexture.Version"/>), on the main thread, and frees them when they are destroyed:
/// 8-bit <see cref="Texture2D"/>s, float <see cref="FloatTexture"/>s and <see cref="CubeTexture"/>s.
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
        public bool Cube;
    }

    private readonly ConcurrentQueue<GpuTexture> _released = new();
    private readonly HashSet<GpuTexture> _live = [];
    private readonly int _context;
    private uint _white, _whiteCube;

    public RaylibTextures()
    {
        _context = Interlocked.Increment(ref _contextSerial);
        EngineTexture.Released += OnReleased;
    }

    /// <summary>The GL context these textures belong to; other GPU caches of the same window share it.</summary>
    internal int Context => _context;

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

    /// <summary>A cube texture of six 1x1 white faces, for cube samplers without a cube.</summary>
    public unsafe uint WhiteCube
    {
        get
        {
            if (_whiteCube != 0) return _whiteCube;
            uint* px = stackalloc uint[6];
            for (int i = 0; i < 6; i++) px[i] = 0xFFFFFFFF;
            _whiteCube = Rlgl.LoadTextureCubemap(px, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            return _whiteCube;
        }
    }

    /// <summary>
    /// The GL id of a 2D texture (8-bit or float), uploading it first when needed; the white texture
    /// for none and for kinds that are not plain pictures.
    /// </summary>
    public unsafe uint Get(EngineTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || texture is not (Texture2D or FloatTexture)) return White;
        var g = Handle(texture, cube: false);
        if (g.Version != texture.Version || g.Width != texture.width || g.Height != texture.height)
        {
            bool ok = texture is Texture2D t8
                ? Upload2D(g, t8.name, t8.width, t8.height, t8.GetRawTextureData(), PixelFormat.UncompressedR8G8B8A8)
                : Upload2D(g, texture.name, texture.width, texture.height, ((FloatTexture)texture).GetRawData(), PixelFormat.UncompressedR32G32B32A32);
            if (!ok) return White;
            g.Version = texture.Version;
        }
        ApplySampling(g, texture);
        return g.Id;
    }

    /// <summary>The GL id of a cube texture, uploading its six faces first when needed; the white cube for none.</summary>
    public unsafe uint GetCube(EngineTexture? texture)
    {
        if (texture is not CubeTexture cube || cube.IsDestroyed) return WhiteCube;
        var g = Handle(cube, cube: true);
        if (g.Version != cube.Version || g.Width != cube.size)
        {
            if (g.Id != 0)
            {
                Rlgl.UnloadTexture(g.Id);
                _live.Remove(g);
                g.Id = 0;
            }
            int n = cube.size, facePixels = n * n;
            // Faces go up in the GPU's order, each with its rows reversed: GL takes a face's first row as
            // its top, the engine keeps the bottom row first. Float faces need real data: a null
            // upload of a float cube fails.
            if (cube.highRange)
            {
                var data = new float[6 * facePixels * 4];
                for (int f = 0; f < 6; f++)
                    CopyFaceFlipped(cube.FacePixels((CubeFace)f), n, MemoryMarshal.Cast<float, Core.Color>(data.AsSpan(f * facePixels * 4, facePixels * 4)));
                fixed (float* p = data) g.Id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR32G32B32A32, 1);
            }
            else
            {
                var data = new byte[6 * facePixels * 4];
                for (int f = 0; f < 6; f++)
                {
                    var face = cube.FacePixels((CubeFace)f);
                    for (int y = 0; y < n; y++)
                        for (int x = 0; x < n; x++)
                        {
                            var (r, gg, b, a) = face[(n - 1 - y) * n + x].ToBytes();
                            int i = ((f * facePixels) + y * n + x) * 4;
                            data[i] = r; data[i + 1] = gg; data[i + 2] = b; data[i + 3] = a;
                        }
                }
                fixed (byte* p = data) g.Id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            if (g.Id == 0)
            {
                Log.Warning($"Cube texture '{cube.name}' ({n}x{n}) could not be uploaded.");
                return WhiteCube;
            }
            _live.Add(g);
            g.Width = g.Height = n;
            g.Version = cube.Version;
            g.Filter = (SampleFilter)(-1);
            UploadCount++;
        }
        if (g.Filter != cube.sampleFilter)
        {
            int filter = cube.sampleFilter == SampleFilter.Point ? GlNative.GL_NEAREST : GlNative.GL_LINEAR;
            Rlgl.CubemapParameters(g.Id, GlNative.GL_TEXTURE_MIN_FILTER, filter);
            Rlgl.CubemapParameters(g.Id, GlNative.GL_TEXTURE_MAG_FILTER, filter);
            g.Filter = cube.sampleFilter;
        }
        return g.Id;
    }

    private static void CopyFaceFlipped(ReadOnlySpan<Core.Color> face, int n, Span<Core.Color> into)
    {
        for (int y = 0; y < n; y++) face.Slice((n - 1 - y) * n, n).CopyTo(into.Slice(y * n, n));
    }

    private GpuTexture Handle(EngineTexture texture, bool cube)
    {
        var g = texture.NativeHandle as GpuTexture;
        if (g is null || g.Context != _context || g.Id == 0 || g.Cube != cube)
        {
            g = new GpuTexture { Context = _context, Version = int.MinValue, Cube = cube };
            texture.NativeHandle = g;
        }
        return g;
    }

    private unsafe bool Upload2D<T>(GpuTexture g, string name, int width, int height, T[] pixels, PixelFormat format) where T : unmanaged
    {
        fixed (T* p = pixels)
        {
            if (g.Id != 0 && g.Width == width && g.Height == height)
                Rlgl.UpdateTexture(g.Id, 0, 0, width, height, format, p);
            else
            {
                if (g.Id != 0)
                {
                    Rlgl.UnloadTexture(g.Id);
                    _live.Remove(g);
                }
                // Rows go up bottom first, so texture coordinate v = 0 is the picture's bottom row.
                g.Id = Rlgl.LoadTexture(p, width, height, format, 1);
                if (g.Id == 0)
                {
                    Log.Warning($"Texture '{name}' ({width}x{height}) could not be uploaded.");
                    return false;
                }
                g.Filter = (SampleFilter)(-1);
                _live.Add(g);
            }
        }
        g.Width = width;
        g.Height = height;
        UploadCount++;
        return true;
    }

    private static void ApplySampling(GpuTexture g, EngineTexture t)
    {
        if (g.Filter == t.sampleFilter && g.Wrap == t.sampleWrap) return;
        SetSampling(g.Id, t.sampleFilter, t.sampleWrap, mipmapped: false);
        g.Filter = t.sampleFilter;
        g.Wrap = t.sampleWrap;
    }

    /// <summary>Sets filter and wrap of a 2D texture. A mipmapped one filters between its levels when minified.</summary>
    internal static void SetSampling(uint id, SampleFilter filter, SampleWrap wrap, bool mipmapped)
    {
        int mag = filter == SampleFilter.Point ? GlNative.GL_NEAREST : GlNative.GL_LINEAR;
        int min = !mipmapped ? mag : filter switch
        {
            SampleFilter.Point => GlNative.GL_NEAREST_MIPMAP_NEAREST,
            SampleFilter.Bilinear => GlNative.GL_LINEAR_MIPMAP_NEAREST,
            _ => GlNative.GL_LINEAR_MIPMAP_LINEAR,
        };
        int glWrap = wrap switch
        {
            SampleWrap.Repeat => GlNative.GL_REPEAT,
            SampleWrap.Mirror => GlNative.GL_MIRRORED_REPEAT,
            _ => GlNative.GL_CLAMP_TO_EDGE,
        };
        Rlgl.TextureParameters(id, GlNative.GL_TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, GlNative.GL_TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, GlNative.GL_TEXTURE_WRAP_S, glWrap);
        Rlgl.TextureParameters(id, GlNative.GL_TEXTURE_WRAP_T, glWrap);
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
        if (_whiteCube != 0) Rlgl.UnloadTexture(_whiteCube);
        _white = _whiteCube = 0;
    }
}
