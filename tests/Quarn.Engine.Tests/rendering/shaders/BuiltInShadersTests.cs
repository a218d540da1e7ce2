/*
 * Holds the engine's built-in shaders to the contract the renderer relies on: uniforms that
 * something feeds, keywords the sources test, fixed vertex attribute locations, and the expected
 * queue and pass state. The checks work on the parsed shader and on its GLSL text with regular
 * expressions; nothing is compiled or drawn. Two theories take their names from
 * BuiltInShaders.Names, so a shader added there is covered at once, while the state table and the
 * white-default list are written by hand and need their own entry.
 */
using System.Text.RegularExpressions;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

public sealed partial class BuiltInShadersTests : ShaderTest
{
    public static TheoryData<string> Names => new(BuiltInShaders.Names);

    // What the engine sets on every draw or camera, and the globals the game's lighting publishes.
    private static readonly HashSet<string> EngineValues =
    [
        "_ObjectToWorld", "_WorldToObject", "_LightmapST", "_LightmapTex", "_ShadowMaskTex", "_LightmapOn", "_ShadowMaskOn",
        "_MatrixV", "_MatrixP", "_MatrixVP", "_MatrixInvVP", "_CameraPos", "_ProjectionParams", "_ScreenParams",
        "_ZBufferParams", "_CameraDepthTexture", "_LightDir", "_LightColor", "_AmbientMode", "_AmbientSky",
        "_AmbientEquator", "_AmbientGround", "_FogColor", "_FogParams", "_Time",
        "_HeightFogParam", "_GlobalRoleParam", "_RoleColor", "_ProbeColor",
        "_ROLE_SHAr", "_ROLE_SHAg", "_ROLE_SHAb", "_ROLE_SHBr", "_ROLE_SHBg", "_ROLE_SHBb", "_ROLE_SHC",
        "_WeatherType", "_WeatherParams", "_WeatherParams2", "_SnowColor", "_WeatherTex",
        "_VrokReflectionTex", "_VrokReflectionMatrix", "_SimpleReflection",
        "ShadowDepthTexture", "ShadowProjectionMatrix", "ShadowCorrectMatrix", "_SunDirect",
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_built_in_reads_cleanly_and_only_reads_values_something_sets(string name)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(name, s!.name);
        Assert.True(s.isSupported);
        Assert.Empty(Warnings);
        // SelectMany flattens the levels, so passes of lower levels of detail are held to the same
        // rules as the first.
        foreach (var pass in s.Levels.SelectMany(l => l.Passes))
        {
            Assert.StartsWith("#version 330", pass.VertexSource);
            Assert.StartsWith("#version 330", pass.FragmentSource);
            // A misspelt uniform would silently stay zero: each is a property, an engine value or a published global.
            foreach (var u in pass.Uniforms)
                Assert.True(s.DeclaresProperty(u.PropertyId) || EngineValues.Contains(u.Name), $"{name} reads '{u.Name}', which nothing sets");
        }
        // A keyword no source tests would make variants that differ in name only.
        var sources = string.Concat(s.Levels.SelectMany(l => l.Passes).Select(p => p.VertexSource + p.FragmentSource));
        // "_" and the empty entry stand for no keyword, so no source can test them. The sources of
        // all passes are joined first, so a test in one stage of one pass is enough. The pattern
        // takes #ifdef K and #if or #elif with defined(K); #ifndef K, or defined K without
        // parentheses, does not count.
        foreach (var keyword in s.KeywordSets.SelectMany(k => k).Where(k => k is not ("_" or "")))
            Assert.Matches(@"#\s*(ifdef\s+" + keyword + @"\b|(el)?if\b.*defined\s*\(\s*" + keyword + @"\s*\))", sources);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Vertex_attributes_sit_at_the_engine_s_locations(string name)
    {
        // The key joins type and name, so a right name with a wrong type fails too. A mat4 input
        // takes four consecutive locations, here 6 to 9, so a further attribute has to start at 10
        // or later.
        var locations = new Dictionary<string, int>
        {
            ["vec3 inPosition"] = 0, ["vec2 inUV"] = 1, ["vec3 inNormal"] = 2, ["vec4 inColor"] = 3,
            ["vec4 inTangent"] = 4, ["vec2 inUV2"] = 5, ["mat4 _InstanceMatrix"] = 6,
        };
        foreach (var pass in Shader.Find(name)!.Levels.SelectMany(l => l.Passes))
        {
            var inputs = Attribute().Matches(pass.VertexSource);
            // Without this, a vertex source whose inputs the pattern cannot match would pass with
            // nothing compared.
            Assert.NotEmpty(inputs);
            // Group 1 is the location, 2 the type and 3 the name. The dictionary indexer throws
            // for a pair it lacks, so an attribute unknown to the table fails the test as well.
            foreach (Match m in inputs)
                Assert.Equal(locations[m.Groups[2].Value + " " + m.Groups[3].Value], int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*(\d+)\s*\)\s*in\s+(\w+)\s+(\w+)\s*;")]
    private static partial Regex Attribute();

    /// <summary>The state, queue and keyword sets each built-in is for.</summary>
    [Theory]
    [InlineData("Quarn/Lit", 2000, CullSide.Back, DepthCompare.LessEqual, true, false, "_ VROK_HEIGHT_FOG|_ GLOBAL_WEATHER", true)]
    [InlineData("Quarn/Role", 2000, CullSide.Back, DepthCompare.LessEqual, true, false, "_ _ROLE_SH_AND_LIGHT|HEIGHT_LEVEL MID_LEVEL LOW_LEVEL", true)]
    [InlineData("Quarn/Unlit", 2000, CullSide.Back, DepthCompare.LessEqual, true, false, "", true)]
    [InlineData("Quarn/UnlitTransparent", 3000, CullSide.Back, DepthCompare.LessEqual, false, true, "", true)]
    [InlineData("Quarn/Probe", 2000, CullSide.Off, DepthCompare.LessEqual, true, false, "_ PROBE_KEYWORD", true)]
    [InlineData("Quarn/Sky", 1000, CullSide.Off, DepthCompare.LessEqual, false, false, "_ SKY_CUBE", false)]
    [InlineData("Quarn/DrawRect", 2000, CullSide.Off, DepthCompare.Always, false, false, "", false)]
    [InlineData("Quarn/Copy", 4000, CullSide.Off, DepthCompare.Always, false, false, "", false)]
    [InlineData("UI/Default", 3000, CullSide.Off, DepthCompare.LessEqual, false, true, "_ _USEGRAY", false)]
    [InlineData("UI/Gray", 3000, CullSide.Off, DepthCompare.LessEqual, false, true, "UI_GRAY", false)]
    public void Each_built_in_draws_with_the_state_its_use_needs(string name, int queue, CullSide cull, DepthCompare depth, bool depthWrite,
        bool blends, string keywordSets, bool instancing)
    {
        var s = Shader.Find(name)!;
        Assert.Equal(queue, s.renderQueue);
        // Entries are joined by a space and sets by a bar: "_ VROK_HEIGHT_FOG|_ GLOBAL_WEATHER" is
        // two sets of two entries. Order counts, because the first entry is the fallback when a
        // set has no "_".
        Assert.Equal(keywordSets, string.Join("|", s.KeywordSets.Select(k => string.Join(" ", k))));
        // Assert.Single returns the element it checks, so this also demands exactly one level with
        // exactly one pass.
        var state = Assert.Single(Assert.Single(s.Levels).Passes).State;
        Assert.Equal((cull, depth, depthWrite, blends), (state.Cull, state.DepthTest, state.DepthWrite, state.Blends));
        // INSTANCING appears in none of the expected keyword sets, so support is read from the
        // source text. The search is for this exact spelling; "#if defined(INSTANCING)" would
        // count as no instancing.
        Assert.Equal(instancing, s.Levels[0].Passes[0].VertexSource.Contains("#ifdef INSTANCING", StringComparison.Ordinal));
    }

    [Fact]
    public void Material_colour_and_texture_default_to_white_so_an_untextured_material_shows_its_colour()
    {
        foreach (var name in new[] { "Quarn/Lit", "Quarn/Role", "Quarn/Unlit", "Quarn/UnlitTransparent", "UI/Default" })
        {
            var s = Shader.Find(name)!;
            var tex = s.FindProperty(Shader.PropertyToID("_MainTex"))!.Default.Texture;
            // Four bytes in total also prove that the default is a single opaque pixel.
            Assert.Equal([255, 255, 255, 255], Assert.IsType<Texture2D>(tex).GetRawTextureData());
            Assert.Equal(new Color(1, 1, 1, 1), s.FindProperty(Shader.PropertyToID("_Color"))!.Default.Color);
        }
    }
}
