using Quarn.Engine.Core;

namespace Quarn.Engine.Audio;

/// <summary>Sound data: interleaved 16-bit samples.</summary>
public sealed class SoundClip : AssetObject
{
    public int channels { get; init; } = 1;
    public int frequency { get; init; } = 44100;
    public short[] Samples { get; init; } = [];
    public float length => frequency <= 0 || channels <= 0 ? 0 : Samples.Length / (float)(channels * frequency);

    /// <summary>The backend's sound object for this clip (made at first play, on the main thread).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised when a clip is destroyed, so the backend can free its sound on the main thread.</summary>
    public static event Action<SoundClip>? Released;

    protected override void OnDestroyAsset()
    {
        if (NativeHandle is not null) Released?.Invoke(this);
        NativeHandle = null;
    }
}
