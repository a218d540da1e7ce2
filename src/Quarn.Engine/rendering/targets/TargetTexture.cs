using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A texture cameras and copies draw into: a colour image of <see cref="format"/> and, with a
/// <see cref="depth"/> of 16 or 24 bits, a depth image shaders can sample. The backend makes its GPU
/// objects on first use and frees them when the texture is released or destroyed.
/// </summary>
public sealed class TargetTexture : Texture
{
    public TargetTexture(int width, int height, int depth, TargetFormat format = TargetFormat.Rgba8)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a target texture needs a positive size, not {width}x{height}");
        if (depth is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depth), $"depth bits are 0, 16 or 24, not {depth}");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    public int depth { get; }
    public TargetFormat format { get; }

    /// <summary>With mipmaps; <see cref="autoGenerateMips"/> makes the backend rebuild them after each draw into it.</summary>
    public bool useMipMap { get; set; }
    public bool autoGenerateMips { get; set; } = true;

    /// <summary>Sampling it reads its depth image ((z_ndc + 1) / 2: 0 at the near plane, 1 at the far) instead of its colour.</summary>
    public bool samplesDepth { get; set; }

    /// <summary>True once <see cref="Create"/> ran and until <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>True when it belongs to the temporary pool.</summary>
    internal bool Pooled { get; set; }

    public bool Create()
    {
        if (IsDestroyed) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU objects; the texture can be created again.</summary>
    public void Release()
    {
        IsCreated = false;
        Bump();
    }

    // A new version tells the backend to drop its objects and make them again when next used.
    private void Bump() => Version++;

    /// <summary>The target drawing goes to outside a camera's own sequence (null: the screen).</summary>
    public static TargetTexture? active
    {
        get => World.Current.RenderState.ActiveTarget;
        set => World.Current.RenderState.ActiveTarget = value;
    }
}
