using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Gives the test process a working sound device that makes no sound: ALSA's null device, named in a
/// configuration file through ALSA_CONFIG_PATH before any window opens its audio. Without it, machines
/// without a sound card (CI) get a device that fails to open, and audio tests could only check silence.
/// The variable goes into the native environment (where ALSA reads it); an existing one is kept.
/// </summary>
internal static partial class SilentAudio
{
    public static readonly string ConfigPath = Path.Combine(Path.GetTempPath(), "quarn-tests-alsa-null.conf");

    [ModuleInitializer]
    internal static void Install()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return;
        try
        {
            File.WriteAllText(ConfigPath, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            setenv("ALSA_CONFIG_PATH", ConfigPath, 1);
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", ConfigPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Audio tests then check the silent road instead.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
