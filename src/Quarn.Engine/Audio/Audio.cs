using Quarn.Engine.Core;

namespace Quarn.Engine.Audio;

/// <summary>Sound data: interleaved 16-bit samples.</summary>
public sealed class AudioClip : AssetObject
{
    public int channels { get; init; } = 1;
    public int frequency { get; init; } = 44100;
    public short[] Samples { get; init; } = [];
    public float length => frequency <= 0 || channels <= 0 ? 0 : Samples.Length / (float)(channels * frequency);
}

/// <summary>The ears of the scene; sources are heard only while one is enabled.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume { get; set; } = 1f;
}

/// <summary>
/// Plays a clip. Without an audio device (or before a backend plays sound) it keeps its playing state and
/// position so the game's logic sees the same thing either way.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool isPlaying { get; private set; }
    public float time { get; set; }

    public void Play()
    {
        time = 0;
        isPlaying = clip is not null;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    public void Pause() => isPlaying = false;

    protected internal override void Update()
    {
        if (!isPlaying || clip is null) return;
        time += Timing.Time.deltaTime;
        if (time < clip.length) return;
        if (loop && clip.length > 0) time %= clip.length;
        else Stop();
    }
}
