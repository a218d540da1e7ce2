using System.Text;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Builds the GL programs of shader variants on first use: the pass's sources with the variant's
/// keywords defined right after the version line ("INSTANCING" added last for instanced draws, a
/// program of its own), compiled and linked here so GL's own messages can be reported. A variant
/// that does not build is reported once, with shader, pass, keywords and GL's log, and its draws are
/// skipped from then on.
/// </summary>
internal sealed unsafe class GlPrograms : IDisposable
{
    public const string InstancingDefine = "INSTANCING";

    private const string CopyVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec2 uv;
        out vec2 v_uv;
        void main()
        {
            v_uv = uv;
            gl_Position = vec4(position.xy, 0.0, 1.0);
        }
        """;

    private const string CopyFragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv);
        }
        """;

    private static readonly UniformInfo[] CopyUniforms = [new("_MainTex", 0, UniformType.Sampler2D, 0)];

    private readonly int _context;
    private readonly List<GlProgram> _live = [];
    private GlProgram? _copy;
    private bool _copyFailed;

    public GlPrograms(int context) => _context = context;

    /// <summary>Programs built and failures reported since the window opened.</summary>
    public int BuiltCount { get; private set; }
    public int FailedCount { get; private set; }

    /// <summary>The program that draws a texture unchanged over a whole target (plain copies), or null when it did not build.</summary>
    public GlProgram? Copy
    {
        get
        {
            if (_copy is null && !_copyFailed)
            {
                _copy = Build(CopyVertex, CopyFragment, [], CopyUniforms, out string log);
                if (_copy is null)
                {
                    _copyFailed = true;
                    Log.Error("The copy program did not build; plain copies are skipped. " + log);
                }
            }
            return _copy;
        }
    }

    /// <summary>The program of a variant, built on first use; null when it does not build (reported once).</summary>
    public GlProgram? Get(ShaderVariant variant, bool instanced)
    {
        if (variant.NativeHandle is not GlVariantHandle h || h.Context != _context)
            variant.NativeHandle = h = new GlVariantHandle { Context = _context };
        if (instanced ? h.Instanced is not null : h.Plain is not null) return instanced ? h.Instanced : h.Plain;
        if (instanced ? h.InstancedFailed : h.PlainFailed) return null;

        IReadOnlyList<string> defines = instanced ? [.. variant.Defines, InstancingDefine] : variant.Defines;
        var pass = variant.Pass;
        var program = Build(pass.VertexSource, pass.FragmentSource, defines, pass.Uniforms, out string error);
        if (program is null)
        {
            if (instanced) h.InstancedFailed = true;
            else h.PlainFailed = true;
            FailedCount++;
            string shader = pass.Shader?.name ?? "(no shader)";
            string keywords = variant.Key.Length == 0 ? "none" : variant.Key;
            Log.Error($"Shader '{shader}' pass '{pass.Name}' (keywords: {keywords}{(instanced ? "; instanced" : "")}) did not build; its draws are skipped. {error}");
            return null;
        }
        if (instanced) h.Instanced = program;
        else h.Plain = program;
        return program;
    }

    /// <summary>
    /// The source with one "#define" line per name right after its "#version" line (at the top when it
    /// has none), and a "#line" so GL's messages still count the lines of the source as written.
    /// </summary>
    public static string WithDefines(string source, IReadOnlyList<string> defines)
    {
        if (defines.Count == 0) return source;
        var sb = new StringBuilder(source.Length + 32 * defines.Count);
        int insertAt = 0, nextLine = 1;
        int at = 0, line = 1;
        while (at < source.Length)
        {
            int end = source.IndexOf('\n', at);
            int stop = end < 0 ? source.Length : end;
            if (source.AsSpan(at, stop - at).TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                insertAt = end < 0 ? source.Length : end + 1;
                nextLine = line + 1;
                break;
            }
            if (end < 0) break;
            at = end + 1;
            line++;
        }
        sb.Append(source, 0, insertAt);
        if (insertAt > 0 && source[insertAt - 1] != '\n') sb.Append('\n');
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append("#line ").Append(nextLine).Append('\n');
        sb.Append(source, insertAt, source.Length - insertAt);
        return sb.ToString();
    }

