using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (stencil state, partial clears). They are GL 1.x entry
/// points, exported by libGL itself, and act on whatever context is current (raylib's).
/// </summary>
internal static partial class GlNative
{
    private const string LibGL = "libGL.so.1";

    public const int GL_DEPTH_BUFFER_BIT = 0x00000100;
    public const int GL_STENCIL_BUFFER_BIT = 0x00000400;
    public const int GL_COLOR_BUFFER_BIT = 0x00004000;
    public const int GL_STENCIL_TEST = 0x0B90;
    public const int GL_NEVER = 0x0200, GL_EQUAL = 0x0202, GL_ALWAYS = 0x0207;
    public const int GL_KEEP = 0x1E00, GL_INCR = 0x1E02, GL_DECR = 0x1E03;
    public const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_STENCIL_BITS = 0x0D57;

    [LibraryImport(LibGL)] public static partial void glClear(int mask);
    [LibraryImport(LibGL)] public static partial void glClearStencil(int s);
    [LibraryImport(LibGL)] public static partial void glClearColor(float r, float g, float b, float a);
    [LibraryImport(LibGL)] public static partial void glEnable(int cap);
    [LibraryImport(LibGL)] public static partial void glDisable(int cap);
    [LibraryImport(LibGL)] public static partial void glStencilFunc(int func, int @ref, uint mask);
    [LibraryImport(LibGL)] public static partial void glStencilOp(int sfail, int dpfail, int dppass);
    [LibraryImport(LibGL)] public static partial void glStencilMask(uint mask);
    [LibraryImport(LibGL)] public static partial void glColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);
    [LibraryImport(LibGL)] public static partial void glDepthMask([MarshalAs(UnmanagedType.U1)] bool flag);
}
