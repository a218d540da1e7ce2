/*
 * Runs GlslUniformScanner over short GLSL snippets and checks which uniforms it lists, in what
 * order, and how many problems it reports. The scanner fills a list the caller passes and hands
 * each problem to a callback; a second overload takes both stage sources and returns one merged
 * list.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

public sealed class GlslUniformScannerTests
{
    /// <summary>Each found uniform as "name type length"; the problems the scanner reported, counted.</summary>
    [Theory]
    [InlineData("uniform vec4 _X;", "_X Vec4 0", 0)]
    [InlineData("uniform vec4 _C[1023];", "_C Vec4 1023", 0)]
    [InlineData("uniform vec4 _A, _B[2],_C ;", "_A Vec4 0|_B Vec4 2|_C Vec4 0", 0)]
    [InlineData("uniform int _I; uniform float _F; uniform vec2 _V2;\nuniform vec3 _V3; uniform mat4 _M[4];", "_I Int 0|_F Float 0|_V2 Vec2 0|_V3 Vec3 0|_M Mat4 4", 0)]
    [InlineData("uniform sampler2D _MainTex;\nuniform samplerCube _Sky;", "_MainTex Sampler2D 0|_Sky SamplerCube 0", 0)]
    [InlineData("// uniform vec4 _LineComment;\n/* uniform vec4 _Block;\n uniform vec4 _Block2; */ uniform float _Real; // uniform vec4 _Tail;", "_Real Float 0", 0)]
    [InlineData("#ifdef FOG\nuniform vec4 _UnderIfdef;\n#endif\n#define SIZE 4\nuniform vec4 _After;", "_UnderIfdef Vec4 0|_After Vec4 0", 0)]
    [InlineData("uniform highp float _Precise; layout(location = 3) uniform vec4 _Placed;", "_Precise Float 0|_Placed Vec4 0", 0)]
    [InlineData("uniform vec4 _Init = vec4(1.0, 2.0, 3.0, 4.0), _Next;", "_Init Vec4 0|_Next Vec4 0", 0)]
    [InlineData("void main() { gl_Position = vec4(0.0); }\nuniform sampler2D _AfterBody;", "_AfterBody Sampler2D 0", 0)]
    [InlineData("uniform vec4 _Twice; uniform vec4 _Twice;", "_Twice Vec4 0", 0)]
    [InlineData("uniform vec4 _Clash; uniform float _Clash;", "_Clash Vec4 0", 1)]
    [InlineData("uniform mat3 _M3; uniform bool _B; uniform float _Ok;", "_Ok Float 0", 2)]
    [InlineData("uniform vec4 _Sized[SIZE];", "", 1)]
    [InlineData("uniformity vec4 _NotOne; vec4 uniform_value; layout(std140) uniform Block { vec4 _Member; };", "", 0)]
    public void Declarations_of_fed_types_are_found_in_order_once_each(string source, string expected, int problems)
    {
        var found = new List<UniformInfo>();
        var reported = new List<string>();
        // ArrayLength 0 means not an array. Commas inside parentheses do not end a declarator, so
        // the initialiser vec4(1.0, 2.0, 3.0, 4.0) still leaves _Next to be found. Macros are not
        // expanded: _Sized[SIZE] is reported and left out. A repeated declaration is dropped
        // silently if the type agrees; if it differs, the first stays and one problem is reported.
        GlslUniformScanner.Scan(source, found, reported.Add);
        Assert.Equal(expected, string.Join("|", found.Select(u => $"{u.Name} {u.Type} {u.ArrayLength}")));
        Assert.All(found, u => Assert.Equal(Shader.PropertyToID(u.Name), u.PropertyId));
        Assert.Equal(problems, reported.Count);
    }

    [Fact]
    public void Both_stages_share_one_list_the_first_declaration_first()
    {
        // _Tint is declared in both sources but keeps its place from the first, so _MainTex comes
        // third.
        var found = GlslUniformScanner.Scan("uniform mat4 _MatrixVP; uniform vec4 _Tint;", "uniform vec4 _Tint; uniform sampler2D _MainTex;");
        Assert.Equal(["_MatrixVP", "_Tint", "_MainTex"], found.Select(u => u.Name));
    }
}
