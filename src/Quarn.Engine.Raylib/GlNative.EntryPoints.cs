/*
 * Holds function pointers for the shader, framebuffer and instancing calls, and fills them in one
 * pass. LoadEntryPoints asks glXGetProcAddressARB for the address of each name, casts it to the
 * signature of its static field, and collects the names that came back zero. It has to succeed
 * before GlPrograms compiles a shader or GlTargets makes a framebuffer, since both call through
 * these fields without a null check. Once it has succeeded, later calls return at the flag and
 * leave the fields as they are.
 */
using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Entry points newer than GL 1.x (programs, uniforms, framebuffers, blits, instanced draws). libGL
/// need not export them, so they are asked of GLX once a context exists. GLX hands out the same
/// addresses for every context of the process, so they are looked up once and kept.
/// </summary>
internal static unsafe partial class GlNative
{
    public const int GL_FRAGMENT_SHADER = 0x8B30, GL_VERTEX_SHADER = 0x8B31;
    public const int GL_COMPILE_STATUS = 0x8B81, GL_LINK_STATUS = 0x8B82, GL_INFO_LOG_LENGTH = 0x8B84;
    /// <summary>
    /// Binding to GL_FRAMEBUFFER sets the read and the draw binding together; the other two targets
    /// set one each, so a blit can read one framebuffer and write another.
    /// </summary>
    public const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const int GL_FRAMEBUFFER_COMPLETE = 0x8CD5, GL_FRAMEBUFFER_BINDING = 0x8CA6;
    public const int GL_MAX_TEXTURE_IMAGE_UNITS = 0x8872;
    /// <summary>
    /// The depth-stencil point takes one packed texture for both roles; GlTargets uses it for
    /// targets that carry stencil bits and the plain depth point for 16-bit depth.
    /// </summary>
    public const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const int GL_FUNC_ADD = 0x8006, GL_MIN = 0x8007, GL_MAX = 0x8008, GL_FUNC_SUBTRACT = 0x800A, GL_FUNC_REVERSE_SUBTRACT = 0x800B;

    /// <summary>
    /// Set only when no name was missing, so after a failed load the next call looks everything up
    /// again.
    /// </summary>
    private static bool _loaded;

    /// <summary>
    /// Null until LoadEntryPoints has run. The types follow the C signatures: enums, sizes and
    /// signed ints are int, object names uint, GLboolean byte.
    /// </summary>
    public static delegate* unmanaged<int, uint> glCreateShader;
    /// <summary>
    /// Arguments are shader, string count, strings and their byte lengths; with lengths given, the
    /// text needs no terminating zero.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> glShaderSource;
    public static delegate* unmanaged<uint, void> glCompileShader;
    public static delegate* unmanaged<uint, int, int*, void> glGetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> glGetShaderInfoLog;
    public static delegate* unmanaged<uint, void> glDeleteShader;
    public static delegate* unmanaged<uint> glCreateProgram;
    public static delegate* unmanaged<uint, uint, void> glAttachShader;
    public static delegate* unmanaged<uint, void> glLinkProgram;
    public static delegate* unmanaged<uint, int, int*, void> glGetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> glGetProgramInfoLog;
    public static delegate* unmanaged<uint, void> glDeleteProgram;
    /// <summary>
    /// The name must end in a zero byte. The result is -1 when the linked program has no active
    /// uniform of that name.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> glGetUniformLocation;
    /// <summary>
    /// The second argument of these setters counts array elements, not floats: a count of 2 makes
    /// glUniform3fv read 6 floats. They write to the program in use.
    /// </summary>
    public static delegate* unmanaged<int, int, int*, void> glUniform1iv;
    public static delegate* unmanaged<int, int, float*, void> glUniform1fv;
    public static delegate* unmanaged<int, int, float*, void> glUniform2fv;
    public static delegate* unmanaged<int, int, float*, void> glUniform3fv;
    public static delegate* unmanaged<int, int, float*, void> glUniform4fv;
    /// <summary>
    /// The byte is the transpose flag; 0 means the 16 floats are read column by column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> glUniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> glGenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> glDeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> glBindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> glFramebufferTexture2D;
    public static delegate* unmanaged<int, int> glCheckFramebufferStatus;
    /// <summary>
    /// Takes two corners (x0, y0, x1, y1) of the source, then two of the destination, not widths
    /// and heights, followed by the buffer mask and the filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> glBlitFramebuffer;
    public static delegate* unmanaged<int, void> glGenerateMipmap;
    /// <summary>
    /// The last argument is the instance count. With an element buffer bound, the pointer is a byte
    /// offset into that buffer.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, int, void> glDrawElementsInstanced;

    /// <summary>Looks the entry points up; needs a current context. False (with the first missing name) when one is missing.</summary>
    public static bool LoadEntryPoints(out string missing)
    {
        missing = "";
        if (_loaded) return true;
        var names = new List<string>();
        // Records a zero address instead of stopping, so one run gathers every missing name in
        // lookup order.
        nint Get(string name)
        {
            nint p = glXGetProcAddressARB(name);
            if (p == 0) names.Add(name);
            return p;
        }
        // The cast from nint accepts any signature, so the type here, the field's type and the C
        // function must be kept in step by hand.
        glCreateShader = (delegate* unmanaged<int, uint>)Get("glCreateShader");
        glShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Get("glShaderSource");
        glCompileShader = (delegate* unmanaged<uint, void>)Get("glCompileShader");
        glGetShaderiv = (delegate* unmanaged<uint, int, int*, void>)Get("glGetShaderiv");
        glGetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetShaderInfoLog");
        glDeleteShader = (delegate* unmanaged<uint, void>)Get("glDeleteShader");
        glCreateProgram = (delegate* unmanaged<uint>)Get("glCreateProgram");
        glAttachShader = (delegate* unmanaged<uint, uint, void>)Get("glAttachShader");
        glLinkProgram = (delegate* unmanaged<uint, void>)Get("glLinkProgram");
        glGetProgramiv = (delegate* unmanaged<uint, int, int*, void>)Get("glGetProgramiv");
        glGetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetProgramInfoLog");
        glDeleteProgram = (delegate* unmanaged<uint, void>)Get("glDeleteProgram");
        glGetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation");
        glUniform1iv = (delegate* unmanaged<int, int, int*, void>)Get("glUniform1iv");
        glUniform1fv = (delegate* unmanaged<int, int, float*, void>)Get("glUniform1fv");
        glUniform2fv = (delegate* unmanaged<int, int, float*, void>)Get("glUniform2fv");
        glUniform3fv = (delegate* unmanaged<int, int, float*, void>)Get("glUniform3fv");
        glUniform4fv = (delegate* unmanaged<int, int, float*, void>)Get("glUniform4fv");
        glUniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
        glGenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        glDeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        glBindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
        glFramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Get("glFramebufferTexture2D");
        glCheckFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
        glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
        glGenerateMipmap = (delegate* unmanaged<int, void>)Get("glGenerateMipmap");
        glDrawElementsInstanced = (delegate* unmanaged<int, int, int, void*, int, void>)Get("glDrawElementsInstanced");
        // If glBlitFramebuffer and glGenerateMipmap were absent, missing would be
        // "glBlitFramebuffer, glGenerateMipmap". The pointers that were found stay assigned even
        // though the result is false.
        if (names.Count > 0)
        {
            missing = string.Join(", ", names);
            return false;
        }
        _loaded = true;
        return true;
    }

    /// <summary>
    /// The name is passed as a temporary zero-terminated UTF-8 string.
    /// </summary>
    [LibraryImport(LibGL, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string procName);
}
