using System.Runtime.InteropServices;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Raylib;

/// <summary>
/// On a machine without a sound card (a server, a container, CI) opening the default ALSA device prints
/// a screen of ALSA errors before failing. There the device is pointed at ALSA's null device instead,
/// through a configuration named in ALSA_CONFIG_PATH: it opens quietly, plays to nowhere, and the one
/// line here says so. A configuration the user set, a sound card, or a sound server is left alone.
/// </summary>
internal static partial class NullSoundDevice
{
    private const string NullConfig = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    /// <summary>Installs the null device when nothing can play sound; call before the audio device opens.</summary>
    public static void UseWhenNoSoundCard()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")) || HasSoundOutput()) return;
        try
        {
            var path = Path.Combine(Path.GetTempPath(), "quarn-alsa-null-" + Environment.UserName + ".conf");
            File.WriteAllText(path, NullConfig);
            // ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change.
            if (setenv("ALSA_CONFIG_PATH", path, 1) != 0) return;
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", path);
            Log.Info("No sound card: audio plays to the null device.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Then ALSA reports the missing card itself; the audio stays silent either way.
        }
    }

    private static bool HasSoundOutput()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
