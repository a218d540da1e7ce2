using System.Collections.Concurrent;
using Quarn.Engine.Audio;
using Quarn.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Real playback of the engine's audio sources in the window host. Each frame it mirrors every enabled
/// <see cref="SoundEmitter"/>: a play request (re)starts its voice, pause and stop follow, a looping
/// source restarts when its voice ran out, and the heard volume follows the source, the listener and
/// mute. A clip becomes one raylib sound (made from its samples at first play); each source plays an
/// alias of it, so several sources can play one clip at once. Without a sound device raylib reports
/// itself not ready and nothing is made: the sources' logic state, kept by the engine, is the same.
/// Main thread only.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private static int _contextSerial;

    private sealed class ClipSound
    {
        public Sound Sound;
        public int Context;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public SoundClip? Clip;
        public ClipSound? Of;
        public int PlayRequests = -1;
        public bool Paused;
        /// <summary>Started and not stopped since (raylib may have finished it meanwhile).</summary>
        public bool Started;
    }

    private readonly Dictionary<SoundEmitter, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound alias, ClipSound of)> _oneShots = [];
    private readonly ConcurrentQueue<ClipSound> _released = new();
    private readonly HashSet<ClipSound> _clips = [];
    private readonly List<SoundEmitter> _gone = [];
    private readonly int _context;
    private bool _disposed;

    private RaylibAudio(bool ready)
    {
        Ready = ready;
        _context = Interlocked.Increment(ref _contextSerial);
        SoundClip.Released += OnReleased;
    }

    /// <summary>True when a sound device opened; otherwise every call is a no-op.</summary>
    public bool Ready { get; }

    /// <summary>Voices raylib reports playing now.</summary>
    public int PlayingVoices => _voices.Values.Count(v => v.Clip is not null && RL.IsSoundPlaying(v.Alias)) + _oneShots.Count(o => RL.IsSoundPlaying(o.alias));

    /// <summary>Sources that have a voice (a sound alias) now.</summary>
    public int Voices => _voices.Values.Count(v => v.Clip is not null);

    /// <summary>What the mirroring did so far: starts (play requests), pauses, resumes, stops, restarts of looping voices that ran out.</summary>
    public (int starts, int pauses, int resumes, int stops, int loopRestarts) Counts => (_starts, _pauses, _resumes, _stops, _loopRestarts);

    private int _starts, _pauses, _resumes, _stops, _loopRestarts;

    /// <summary>Sounds made from clips so far.</summary>
    public int ClipSounds => _clips.Count;

    /// <summary>Opens the default sound device (the null device on a machine without a sound card).</summary>
    public static RaylibAudio Open()
    {
        NullSoundDevice.UseWhenNoSoundCard();
        RL.InitAudioDevice();
        bool ready = RL.IsAudioDeviceReady();
        if (!ready) Log.Info("No sound device: audio stays silent.");
        return new RaylibAudio(ready);
    }

    private void OnReleased(SoundClip clip)
    {
        if (clip.NativeHandle is ClipSound s && s.Context == _context) _released.Enqueue(s);
    }

    /// <summary>Brings playback in line with the sources (once a frame, after the scripts ran).</summary>
    public void Sync()
    {
        if (!Ready || _disposed) return;
        while (_released.TryDequeue(out var s)) Unload(s);

        var active = SoundEmitter.Active;
        foreach (var src in active)
        {
            if (!_voices.TryGetValue(src, out var voice))
                _voices[src] = voice = new Voice();
            SyncVoice(src, voice);
            foreach (var (clip, scale) in src.OneShots)
            {
                if (SoundOf(clip) is not { } cs) continue;
                var alias = RL.LoadSoundAlias(cs.Sound);
                RL.SetSoundVolume(alias, src.EffectiveVolume * scale);
                RL.PlaySound(alias);
                _oneShots.Add((alias, cs));
            }
            src.OneShots.Clear();
        }

        // Sources disabled or destroyed since the last frame stop sounding.
        _gone.Clear();
        foreach (var src in _voices.Keys)
            if (!active.Contains(src)) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_voices[src]);
            _voices.Remove(src);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (RL.IsSoundPlaying(_oneShots[i].alias)) continue;
            RL.UnloadSoundAlias(_oneShots[i].alias);
            _oneShots.RemoveAt(i);
        }
    }

    private void SyncVoice(SoundEmitter src, Voice voice)
    {
        var clip = src.clip;
        if (!ReferenceEquals(voice.Clip, clip))
        {
            Release(voice);
            voice.Clip = null;
            voice.PlayRequests = -1;
            if (clip is not null && SoundOf(clip) is { } cs)
            {
                voice.Alias = RL.LoadSoundAlias(cs.Sound);
                voice.Clip = clip;
                voice.Of = cs;
            }
        }
        if (voice.Clip is null) return;

        RL.SetSoundVolume(voice.Alias, src.EffectiveVolume);
        if (src.isPlaying)
        {
            if (voice.PlayRequests != src.PlayRequests)
            {
                voice.PlayRequests = src.PlayRequests;
                voice.Paused = false;
                voice.Started = true;
                RL.PlaySound(voice.Alias);
                _starts++;
            }
            else if (voice.Paused)
            {
                voice.Paused = false;
                RL.ResumeSound(voice.Alias);
                _resumes++;
            }
            else if (src.loop && !RL.IsSoundPlaying(voice.Alias))
            {
                // raylib sounds do not loop by themselves: a looping source starts its voice again.
                RL.PlaySound(voice.Alias);
                _loopRestarts++;
            }
        }
        else if (src.isPaused)
        {
            if (!voice.Paused)
            {
                RL.PauseSound(voice.Alias);
                _pauses++;
            }
            voice.Paused = true;
        }
        else if (voice.Started)
        {
            RL.StopSound(voice.Alias);
            voice.Paused = false;
            voice.Started = false;
            _stops++;
        }
        // A stopped source that plays again with the same request count would not restart; keep the
        // count so only new requests start the voice.
        if (!src.isPlaying && !src.isPaused) voice.PlayRequests = src.PlayRequests;
    }

    /// <summary>The clip's sound, made from its samples at first use (interleaved 16-bit frames).</summary>
    private unsafe ClipSound? SoundOf(SoundClip clip)
    {
        if (clip.IsDestroyed || clip.Samples.Length == 0 || clip.channels <= 0 || clip.frequency <= 0) return null;
        if (clip.NativeHandle is ClipSound s && s.Context == _context && _clips.Contains(s)) return s;
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // raylib converts and copies the samples into its own buffer.
            var sound = RL.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0)
            {
                Log.Warning($"Audio clip '{clip.name}' could not be made into a sound.");
                return null;
            }
            var cs = new ClipSound { Sound = sound, Context = _context };
            clip.NativeHandle = cs;
            _clips.Add(cs);
            return cs;
        }
    }

    private static void Release(Voice v)
    {
        if (v.Clip is null) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
        v.Clip = null;
        v.Of = null;
    }

    private void Unload(ClipSound s)
    {
        if (!_clips.Remove(s)) return;
        // Aliases share the clip's buffer: they go first.
        foreach (var v in _voices.Values)
            if (ReferenceEquals(v.Of, s)) Release(v);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_oneShots[i].of, s)) continue;
            RL.UnloadSoundAlias(_oneShots[i].alias);
            _oneShots.RemoveAt(i);
        }
        RL.UnloadSound(s.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SoundClip.Released -= OnReleased;
        if (Ready)
        {
            foreach (var v in _voices.Values) Release(v);
            _voices.Clear();
            foreach (var (alias, _) in _oneShots) RL.UnloadSoundAlias(alias);
            _oneShots.Clear();
            foreach (var s in _clips) RL.UnloadSound(s.Sound);
            _clips.Clear();
            RL.CloseAudioDevice();
        }
    }
}
