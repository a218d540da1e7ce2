/*
 * Declares the GL constants and the direct libGL imports that the engine's GL code shares, plus
 * two small helpers. The imports pass straight through to the driver and keep no state here:
 * whatever they set stays in the current context until something sets it again. Errors are not
 * thrown either; they wait in GL until glGetError is called, which is why GlTargets calls
 * DrainErrors before making a target and checks once at the end.
 */
using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The OpenGL calls rlgl does not wrap (stencil state, partial clears, face winding, depth function,
/// pixel reads, sized texture storage). These are GL 1.x entry points, exported by libGL itself, and
/// act on whatever context is current (raylib's). Later entry points are looked up at run time, see
/// the other part of this class.
/// </summary>
internal static unsafe partial class GlNative
{
    /// <summary>
    /// The versioned runtime name of the library; the GLX lookup in the other part of the class
    /// loads from it too.
    /// </summary>
    private const string LibGL = "libGL.so.1";

    /// <summary>
    /// The buffer bits are joined with | for one glClear: colour, depth and stencil together give
    /// 0x4500.
    /// </summary>
    public const int GL_DEPTH_BUFFER_BIT = 0x00000100;
    public const int GL_STENCIL_BUFFER_BIT = 0x00000400;
    public const int GL_COLOR_BUFFER_BIT = 0x00004000;
    public const int GL_STENCIL_TEST = 0x0B90;
    public const int GL_NEVER = 0x0200, GL_EQUAL = 0x0202, GL_ALWAYS = 0x0207;
    /// <summary>
    /// GL_INCR and GL_DECR clamp instead of wrapping: in an 8-bit stencil buffer 255 stays 255 and
    /// 0 stays 0.
    /// </summary>
    public const int GL_KEEP = 0x1E00, GL_INCR = 0x1E02, GL_DECR = 0x1E03;
    public const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_STENCIL_BITS = 0x0D57;
    public const int GL_NO_ERROR = 0;
    public const int GL_TRIANGLES = 0x0004, GL_LINES = 0x0001;
    public const int GL_CW = 0x0900, GL_CCW = 0x0901;
    public const int GL_FRONT = 0x0404, GL_BACK = 0x0405;
    public const int GL_CULL_FACE = 0x0B44, GL_DEPTH_TEST = 0x0B71, GL_BLEND = 0x0BE2, GL_SCISSOR_TEST = 0x0C11;
    public const int GL_LESS = 0x0201, GL_LEQUAL = 0x0203, GL_GREATER = 0x0204, GL_NOTEQUAL = 0x0205, GL_GEQUAL = 0x0206;
    public const int GL_UNSIGNED_SHORT = 0x1403, GL_UNSIGNED_INT = 0x1405, GL_HALF_FLOAT = 0x140B;
    public const int GL_RED = 0x1903, GL_RGBA = 0x1908, GL_DEPTH_COMPONENT = 0x1902;
    public const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_CUBE_MAP = 0x8513;
    public const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    public const int GL_TEXTURE_WRAP_R = 0x8072, GL_TEXTURE_MAX_LEVEL = 0x813D;
    public const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601;
    /// <summary>
    /// The mipmap filters are valid for minification only, and need a complete mip chain to sample
    /// from.
    /// </summary>
    public const int GL_NEAREST_MIPMAP_NEAREST = 0x2700, GL_LINEAR_MIPMAP_NEAREST = 0x2701, GL_LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F, GL_MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// Sized formats fix the storage per pixel: GL_RGBA16F takes 8 bytes, GL_R8 one. The format and
    /// type given to glTexImage2D must be compatible with them.
    /// </summary>
    public const int GL_RGBA8 = 0x8058, GL_R8 = 0x8229, GL_R32F = 0x822E, GL_RGBA32F = 0x8814, GL_RGBA16F = 0x881A;
    public const int GL_DEPTH_COMPONENT16 = 0x81A5, GL_DEPTH24_STENCIL8 = 0x88F0, GL_DEPTH_STENCIL = 0x84F9, GL_UNSIGNED_INT_24_8 = 0x84FA;
    /// <summary>
    /// Rows in client memory are padded to this alignment, 4 by default: a row of 5 one-byte pixels
    /// takes 8 bytes.
    /// </summary>
    public const int GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;
    public const int GL_MAX_VERTEX_UNIFORM_COMPONENTS = 0x8B4A;

    /// <summary>
    /// Obeys the scissor test and the colour, depth and stencil write masks, so GlTargets.Make
    /// opens all of them before it clears a new target.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glClear(int mask);
    [LibraryImport(LibGL)] public static partial void glClearStencil(int s);
    [LibraryImport(LibGL)] public static partial void glClearColor(float r, float g, float b, float a);
    [LibraryImport(LibGL)] public static partial void glEnable(int cap);
    [LibraryImport(LibGL)] public static partial void glDisable(int cap);
    /// <summary>
    /// The test compares (ref &amp; mask) with (stored &amp; mask), reference on the left.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glStencilFunc(int func, int @ref, uint mask);
    /// <summary>
    /// The three actions are for a failed stencil test, a passed stencil test with failed depth
    /// test, and both passed.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glStencilOp(int sfail, int dpfail, int dppass);
    [LibraryImport(LibGL)] public static partial void glStencilMask(uint mask);
    /// <summary>
    /// GLboolean is one byte, so each bool is marshalled as U1.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);
    [LibraryImport(LibGL)] public static partial void glDepthMask([MarshalAs(UnmanagedType.U1)] bool flag);
    [LibraryImport(LibGL)] public static partial void glDepthFunc(int func);
    [LibraryImport(LibGL)] public static partial void glFrontFace(int mode);
    [LibraryImport(LibGL)] public static partial void glCullFace(int mode);
    [LibraryImport(LibGL)] public static partial void glScissor(int x, int y, int width, int height);
    /// <summary>
    /// Returns one recorded error and clears it; more may still be waiting.
    /// </summary>
    [LibraryImport(LibGL)] public static partial int glGetError();
    [LibraryImport(LibGL)] public static partial void glGetIntegerv(int pname, int* data);
    [LibraryImport(LibGL)] public static partial void glPixelStorei(int pname, int param);
    /// <summary>
    /// The buffer must hold height rows at the current pack alignment; GL is not told its size.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [LibraryImport(LibGL)] public static partial void glDrawArrays(int mode, int first, int count);
    [LibraryImport(LibGL)] public static partial void glDrawElements(int mode, int count, int type, void* indices);
    [LibraryImport(LibGL)] public static partial void glGenTextures(int n, uint* textures);
    [LibraryImport(LibGL)] public static partial void glDeleteTextures(int n, uint* textures);
    [LibraryImport(LibGL)] public static partial void glBindTexture(int target, uint texture);
    [LibraryImport(LibGL)] public static partial void glTexParameteri(int target, int pname, int param);
    /// <summary>
    /// Null pixels allocate storage with undefined contents, as GlTargets does before clearing. The
    /// border must be 0.
    /// </summary>
    [LibraryImport(LibGL)] public static partial void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    /// <summary>
    /// Only for names that yield a single value, as GL writes through a pointer to one int. If GL
    /// rejects the name, the result stays 0.
    /// </summary>
    public static int GetInteger(int pname)
    {
        int v = 0;
        glGetIntegerv(pname, &v);
        return v;
    }

    /// <summary>Drops errors left by earlier calls, so the next check reports only what follows.</summary>
    public static void DrainErrors()
    {
        // With two errors waiting, the third call returns GL_NO_ERROR and ends the loop. The limit
        // of 16 ends it even if glGetError keeps returning an error.
        for (int i = 0; i < 16 && glGetError() != GL_NO_ERROR; i++) { }
    }
}
