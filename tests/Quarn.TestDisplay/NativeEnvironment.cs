using System.Runtime.InteropServices;

namespace Quarn.TestDisplay;

/// <summary>
/// Sets a variable in both environments of the process: .NET keeps its own copy, while Xlib, GLFW and
/// the other native libraries read the C library's.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name + " failed");
        Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