    private GlProgram? Build(string vertex, string fragment, IReadOnlyList<string> defines, IReadOnlyList<UniformInfo> uniforms, out string error)
    {
        uint vs = CompileStage(GlNative.GL_VERTEX_SHADER, WithDefines(vertex, defines), out string vsLog);
        if (vs == 0)
        {
            error = "Vertex stage: " + vsLog;
            return null;
        }
        uint fs = CompileStage(GlNative.GL_FRAGMENT_SHADER, WithDefines(fragment, defines), out string fsLog);
        if (fs == 0)
        {
            GlNative.glDeleteShader(vs);
            error = "Fragment stage: " + fsLog;
            return null;
        }
        uint id = GlNative.glCreateProgram();
        GlNative.glAttachShader(id, vs);
        GlNative.glAttachShader(id, fs);
        GlNative.glLinkProgram(id);
        // The stages are kept alive by the program; marking them now frees them with it.
        GlNative.glDeleteShader(vs);
        GlNative.glDeleteShader(fs);
        int linked = 0;
        GlNative.glGetProgramiv(id, GlNative.GL_LINK_STATUS, &linked);
        if (linked == 0)
        {
            error = "Link: " + ProgramLog(id);
            GlNative.glDeleteProgram(id);
            return null;
        }

        var locations = new int[uniforms.Count];
        var units = new int[uniforms.Count];
        int unit = 0;
        for (int i = 0; i < uniforms.Count; i++)
        {
            locations[i] = UniformLocation(id, uniforms[i].Name);
            units[i] = uniforms[i].Type is UniformType.Sampler2D or UniformType.SamplerCube ? unit++ : -1;
        }
        error = "";
        var program = new GlProgram(id, locations, units, uniforms);
        _live.Add(program);
        BuiltCount++;
        return program;
    }

    private static int UniformLocation(uint program, string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = n < 256 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(name, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes) return GlNative.glGetUniformLocation(program, p);
    }

    private static uint CompileStage(int stage, string source, out string log)
    {
        uint id = GlNative.glCreateShader(stage);
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* s = p;
            int len = bytes.Length;
            GlNative.glShaderSource(id, 1, &s, &len);
        }
        GlNative.glCompileShader(id);
        int ok = 0;
        GlNative.glGetShaderiv(id, GlNative.GL_COMPILE_STATUS, &ok);
        if (ok != 0)
        {
            log = "";
            return id;
        }
        int length = 0;
        GlNative.glGetShaderiv(id, GlNative.GL_INFO_LOG_LENGTH, &length);
        log = ReadLog(length, (n, written, buf) => GlNative.glGetShaderInfoLog(id, n, written, buf));
        GlNative.glDeleteShader(id);
        return 0;
    }

    private static string ProgramLog(uint id)
    {
        int length = 0;
        GlNative.glGetProgramiv(id, GlNative.GL_INFO_LOG_LENGTH, &length);
        return ReadLog(length, (n, written, buf) => GlNative.glGetProgramInfoLog(id, n, written, buf));
    }

    private delegate void LogReader(int size, int* written, byte* buffer);

    private static string ReadLog(int length, LogReader read)
    {
        if (length <= 1) return "(GL gave no message)";
        var buf = new byte[length];
        int written = 0;
        fixed (byte* p = buf) read(length, &written, p);
        return Encoding.UTF8.GetString(buf, 0, Math.Clamp(written, 0, length)).Trim();
    }

    public void Dispose()
    {
        foreach (var p in _live)
        {
            if (p.Id != 0) GlNative.glDeleteProgram(p.Id);
            p.Id = 0;
        }
        _live.Clear();
        _copy = null;
    }
}
