using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>Reads state of the GL context that is current on the calling thread (raylib's, once a window is open).</summary>
internal static partial class GlProbe
{
    private const int GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the bound framebuffer: 0 without multisampling.</summary>
    public static int Samples()
    {
        glGetIntegerv(GL_SAMPLES, out int samples);
        return samples;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int pname, out int data);
}
