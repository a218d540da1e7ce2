using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>Playback in the window host, on the silent device the test process sets up (see <see cref="SilentAudio"/>).</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class AudioWindowTests
{
    private static SoundClip Tone(float seconds) =>
        new()
        {
            channels = 2,
            frequency = 22050,
            Samples = Enumerable.Range(0, (int)(22050 * seconds) * 2).Select(i => (short)(Math.Sin(i * 0.03) * 6000)).ToArray(),
            name = "tone",
        };

    // The null device plays as fast as it is fed, so voices run out at once: the tests follow what the
    // mirroring does (its counts) rather than what the device reports playing.
    [WindowFact]
    public void Sources_start_pause_resume_stop_and_loop_their_voices()
    {
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = 320, Height = 200, Title = "quarn audio test", FixedFrameTime = 1 / 30.0 });
        host.Step();
        var audio = ((RaylibBackend)host.Backend).Audio!;
        Assert.True(audio.Ready, "the null sound device did not open");
        new GameObject("ears").AddComponent<AudioListener>();

        var clip = Tone(0.2f);
        var music = new GameObject("music").AddComponent<SoundEmitter>();
        music.clip = clip;
        music.loop = true;
        music.Play();
        var once = new GameObject("once").AddComponent<SoundEmitter>();
        var longer = Tone(0.5f);
        once.clip = longer;
        once.Play();
        host.Run(2);
        Assert.Equal(2, audio.Voices);
        Assert.Equal(2, audio.ClipSounds); // one sound per clip, one voice per source
        Assert.Equal((2, 0, 0, 0), Part(audio.Counts));
        // The looping source starts its voice again once the device has used it up. The device runs
        // on its own thread, which a busy machine may not have run yet: wait for it (without stepping,
        // so game time stays where the rest of the test expects it), then let one frame see it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (audio.PlayingVoices == 2 && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        host.Run(1);
        Assert.True(audio.Counts.loopRestarts >= 1, $"no loop restart; {audio.PlayingVoices} voices still playing");

        music.Pause();
        host.Run(2);
        Assert.Equal((2, 1, 0, 0), Part(audio.Counts));
        music.UnPause();
        host.Run(2);
        Assert.Equal((2, 1, 1, 0), Part(audio.Counts));
        music.Play(); // a new request starts from the beginning
        host.Run(1);
        Assert.Equal(3, audio.Counts.starts);

        // On game time the one-off source ends after 0.5 s (fifteen frames) and its voice is stopped.
        host.Run(10);
        Assert.False(once.isPlaying);
        Assert.True(music.isPlaying);
        Assert.Equal(1, audio.Counts.stops);

        EngineObject.Destroy(once.gameObject);
        music.Stop();
        host.Run(2);
        Assert.Equal(1, audio.Voices);
        Assert.Equal(2, audio.Counts.stops);
        EngineObject.Destroy(clip);
        host.Run(2);
        Assert.Equal(1, audio.ClipSounds);
        Assert.Equal(0, audio.Voices);
    }

    private static (int, int, int, int) Part((int starts, int pauses, int resumes, int stops, int loopRestarts) c) =>
        (c.starts, c.pauses, c.resumes, c.stops);

    [WindowFact]
    public void A_host_without_audio_opens_no_device_and_sources_keep_their_state()
    {
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = 320, Height = 200, Title = "quarn no audio test", Audio = false, FixedFrameTime = 0.1 });
        host.Step();
        Assert.Null(((RaylibBackend)host.Backend).Audio);
        var src = new GameObject("s").AddComponent<SoundEmitter>();
        src.clip = Tone(0.25f);
        src.Play();
        host.Run(2);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.15f, 0.25f);
        host.Run(2);
        Assert.False(src.isPlaying);
    }
}
