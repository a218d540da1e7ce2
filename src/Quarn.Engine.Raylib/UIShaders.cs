using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The UI programs, in GLSL 330: "UI/Default" (texture times vertex colour times the material tint,
/// grey when "_UseGray" is set) and "UI/Gray" (always grey). Both take an optional second texture,
/// "_AlphaTex", whose red channel replaces the main texture's alpha (pictures stored with a separate
/// alpha plane). Fully transparent fragments are discarded, so a mask writes the stencil only where
/// its picture is.
/// </summary>
public sealed class UIShaders : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _AlphaTex;
        uniform float _UseAlphaTex;
        uniform float _UseGray;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            if (_UseAlphaTex > 0.5) c.a = texture(_AlphaTex, fragTexCoord).r;
            c *= fragColor * colDiffuse;
        #ifdef UI_GRAY
            float gray = 1.0;
        #else
            float gray = _UseGray;
        #endif
            if (gray > 0.5) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    /// <summary>One compiled program and the places of its uniforms.</summary>
    public sealed class Program
    {
        public Shader Shader;
        public int Mvp, Texture0, AlphaTex, UseAlphaTex, UseGray, Tint;
        public uint Id => Shader.Id;
    }

    private readonly Program _default;
    private readonly Program _gray;

    public UIShaders()
    {
        _default = Load(FragmentSource);
        _gray = Load(FragmentSource.Replace("#version 330\n", "#version 330\n#define UI_GRAY\n", StringComparison.Ordinal));
    }

    /// <summary>True when both programs compiled (raylib falls back to its own shader otherwise).</summary>
    public bool Valid => _default.Id != Rlgl.GetShaderIdDefault() && _gray.Id != Rlgl.GetShaderIdDefault();

    public Program For(UIShaderKind kind) => kind == UIShaderKind.Gray ? _gray : _default;

    private static Program Load(string fragment)
    {
        var shader = RL.LoadShaderFromMemory(VertexSource, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error("The UI shader did not compile (see raylib's log); UI is drawn with raylib's default shader.");
        return new Program
        {
            Shader = shader,
            Mvp = RL.GetShaderLocation(shader, "mvp"),
            Texture0 = RL.GetShaderLocation(shader, "texture0"),
            AlphaTex = RL.GetShaderLocation(shader, "_AlphaTex"),
            UseAlphaTex = RL.GetShaderLocation(shader, "_UseAlphaTex"),
            UseGray = RL.GetShaderLocation(shader, "_UseGray"),
            Tint = RL.GetShaderLocation(shader, "colDiffuse"),
        };
    }

    public void Dispose()
    {
        foreach (var p in new[] { _default, _gray })
            if (p.Id != 0 && p.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(p.Shader);
    }
}
