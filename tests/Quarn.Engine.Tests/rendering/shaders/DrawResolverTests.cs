/*
 * Covers the three choices DrawResolver makes for a draw: the shader level under the LOD caps, the
 * keyword variant of a pass, and the value bound to each uniform. Shaders are built from small
 * JSON descriptions, then material, block and global state is set, and the resolver's answer is
 * compared. The tests share the current world's ShaderGlobals with the resolver, so a cap, keyword
 * or value set there acts on later calls in the same test.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

public sealed class DrawResolverTests : ShaderTest
{
    /// <summary>
    /// World.Current is looked up on each use, so this follows whichever world is current instead
    /// of holding on to one.
    /// </summary>
    private static ShaderGlobals Globals => World.Current.RenderState.Globals;

    /// <summary>
    /// Builds levels 300, 200 and 100, highest first, since the choice takes the first that fits.
    /// The GUID gives each shader a name of its own, which the warning check then looks for.
    /// </summary>
    private static Shader ThreeLevels(int shaderMax) => Read(ShaderJson("T/Lod" + Guid.NewGuid().ToString("N"),
        "[ { \"lod\": 300, \"passes\": [ " + PassJson() + " ] }, { \"lod\": 200, \"passes\": [ " + PassJson() + " ] }, { \"lod\": 100, \"passes\": [ " + PassJson() + " ] } ]",
        "\"maximumLod\": " + shaderMax));

    /// <summary>
    /// The cap is the smaller maximum: with 250 and 150 it is 150, so 300 and 200 are passed over
    /// and 100 is taken. With 99 even the lowest level is too high; the resolver returns null,
    /// written as -1 in the table.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, 300)]
    [InlineData(300, int.MaxValue, 300)]
    [InlineData(250, int.MaxValue, 200)]
    [InlineData(int.MaxValue, 199, 100)]
    [InlineData(250, 150, 100)]
    [InlineData(150, 250, 100)]
    [InlineData(99, int.MaxValue, -1)]
    [InlineData(int.MaxValue, 50, -1)]
    public void The_level_is_the_first_at_or_below_the_smaller_of_the_shader_and_global_maximum(int shaderMax, int globalMax, int lod)
    {
        var shader = ThreeLevels(shaderMax);
        Globals.MaximumLod = globalMax;
        var level = DrawResolver.ChooseLevel(shader, Globals);
        Assert.Equal(lod, level?.Lod ?? -1);
        if (lod >= 0)
        {
            Assert.Empty(Warnings);
            return;
        }
        // Asked every frame, said once.
        Assert.Null(DrawResolver.ChooseLevel(shader, Globals));
        var w = Assert.Single(Warnings);
        Assert.Contains(shader.name, w);
        // The warning names the effective cap, not both maxima: 99 for the row with 99 and
        // int.MaxValue.
        Assert.Contains(Math.Min(shaderMax, globalMax).ToString(System.Globalization.CultureInfo.InvariantCulture), w);
    }

    [Fact]
    public void A_shader_without_levels_has_no_level_and_says_so_once_per_cap()
    {
        var placeholder = new Shader("T/Nothing");
        Assert.False(placeholder.isSupported);
        Assert.Null(DrawResolver.ChooseLevel(placeholder, Globals));
        Assert.Null(DrawResolver.ChooseLevel(placeholder, Globals));
        // A different cap makes the warning due again, so three calls give two warnings: one for
        // the first cap, asked twice, and one for 100.
        Globals.MaximumLod = 100;
        Assert.Null(DrawResolver.ChooseLevel(placeholder, Globals));
        Assert.Equal(2, Warnings.Count);
    }

    /// <summary>
    /// The argument is a JSON array of arrays, one inner array per keyword set.
    /// </summary>
    private static ShaderPass KeywordPass(string sets) =>
        Read(ShaderJson("T/Keywords", "[ { \"passes\": [ " + PassJson() + " ] } ]", "\"keywords\": " + sets)).Levels[0].Passes[0];

    /// <summary>Keyword sets [["_", "A"], ["X", "Y", "Z"]]: one keyword per set, the material's before the globals'.</summary>
    [Theory]
    [InlineData("", "", "X")]
    [InlineData("A", "", "A X")]
    [InlineData("", "A", "A X")]
    [InlineData("Y", "Z", "Y")]
    [InlineData("Z", "Y", "Z")]
    [InlineData("", "Z Y", "Y")]
    [InlineData("B", "C", "X")]
    [InlineData("A Z", "Y", "A Z")]
    public void The_variant_takes_one_keyword_per_set_material_first_then_globals_then_none_or_the_first(string material, string global, string defines)
    {
        // With Y on the material and Z global, the material wins and Y is taken. With Z and Y both
        // global, Y is taken because it comes first in the set, whatever the order of enabling. B
        // and C belong to no set and are ignored: the first set then gives nothing through "_",
        // and the second, having no "_", falls back to X.
        var pass = KeywordPass("[ [\"_\", \"A\"], [\"X\", \"Y\", \"Z\"] ]");
        var m = new Material(pass.Shader!);
        foreach (var k in Words(material)) m.EnableKeyword(k);
        foreach (var k in Words(global)) Globals.EnableKeyword(k);
        var v = DrawResolver.ChooseVariant(pass, m, Globals);
        Assert.Equal(Words(defines), v.Defines);
        Assert.Same(pass, v.Pass);
        // The same choice is the same variant (the backend keeps its program there).
        Assert.Same(v, DrawResolver.ChooseVariant(pass, m, Globals));
    }

    [Fact]
    public void Variants_of_different_choices_are_distinct_and_an_empty_entry_means_none()
    {
        var pass = KeywordPass("[ [\"\", \"K\"], [\"_\", \"L\"] ]");
        // A null material is allowed and simply adds no keywords, leaving the globals to decide.
        Assert.Empty(DrawResolver.ChooseVariant(pass, null, Globals).Defines);
        Globals.EnableKeyword("L");
        var l = DrawResolver.ChooseVariant(pass, null, Globals);
        Globals.EnableKeyword("K");
        var kl = DrawResolver.ChooseVariant(pass, null, Globals);
        Assert.Equal(["L"], l.Defines);
        // K was enabled after L yet comes first: defines follow the order of the sets.
        Assert.Equal(["K", "L"], kl.Defines);
        // Two sets of two entries allow four combinations, but K alone was never asked for. The
        // count of three shows that variants are made on demand.
        Assert.Equal(3, pass.VariantCount);
    }

    /// <summary>
    /// Split on an empty string returns one empty word, which would be enabled as a keyword; the
    /// length check gives an empty array instead.
    /// </summary>
    private static string[] Words(string s) => s.Length == 0 ? [] : s.Split(' ');

    /// <summary>
    /// The doubled backslash leaves \n as a JSON escape in the description. A real line break
    /// inside a JSON string would make it invalid.
    /// </summary>
    private const string UniformSet = "uniform vec4 _V;\\nuniform sampler2D _Tex;\\nuniform samplerCube _Cube;\\nuniform mat4 _M;\\nuniform float _F;\\nuniform vec4 _Arr[4];";

    /// <summary>
    /// With declareDefault the shader has a _V property of (5, 5, 5, 5), the last source in line;
    /// without it _V has no default to fall back on.
    /// </summary>
    private ShaderPass ResolvingPass(bool declareDefault) => Read(ShaderJson("T/Resolve",
        "[ { \"passes\": [ " + PassJson(uniforms: UniformSet) + " ] } ]",
        declareDefault ? "\"properties\": [ { \"name\": \"_V\", \"type\": \"vector\", \"default\": [5, 5, 5, 5] } ]" : "")).Levels[0].Passes[0];

    /// <summary>
    /// Bound values lie in the order of pass.Uniforms, beginning at the returned start, so a
    /// uniform's place in the pass gives its slot. The name must be one the pass declares.
    /// </summary>
    private static ShaderValue ValueOf(FrameDrawList list, ShaderPass pass, (int start, int count) at, string uniform)
    {
        int i = pass.Uniforms.ToList().FindIndex(u => u.Name == uniform);
        var bound = list.Values[at.start + i];
        Assert.Equal(i, bound.UniformIndex);
        return bound.Value;
    }

    /// <summary>
    /// The sources write 1, 2, 3, 4 and 5 in order of priority, so the number read back tells which
    /// one won. Block and globals set without the others give 2; 0 marks the row where no source
    /// has a value.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true, 1)]
    [InlineData(false, true, true, true, true, 2)]
    [InlineData(false, false, true, true, true, 3)]
    [InlineData(false, false, false, true, true, 4)]
    [InlineData(false, false, false, false, true, 5)]
    [InlineData(false, false, false, false, false, 0)]
    [InlineData(true, false, true, false, false, 1)]
    [InlineData(false, true, false, true, false, 2)]
    public void A_value_comes_from_draw_values_then_block_then_material_then_globals_then_the_default(
        bool draw, bool block, bool material, bool global, bool declared, int expected)
    {
        var pass = ResolvingPass(declared);
        var id = Shader.PropertyToID("_V");
        var drawValues = new ValueBlock();
        var blockValues = new ValueBlock();
        var m = new Material(pass.Shader!);
        if (draw) drawValues.SetVector(id, new Vector4(1));
        if (block) blockValues.SetVector(id, new Vector4(2));
        if (material) m.SetVector(id, new Vector4(3));
        if (global) Globals.Set(id, ShaderValue.FromVector(new Vector4(4)));

        var list = new FrameDrawList();
        // Three slots are taken beforehand so that the start must come back as 3, which shows that
        // Resolve appends to the list and reports where its values begin.
        list.ReserveValues(3, out _);
        var at = DrawResolver.Resolve(list, pass, drawValues, blockValues, m, Globals);
        // The count equals the number of uniforms, so one without any value still takes a slot,
        // with kind None. Leaving it out would shift the slots after it.
        Assert.Equal((3, pass.Uniforms.Count), at);
        var v = ValueOf(list, pass, at, "_V");
        if (expected == 0) Assert.Equal(ShaderValueKind.None, v.Kind);
        else Assert.Equal(new Vector4(expected), v.Vector);
    }

    [Fact]
    public void A_value_that_does_not_fit_its_uniform_or_names_a_destroyed_texture_leaves_the_choice_to_the_next_source()
    {
        var pass = ResolvingPass(false);
        var m = new Material(pass.Shader!);
        var globalTex = new Texture2D(2, 2);
        var cube = new CubeTexture(2);
        var gone = new Texture2D(2, 2);
        // Destroyed before it goes into the block, so the block holds a reference to a dead
        // texture when Resolve runs.
        EngineObject.DestroyImmediate(gone);
        var block = new ValueBlock();

        // A number given for a sampler, and a texture that no longer exists: the global texture wins.
        m.SetFloat("_Tex", 1);
        block.SetTexture("_Tex", gone);
        Shader.SetGlobalTexture("_Tex", globalTex);
        // A flat texture for a cube sampler is refused, a cube texture taken.
        block.SetTexture("_Cube", new Texture2D(1, 1));
        m.SetTexture("_Cube", cube);
        // A vector for a matrix is refused; the matrix below it taken.
        block.SetVector("_M", Vector4.One);
        Shader.SetGlobalMatrix("_M", Matrix4x4.CreateScale(2));
        // A texture for a number is refused; an int feeds a float.
        block.SetTexture("_F", globalTex);
        m.SetInt("_F", 7);
        // An array feeds an array uniform, not a single one.
        block.SetVectorArray("_V", [Vector4.One, Vector4.One]);
        m.SetVectorArray("_Arr", [Vector4.UnitX, Vector4.UnitY]);

        var list = new FrameDrawList();
        var at = DrawResolver.Resolve(list, pass, null, block, m, Globals);
        Assert.Same(globalTex, ValueOf(list, pass, at, "_Tex").Texture);
        Assert.Same(cube, ValueOf(list, pass, at, "_Cube").Texture);
        Assert.Equal(Matrix4x4.CreateScale(2), ValueOf(list, pass, at, "_M").Matrix);
        // The int is bound as an int; accepting it for a float uniform does not convert it here.
        Assert.Equal(7, ValueOf(list, pass, at, "_F").Int);
        // The array in the block was the one value offered for _V, and this pass declares no
        // default, so nothing is left to bind.
        Assert.Equal(ShaderValueKind.None, ValueOf(list, pass, at, "_V").Kind);
        // The uniform has four elements and the material gave two; the array is bound at its given
        // length, not padded.
        Assert.Equal([Vector4.UnitX, Vector4.UnitY], ValueOf(list, pass, at, "_Arr").Vectors!);
    }

    [Fact]
    public void A_texture_property_s_default_fills_a_sampler_nothing_else_gives()
    {
        var shader = Read(ShaderJson("T/TexDefault", "[ { \"passes\": [ " + PassJson(uniforms: "uniform sampler2D _Tex;") + " ] } ]",
            "\"properties\": [ { \"name\": \"_Tex\", \"type\": \"texture\", \"default\": \"black\" } ]"));
        var pass = shader.Levels[0].Passes[0];
        var list = new FrameDrawList();
        var at = DrawResolver.Resolve(list, pass, null, null, new Material(shader), Globals);
        var t = Assert.IsType<Texture2D>(ValueOf(list, pass, at, "_Tex").Texture);
        Assert.Equal([0, 0, 0, 255], t.GetRawTextureData());
    }
}
