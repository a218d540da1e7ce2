using System.Globalization;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>Making, remaking at a new size and destroying the named target textures that effects draw into.</summary>
public static class VrokCommonResource
{
    /// <summary>
    /// Makes sure <paramref name="rt"/> is a texture of <paramref name="width"/> x <paramref name="height"/>:
    /// one of the right size is kept as it is, one of another size is destroyed (with a warning) and
    /// made again. With <paramref name="minMap"/> the texture has mipmaps that are rebuilt after each
    /// draw into it.
    /// </summary>
    public static void CheckRT(string name, ref TargetTexture? rt, int width, int height, int depth, TargetFormat format, bool minMap)
    {
        // A texture destroyed elsewhere is as good as none.
        if (rt is not null && rt.IsDestroyed) rt = null;
        if (rt is not null && (rt.width != width || rt.height != height))
        {
            Log.Warning("rebuild target  texture : width = " + Text(rt.width) + " -> " + Text(width)
                + " , height = " + Text(rt.height) + " -> " + Text(height));
            EngineObject.DestroyImmediate(rt);
            rt = null;
        }
        if (rt is not null) return;
        rt = new TargetTexture(width, height, depth, format)
        {
            name = name,
            useMipMap = minMap,
            autoGenerateMips = minMap,
            storageFlags = StorageFlags.DontSave,
        };
        rt.Create();
    }

    /// <summary>Destroys the object at once, when there is one, and forgets it.</summary>
    public static void SafeRelease<T>(ref T? obj) where T : EngineObject
    {
        if (obj is null) return;
        EngineObject.DestroyImmediate(obj);
        obj = null;
    }

    /// <summary>Destroys the texture at once, when there is one, and forgets it.</summary>
    public static void SafeRelease(ref Texture? texture)
    {
        if (texture is null) return;
        EngineObject.DestroyImmediate(texture);
        texture = null;
    }

    /// <summary>Frees and destroys the target texture at once, when there is one, and forgets it.</summary>
    public static void SafeRelease(ref TargetTexture? rt)
    {
        if (rt is null) return;
        rt.Release();
        EngineObject.DestroyImmediate(rt);
        rt = null;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
