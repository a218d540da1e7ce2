/*
 * Checks SoundEmitter against a HeadlessHost that moves game time by a set amount per Step, so the
 * playback position follows from the number of steps. Clip builds silent sounds of known length.
 * The tests cover ending, looping, pausing, activation and the volume that is finally heard.
 */
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests;

public sealed class SoundEmitterTests : EngineTest
{
    /// <summary>
    /// One channel at 1000 samples per second makes the length easy to work out: 0.25 seconds gives
    /// 250 samples, all zero. The cast drops any fraction of a sample.
    /// </summary>
    private static SoundClip Clip(float seconds) => new() { channels = 1, frequency = 1000, Samples = new short[(int)(1000 * seconds)] };

    [Fact]
    public void Playback_advances_on_game_time_and_ends_or_wraps()
    {
        using var host = new HeadlessHost(0.1);
        var once = Make.With<SoundEmitter>("once");
        once.clip = Clip(0.25f);
        var looped = Make.With<SoundEmitter>("looped");
        looped.clip = Clip(0.25f);
        looped.loop = true;
        host.Step();
        once.Play();
        looped.Play();

        host.StepFrames(2);
        Assert.True(once.isPlaying);
        Assert.Equal(0.2f, once.time, 3);
        // The third step brings the position to 0.3, past the end at 0.25. The plain emitter stops
        // and returns to 0, while the looped one carries the excess over: 0.3 - 0.25 = 0.05.
        host.Step();
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.05f, looped.time, 3);
        // Wrapping round is not counted as another request to play.
        Assert.Equal(1, looped.PlayRequests);
    }

    [Fact]
    public void Pause_keeps_the_place_and_unpause_goes_on_from_it()
    {
        using var host = new HeadlessHost(0.1);
        var src = Make.With<SoundEmitter>("src");
        src.clip = Clip(1);
        host.Step();
        src.Play();
        host.StepFrames(3);
        src.Pause();
        // These three frames must not move the position, which stays at the 0.3 reached before the
        // pause.
        host.StepFrames(3);
        Assert.True(src.isPaused);
        Assert.False(src.isPlaying);
        Assert.Equal(0.3f, src.time, 3);
        src.UnPause();
        host.Step();
        Assert.Equal(0.4f, src.time, 3);
        Assert.Equal(1, src.PlayRequests); // resuming is no new start
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        using var host = new HeadlessHost(0.1);
        var go = new GameObject("music");
        // The object is switched off before the emitter is added, so the clip can be set before
        // the first enabling; no Play call is made in this part.
        go.SetActive(false);
        var src = go.AddComponent<SoundEmitter>();
        src.clip = Clip(1);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Contains(src, SoundEmitter.Active);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        // The static Active list follows activation, so a stopped emitter does not linger in it.
        Assert.DoesNotContain(src, SoundEmitter.Active);

        var silent = Make.With<SoundEmitter>("silent");
        Assert.False(silent.isPlaying); // no clip, nothing to play
        silent.Play();
        Assert.False(silent.isPlaying);
    }

    [Theory]
    [InlineData(true, false, 0.5f, 1f, 0.5f)]
    [InlineData(true, true, 0.5f, 1f, 0f)]
    [InlineData(false, false, 0.5f, 1f, 0f)]
    [InlineData(true, false, 0.5f, 0.5f, 0.25f)]
    [InlineData(true, false, 3f, 1f, 1f)]
    public void The_heard_volume_needs_a_listener_and_follows_mute_and_the_master_volume(bool listener, bool mute, float volume, float master, float heard)
    {
        using var host = new HeadlessHost();
        // The master volume is static and would leak into other tests, hence the restore in the
        // finally block.
        float saved = AudioListener.volume;
        try
        {
            if (listener) Make.With<AudioListener>("ears");
            AudioListener.volume = master;
            var src = Make.With<SoundEmitter>("src");
            src.volume = volume;
            src.mute = mute;
            // With a listener and no mute, 0.5 at master 0.5 is heard as 0.25, and a volume of 3
            // at master 1 is limited to 1. A mute or a missing listener gives 0.
            Assert.Equal(heard, src.EffectiveVolume, 4);
        }
        finally
        {
            AudioListener.volume = saved;
        }
    }
}
