using Quarn.Engine.Core;

namespace Quarn.Engine.Audio;

/// <summary>The ears of the scene; sources are heard only while one is enabled.</summary>
public sealed class AudioListener : Behaviour
{
    private static int _enabledCount;

    /// <summary>Master volume (0..1) applied to every source.</summary>
    public static float volume { get; set; } = 1f;

    /// <summary>When true, sources keep their state but nothing is heard.</summary>
    public static bool pause { get; set; }

    /// <summary>True while at least one listener is enabled in an active object.</summary>
    public static bool AnyEnabled => _enabledCount > 0;

    internal override void InvokeEnable() => _enabledCount++;

    internal override void InvokeDisable() => _enabledCount = Math.Max(0, _enabledCount - 1);

    internal static void ResetAll() => _enabledCount = 0;
}
