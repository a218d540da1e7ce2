/*
 * Checks how ShaderReader turns a JSON description into a Shader: typed property defaults, pass
 * state, render queue, levels, keyword sets, and sources given inline or as files. Most tests
 * build the JSON with the ShaderJson and PassJson helpers, read it, and compare both the shader
 * and the collected Warnings. The common rule is that bad input never throws: it costs one warning
 * that names the shader and the field, and whatever does not depend on that field is still read.
 * Null comes back when the text is no description or its file cannot be read.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

public sealed class ShaderReaderTests : ShaderTest
{
    /// <summary>
    /// The argument is one raw JSON object. Each call reads a new shader of the same name, which
    /// lets a test compare what two separate reads share.
    /// </summary>
    private static Shader WithProperty(string property) =>
        Read(ShaderJson("T/Props", "[ { \"passes\": [ " + PassJson() + " ] } ]", "\"properties\": [ " + property + " ]"));

    /// <summary>
    /// Missing parts are filled by type: a colour of three numbers gets alpha 1, and one without a
    /// default is white, while a vector [1, 2] is filled up with zeros.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"_C\", \"type\": \"color\", \"default\": [0.5, 0.25, 1] }", ShaderValueKind.Color, 0.5f, 0.25f, 1f, 1f)]
    [InlineData("{ \"name\": \"_C\", \"type\": \"color\" }", ShaderValueKind.Color, 1f, 1f, 1f, 1f)]
    [InlineData("{ \"name\": \"_V\", \"type\": \"vector\", \"default\": [1, 2] }", ShaderValueKind.Vector, 1f, 2f, 0f, 0f)]
    [InlineData("{ \"name\": \"_F\", \"type\": \"float\", \"default\": 0.75 }", ShaderValueKind.Float, 0.75f, 0f, 0f, 0f)]
    [InlineData("{ \"name\": \"_I\", \"type\": \"int\", \"default\": 3 }", ShaderValueKind.Int, 3f, 0f, 0f, 0f)]
    [InlineData("{ \"name\": \"_I\", \"type\": \"int\" }", ShaderValueKind.Int, 0f, 0f, 0f, 0f)]
    public void Number_and_colour_properties_keep_their_typed_defaults(string property, ShaderValueKind kind, float x, float y, float z, float w)
    {
        var p = Assert.Single(WithProperty(property).Properties);
        Assert.Equal(kind, p.Kind);
        Assert.Equal(kind, p.Default.Kind);
        // A float or int is read through the same Vector, with its number in x and zeros behind
        // it: 3 becomes (3, 0, 0, 0).
        Assert.Equal(new Vector4(x, y, z, w), p.Default.Vector);
        Assert.Equal(Shader.PropertyToID(p.Name), p.PropertyId);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The bump colour is a flat normal: mapped from 0..255 to -1..1, 128 is about 0 and 255 is 1,
    /// which gives (0, 0, 1).
    /// </summary>
    [Theory]
    [InlineData("white", 255, 255, 255)]
    [InlineData("black", 0, 0, 0)]
    [InlineData("grey", 128, 128, 128)]
    [InlineData("bump", 128, 128, 255)]
    public void Texture_defaults_are_engine_owned_one_pixel_textures_shared_within_a_world(string name, byte r, byte g, byte b)
    {
        var property = "{ \"name\": \"_T\", \"type\": \"texture\", \"default\": \"" + name + "\" }";
        var first = Assert.IsType<Texture2D>(Assert.Single(WithProperty(property).Properties).Default.Texture);
        var second = Assert.Single(WithProperty(property).Properties).Default.Texture;
        // Two shaders read separately get the same object, so changing or destroying a default
        // texture would affect other shaders of that world.
        Assert.Same(first, second);
        Assert.Equal((1, 1), (first.width, first.height));
        var px = first.GetRawTextureData();
        Assert.Equal((r, g, b, 255), (px[0], px[1], px[2], px[3]));

        // Another run has its own: the backend hangs GPU objects of one window on these.
        using var other = new HeadlessHost();
        // Read is given no host, so the textures come from the current world, which the new host
        // has replaced by now.
        Assert.NotSame(first, Assert.Single(WithProperty(property).Properties).Default.Texture);
    }

    [Fact]
    public void A_cube_property_defaults_to_a_one_pixel_cube_texture()
    {
        var p = Assert.Single(WithProperty("{ \"name\": \"_Sky\", \"type\": \"cube\", \"default\": \"black\" }").Properties);
        var cube = Assert.IsType<CubeTexture>(p.Default.Texture);
        Assert.Equal(1, cube.size);
        // One face is sampled; black means opaque black, with alpha 1.
        Assert.Equal(new Color(0, 0, 0, 1), cube.GetPixel(CubeFace.NegativeZ, 0, 0));
    }

    [Fact]
    public void A_matrix_property_defaults_to_the_identity()
    {
        var p = Assert.Single(WithProperty("{ \"name\": \"_Placed\", \"type\": \"matrix\" }").Properties);
        Assert.Equal(ShaderValueKind.Matrix, p.Kind);
        Assert.Equal(System.Numerics.Matrix4x4.Identity, p.Default.Matrix);
    }

    /// <summary>
    /// Each row pairs the JSON fields with the full state expected, so fields a row leaves out must
    /// equal PassState's own defaults. Two blend factors serve colour and alpha alike; four are
    /// source and destination colour, then source and destination alpha. A single blendOp covers
    /// both channels. Names and mask letters are read in either case, and the mask "0" writes no
    /// channel.
    /// </summary>
    public static TheoryData<string, PassState> States => new()
    {
        { "", PassState.Opaque },
        { "\"cull\": \"off\", \"depthTest\": \"always\", \"depthWrite\": false",
            new PassState { Cull = CullSide.Off, DepthTest = DepthCompare.Always, DepthWrite = false } },
        { "\"cull\": \"Front\", \"depthTest\": \"greater\"", new PassState { Cull = CullSide.Front, DepthTest = DepthCompare.Greater } },
        { "\"blend\": [\"srcalpha\", \"oneminussrcalpha\", \"one\", \"oneminussrcalpha\"]",
            new PassState { SrcColor = BlendFactor.SrcAlpha, DstColor = BlendFactor.OneMinusSrcAlpha, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.OneMinusSrcAlpha } },
        { "\"blend\": [\"one\", \"one\"], \"blendOp\": [\"sub\", \"max\"]",
            new PassState { SrcColor = BlendFactor.One, DstColor = BlendFactor.One, SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.One, ColorOp = BlendOp.Subtract, AlphaOp = BlendOp.Max } },
        { "\"blendOp\": \"revsub\"", new PassState { ColorOp = BlendOp.ReverseSubtract, AlphaOp = BlendOp.ReverseSubtract } },
        { "\"colorMask\": \"RGB\"", new PassState { ColorMask = ColorChannels.R | ColorChannels.G | ColorChannels.B } },
        { "\"colorMask\": \"ga\"", new PassState { ColorMask = ColorChannels.G | ColorChannels.A } },
        { "\"colorMask\": \"0\"", new PassState { ColorMask = ColorChannels.None } },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Pass_state_is_read_with_defaults_for_what_is_not_given(string state, PassState expected)
    {
        var s = Read(ShaderJson("T/State", "[ { \"passes\": [ " + PassJson(state) + " ] } ]"));
        Assert.Equal(expected, s.Levels[0].Passes[0].State);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// A tag may add an offset to a named queue: Geometry+1 is 2000 + 1 and Transparent-10 is 3000
    /// - 10. In the third row the tag beats the top-level Transparent, giving 2001 and not 3000.
    /// </summary>
    [Theory]
    [InlineData("\"queue\": 2100", "", 2100)]
    [InlineData("\"queue\": \"AlphaTest\"", "", 2450)]
    [InlineData("\"queue\": \"Transparent\"", "\"RenderType\": \"Opaque\", \"Queue\": \"Geometry+1\"", 2001)]
    [InlineData("", "\"Queue\": \"Transparent-10\"", 2990)]
    [InlineData("", "\"Queue\": \"Overlay\"", 4000)]
    [InlineData("", "", 2000)]
    public void The_first_level_s_queue_tag_or_else_the_description_s_queue_gives_the_render_queue(string top, string tags, int queue)
    {
        // The second level carries a Background tag in every row, which must never influence the
        // result, not even when the first level has no tag.
        var levels = "[ { \"lod\": 300, \"tags\": { " + tags + " }, \"passes\": [ " + PassJson() + " ] }, { \"lod\": 100, \"tags\": { \"Queue\": \"Background\" }, \"passes\": [ " + PassJson() + " ] } ]";
        var s = Read(ShaderJson("T/Queue", levels, top));
        Assert.Equal(queue, s.renderQueue);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Levels_keep_their_order_lod_tags_and_passes_and_keyword_sets_their_entries()
    {
        // The empty entry in the second set stands between two names to show that it is kept in
        // place, neither dropped nor rewritten as "_".
        var json = ShaderJson("T/Levels",
            "[ { \"lod\": 300, \"tags\": { \"RenderType\": \"Opaque\" }, \"passes\": [ " + PassJson() + ", " + PassJson("\"name\": \"SECOND\"") + " ] }," +
            "  { \"lod\": 150, \"passes\": [ " + PassJson() + " ] } ]",
            "\"maximumLod\": 250, \"keywords\": [ [\"_\", \"FOG\"], [\"HIGH\", \"\", \"LOW\"] ]");
        var s = Read(json);
        Assert.Equal("T/Levels", s.name);
        Assert.Equal(250, s.maximumLOD);
        Assert.Equal([300, 150], s.Levels.Select(l => l.Lod));
        Assert.Equal("Opaque", s.Levels[0].Tag("RenderType"));
        // A tag that is not given reads as an empty string, not null, so callers can compare it
        // directly.
        Assert.Equal("", s.Levels[1].Tag("RenderType"));
        Assert.Equal(["", "SECOND"], s.Levels[0].Passes.Select(p => p.Name));
        // The link back to the shader is needed by code that starts from a pass, such as a test
        // making a material from pass.Shader.
        Assert.All(s.Levels.SelectMany(l => l.Passes), p => Assert.Same(s, p.Shader));
        Assert.Equal([["_", "FOG"], ["HIGH", "", "LOW"]], s.KeywordSets.Select(k => k.ToArray()));
        Assert.True(s.isSupported);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_pass_lists_the_uniforms_of_both_stages_once_vertex_first()
    {
        var s = Read(ShaderJson("T/Uniforms", "[ { \"passes\": [ " + PassJson(uniforms: "uniform vec4 _Color;\\nuniform mat4 _MatrixVP;\\nuniform sampler2D _MainTex;") + " ] } ]"));
        var u = s.Levels[0].Passes[0].Uniforms;
        // _Color is listed first in the text passed in, yet _MatrixVP leads, because the vertex
        // stage's declarations go into the list before the fragment stage's.
        Assert.Equal(["_MatrixVP", "_Color", "_MainTex"], u.Select(x => x.Name));
        Assert.Equal([UniformType.Mat4, UniformType.Vec4, UniformType.Sampler2D], u.Select(x => x.Type));
    }

    private const string OnePass = "[ { \"passes\": [ PASS ] } ]";

    /// <summary>Bad input: one warning naming the shader and the field; the rest of the shader still reads.</summary>
    [Theory]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ PASS ] } ], \"properties\": [ { \"name\": \"_M\", \"type\": \"quaternion\" } ] }", "properties[0].type", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ PASS ] } ], \"properties\": [ { \"name\": \"_T\", \"type\": \"texture\", \"default\": \"purple\" } ] }", "properties[0].default", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ PASS ] } ], \"properties\": [ { \"name\": \"_C\", \"type\": \"color\", \"default\": \"red\" } ] }", "properties[0].default", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ PASS ] } ], \"keywords\": [ [\"_\", \"TWO WORDS\"] ] }", "keywords[0]", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"lod\": \"high\", \"passes\": [ PASS ] } ] }", "levels[0].lod", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"queue\": \"Sometimes\", \"levels\": [ { \"passes\": [ PASS ] } ] }", "queue", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"tags\": { \"Queue\": \"Later\" }, \"passes\": [ PASS ] } ] }", "levels[0].tags.Queue", true)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ { \"vertex\": \"#version 330\\nvoid main() {}\" } ] } ] }", "levels[0].passes[0].fragment", false)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [ { \"vertexFile\": \"a.vert\", \"fragment\": \"#version 330\\nvoid main() {}\" } ] } ] }", "levels[0].passes[0].vertexFile", false)]
    [InlineData("{ \"name\": \"T/Bad\", \"levels\": [ { \"passes\": [] } ] }", "levels[0].passes", false)]
    [InlineData("{ \"name\": \"T/Bad\" }", "levels", false)]
    public void Bad_fields_log_one_line_naming_shader_and_field(string json, string field, bool stillDraws)
    {
        // Attribute arguments must be constants, so the rows cannot call PassJson themselves and
        // carry the word PASS instead. The ordinal comparison leaves the lower-case "passes" key
        // alone.
        var s = Read(json.Replace("PASS", PassJson(), StringComparison.Ordinal));
        // A lost pass can leave its level, and then the shader, with nothing to draw; that must
        // not add further lines to the first one.
        var w = Assert.Single(Warnings);
        // The space after the field closes the path: without it the expected "levels" would also
        // match a warning about "levels[0].passes".
        Assert.StartsWith("Shader 'T/Bad': " + field + " ", w);
        // A bad property, keyword set, lod or queue leaves the pass usable. Where the one pass
        // cannot be built, or there are no levels, the shader stays an object with its name but is
        // not supported.
        Assert.Equal(stillDraws, s.isSupported);
        Assert.Equal("T/Bad", s.name);
    }

    /// <summary>
    /// The path goes as deep as the mistake: blend[1] when one factor is unknown, plain blend when
    /// the number of factors is wrong. Three factors fit neither the two-value nor the four-value
    /// form.
    /// </summary>
    [Theory]
    [InlineData("\"cull\": \"sideways\"", "levels[0].passes[0].cull")]
    [InlineData("\"depthTest\": \"sometimes\"", "levels[0].passes[0].depthTest")]
    [InlineData("\"depthWrite\": \"yes\"", "levels[0].passes[0].depthWrite")]
    [InlineData("\"blend\": [\"one\", \"twice\"]", "levels[0].passes[0].blend[1]")]
    [InlineData("\"blend\": [\"one\", \"zero\", \"one\"]", "levels[0].passes[0].blend")]
    [InlineData("\"blendOp\": [\"mul\"]", "levels[0].passes[0].blendOp[0]")]
    [InlineData("\"colorMask\": \"RGBX\"", "levels[0].passes[0].colorMask")]
    public void An_unknown_state_value_logs_one_line_and_keeps_that_field_s_default(string state, string field)
    {
        var s = Read(ShaderJson("T/Bad", OnePass.Replace("PASS", PassJson(state), StringComparison.Ordinal)));
        Assert.StartsWith("Shader 'T/Bad': " + field + " ", Assert.Single(Warnings));
        // The rows give no other state field, so comparing with the complete Opaque state shows
        // that a half-read value has left no trace.
        Assert.Equal(PassState.Opaque, s.Levels[0].Passes[0].State);
    }

    [Theory]
    [InlineData("{ \"name\": \"T/Broken\", \"levels\": [ ", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("", "not valid JSON")]
    public void Text_that_is_not_a_description_reads_as_nothing_with_one_line(string json, string what)
    {
        // No name can be taken from such text, so the warning uses the origin passed as the second
        // argument in its place.
        Assert.Null(ShaderReader.Read(json, "broken.json"));
        var w = Assert.Single(Warnings);
        Assert.StartsWith("Shader 'broken.json': ", w);
        Assert.Contains(what, w);
    }

    [Fact]
    public void A_description_without_a_name_takes_its_origin_as_name()
    {
        var s = ShaderReader.Read("{ \"levels\": [ { \"passes\": [ " + PassJson() + " ] } ] }", "bundle asset");
        Assert.Equal("bundle asset", s!.name);
        // The fallback name makes the shader usable but is still reported as a problem with the
        // name field.
        Assert.StartsWith("Shader 'bundle asset': name ", Assert.Single(Warnings));
    }

    [Fact]
    public void Sources_are_read_from_files_beside_the_description_and_never_from_outside_its_folder()
    {
        // The GUID keeps test runs that share the temp folder apart. Root is one level above the
        // shader folder, so a file can lie outside that folder and still be removed with the rest.
        var root = Path.Combine(Path.GetTempPath(), "quarn-shader-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "shaders");
        Directory.CreateDirectory(Path.Combine(dir, "glsl"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "glsl", "a.vert"), "#version 330\nuniform mat4 _MatrixVP;\nvoid main() { gl_Position = _MatrixVP * vec4(0.0); }\n");
            File.WriteAllText(Path.Combine(dir, "a.frag"), "#version 330\nuniform vec4 _Tint;\nout vec4 c;\nvoid main() { c = _Tint; }\n");
            // This file exists and holds a complete shader, so a refusal can come from its
            // location alone and not from a failed read.
            File.WriteAllText(Path.Combine(root, "outside.frag"), "#version 330\nuniform vec4 _Secret;\nout vec4 c;\nvoid main() { c = _Secret; }\n");
            // Backslashes are doubled because the path goes into a JSON string; on Windows the
            // absolute path used below contains them.
            string Pass(string fragment) => "{ \"vertexFile\": \"glsl/a.vert\", \"fragmentFile\": \"" + fragment.Replace("\\", "\\\\") + "\" }";
            // Three levels try three kinds of path: one inside the folder, one climbing out with
            // "..", and an absolute one. Each has a single pass, so a refused file empties its
            // level.
            File.WriteAllText(Path.Combine(dir, "s.json"), ShaderJson("T/Files",
                "[ { \"lod\": 3, \"passes\": [ " + Pass("a.frag") + " ] }, { \"lod\": 2, \"passes\": [ " + Pass("../outside.frag") + " ] }," +
                "  { \"lod\": 1, \"passes\": [ " + Pass(Path.Combine(root, "outside.frag")) + " ] } ]"));

            var s = ShaderReader.ReadFile(Path.Combine(dir, "s.json"))!;
            // The two levels that lost their pass are gone altogether, so a level without passes
            // can never be chosen for drawing.
            var pass = Assert.Single(Assert.Single(s.Levels).Passes);
            Assert.Contains("_MatrixVP * vec4(0.0)", pass.VertexSource);
            Assert.Contains("c = _Tint;", pass.FragmentSource);
            Assert.Equal(["_MatrixVP", "_Tint"], pass.Uniforms.Select(u => u.Name));
            // One line for each refused path; the emptied levels add none of their own.
            Assert.Equal(2, Warnings.Count);
            Assert.All(Warnings, w => Assert.StartsWith("Shader 'T/Files': levels[", w));
            Assert.Contains(Warnings, w => w.Contains("levels[1].passes[0].fragmentFile names '../outside.frag'", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion throws, so a failing test leaves no files behind; true
            // removes the subfolders as well.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_description_file_that_cannot_be_read_is_nothing_with_one_line()
    {
        // The folder itself does not exist, so opening the file throws inside ReadFile; the caller
        // sees null and a warning, not the exception.
        Assert.Null(ShaderReader.ReadFile(Path.Combine(Path.GetTempPath(), "quarn-no-such-" + Guid.NewGuid().ToString("N"), "s.json")));
        Assert.Contains("could not be read", Assert.Single(Warnings));
    }
}
