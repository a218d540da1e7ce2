using Quarn.Engine.Core;

namespace Quarn.Engine.Audio;

/// <summary>
/// Plays a clip. The playing state and position are kept here, on game time, so the game's logic sees
/// the same thing with or without a sound device; a window backend mirrors them onto real playback
/// (<see cref="PlayRequests"/> tells it when playback restarts).
/// </summary>
public sealed class SoundEmitter : FrameBehaviour
{
    public SoundClip? clip { get; set; }
    public bool loop { get; set; }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    private float _volume = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool isPlaying { get; private set; }

    /// <summary>True after <see cref="Pause"/> until it plays again or stops.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Position in the clip, in seconds.</summary>
    public float time { get; set; }

    /// <summary>Counts calls that (re)start playback from the beginning.</summary>
    public int PlayRequests { get; private set; }

    /// <summary>The backend's voice for this source.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Enabled sources of the current world (what a backend mirrors each frame).</summary>
    public static IReadOnlyList<SoundEmitter> Active => World.Current.AudioState.Emitters;

    /// <summary>Volume as heard: the source's, the listener's master volume, silence when muted or unheard.</summary>
    public float EffectiveVolume => mute || AudioListener.pause || !AudioListener.AnyEnabled ? 0f : volume * Math.Clamp(AudioListener.volume, 0f, 1f);

    public void Play()
    {
        time = 0;
        isPaused = false;
        isPlaying = clip is not null && clip.length > 0;
        if (isPlaying) PlayRequests++;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false;
        isPlaying = clip is not null;
    }

    /// <summary>Plays a clip once over whatever this source plays (a backend may mix it; the logic state stays this source's).</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        OneShots.Add((oneShot, Math.Clamp(volumeScale, 0f, 1f)));
    }

    /// <summary>One-shot clips asked for since the backend last took them.</summary>
    public List<(SoundClip clip, float volume)> OneShots { get; } = [];

    // The source's own world's list: a source of an ended run must not join or leave the new run's.
    private List<SoundEmitter> OwnList => gameObject.World.AudioState.Emitters;

    protected internal override void OnEnable()
    {
        if (!OwnList.Contains(this)) OwnList.Add(this);
        if (playOnAwake && clip is not null && !isPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        OwnList.Remove(this);
        Stop();
    }

    protected internal override void OnDestroy() => OwnList.Remove(this);

    protected internal override void Update()
    {
        if (!isPlaying || clip is null) return;
        time += Timing.Time.deltaTime;
        if (time < clip.length) return;
        if (loop && clip.length > 0) time %= clip.length;
        else Stop();
    }
}
