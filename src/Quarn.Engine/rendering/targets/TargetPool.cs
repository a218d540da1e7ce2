using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Temporary target textures of the current world: borrowed by size, depth and format, given back when
/// done, handed out again to the next borrower of the same description, and destroyed after they have
/// lain unused for <see cref="IdleFramesBeforeFree"/> frames.
/// </summary>
public sealed class TargetPool
{
    public const int IdleFramesBeforeFree = 15;

    private readonly List<(TargetTexture texture, int freeSince)> _free = [];
    private readonly HashSet<TargetTexture> _lent = [];

    /// <summary>The current world's pool.</summary>
    public static TargetPool Current => World.Current.RenderState.Pool;

    public static TargetTexture GetTemporary(int width, int height, int depth = 0, TargetFormat format = TargetFormat.Rgba8) =>
        Current.Borrow(width, height, depth, format);

    public static void ReleaseTemporary(TargetTexture? texture) => Current.GiveBack(texture);

    public int LentCount => _lent.Count;
    public int FreeCount => _free.Count;

    public TargetTexture Borrow(int width, int height, int depth = 0, TargetFormat format = TargetFormat.Rgba8)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i].texture;
            if (t.IsDestroyed) { _free.RemoveAt(i); continue; }
            if (t.width == width && t.height == height && t.depth == depth && t.format == format)
            {
                _free.RemoveAt(i);
                _lent.Add(t);
                return t;
            }
        }
        var made = new TargetTexture(width, height, depth, format) { name = $"temporary {width}x{height}", Pooled = true, storageFlags = StorageFlags.DontSave };
        made.Create();
        _lent.Add(made);
        return made;
    }

    /// <summary>Takes a borrowed texture back (null and textures not from the pool are ignored with a warning for the latter).</summary>
    public void GiveBack(TargetTexture? texture)
    {
        if (texture is null) return;
        if (!_lent.Remove(texture))
        {
            if (!texture.Pooled) Log.Warning($"Target texture '{texture.name}' was not borrowed from the pool; it is not taken back.");
            return;
        }
        if (!texture.IsDestroyed) _free.Add((texture, World.Current.TimeState.FrameCount));
    }

    /// <summary>Destroys free textures that lay unused long enough; run once per frame.</summary>
    internal void Sweep(int frame)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (frame - _free[i].freeSince < IdleFramesBeforeFree) continue;
            EngineObject.DestroyImmediate(_free[i].texture);
            _free.RemoveAt(i);
        }
    }
}
