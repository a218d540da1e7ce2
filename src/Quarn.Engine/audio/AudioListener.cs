using Quarn.Engine.Core;

namespace Quarn.Engine.Audio;

/// <summary>
/// The ears of the scene; sources are heard only while one is enabled. The master settings and the
/// listener count belong to the current world.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static AudioState S => World.Current.AudioState;

    /// <summary>Master volume (0..1) applied to every source.</summary>
    public static float volume { get => S.Volume; set => S.Volume = value; }

    /// <summary>When true, sources keep their state but nothing is heard.</summary>
    public static bool pause { get => S.Pause; set => S.Pause = value; }

    /// <summary>True while at least one listener is enabled in an active object.</summary>
    public static bool AnyEnabled => S.EnabledListeners > 0;

    // Counted on the listener's own world: a listener that goes away after a new run began must not
    // change the new run's count.
    internal override void InvokeEnable() => gameObject.World.AudioState.EnabledListeners++;

    internal override void InvokeDisable()
    {
        var a = gameObject.World.AudioState;
        a.EnabledListeners = Math.Max(0, a.EnabledListeners - 1);
    }
}
