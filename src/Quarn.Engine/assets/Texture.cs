using Quarn.Engine.Core;
using StbImageWriteSharp;

namespace Quarn.Engine.Assets;

/// <summary>
/// Base of textures. Pixels live on the CPU; a drawing backend uploads them at first use on the main
/// thread and keeps its handle in <see cref="NativeHandle"/>, re-uploading when <see cref="Version"/> moves.
/// </summary>
public abstract class Texture : AssetObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public SampleFilter sampleFilter { get; set; } = SampleFilter.Bilinear;
    public SampleWrap sampleWrap { get; set; } = SampleWrap.Clamp;

    /// <summary>Bumped whenever the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's GPU object; released by the backend when the texture is destroyed.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>True once a draw was handed this texture after it was destroyed and that was logged.</summary>
    internal bool DestroyedUseReported { get; set; }

    /// <summary>Called when the texture is destroyed, so the backend can free its GPU object on the main thread.</summary>
    public static event Action<Texture>? Released;

    protected override void OnDestroyAsset()
    {
        if (NativeHandle is not null) Released?.Invoke(this);
        NativeHandle = null;
    }
}
