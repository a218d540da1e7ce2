/*
 * Checks how a Shader is found or built from the built-ins, from JSON records in a bundle and from
 * the names materials carry. The bundle tests fill a BundleFolder, open it through Pack and load
 * assets by name, while OnLog collects messages of warning level or higher in _warnings for them
 * to count. Shader.Find and the log event are static, so the constructor and Dispose surround each
 * test case with a host, a subscription and a cleanup.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Assets;

/// <summary>Shaders by name: built-ins, shaders read from bundles, old shader records and materials that name them.</summary>
public sealed class ShaderLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = [];

    public ShaderLookupTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        // Unsubscribing comes first, so messages logged during the teardown are not collected; a
        // static event would otherwise keep this instance reachable after its test. Bundles are
        // unloaded while the host still exists.
        Log.MessageReceived -= OnLog;
        LoadedBundle.UnloadAll(true);
        _host.Dispose();
    }

    private void OnLog(LogEntry e)
    {
        if (e.Level >= LogLevel.Warning) _warnings.Add(e.Message);
    }

    [Theory]
    [InlineData(DefaultTexture.Black, 0, 0, 0)]
    [InlineData(DefaultTexture.White, 255, 255, 255)]
    [InlineData(DefaultTexture.Bump, 128, 128, 255)]
    public void The_default_textures_are_one_pixel_each_kept_per_world(DefaultTexture kind, int r, int g, int b)
    {
        var t = Assert.IsType<Texture2D>(Shader.GetDefaultTexture(kind));
        Assert.Equal((1, 1), (t.width, t.height));
        var (pr, pg, pb, pa) = t.GetPixel(0, 0).ToBytes();
        Assert.Equal((r, g, b, 255), ((int)pr, (int)pg, (int)pb, (int)pa));
        // A second request returns the same object, so the texture is created once and then
        // shared.
        Assert.Same(t, Shader.GetDefaultTexture(kind));

        // Creating another host switches the world that the static lookup works on, so the same
        // kind now gives a different texture. The using disposes this host before Dispose reaches
        // _host.
        using var other = new HeadlessHost();
        Assert.NotSame(t, Shader.GetDefaultTexture(kind));
    }

    [Theory]
    [InlineData("Nowhere/Shader")]
    [InlineData("ui/default")]
    [InlineData("")]
    public void An_unknown_name_finds_nothing_and_invents_nothing(string name)
    {
        Assert.Null(Shader.Find(name));
        // The repeated lookup shows that the first miss did not leave a placeholder behind under
        // that name. The "ui/default" row also shows that case matters, since "UI/Default" is a
        // built-in.
        Assert.Null(Shader.Find(name));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Built_in_shaders_are_found_once_per_world()
    {
        var lit = Shader.Find("Quarn/Lit");
        Assert.NotNull(lit);
        Assert.True(lit!.isSupported);
        Assert.Same(lit, Shader.Find("Quarn/Lit"));
        Assert.Same(lit, BuiltInShaders.Find("Quarn/Lit"));
        // A new run reads its own: GPU programs of a closed window must not carry over.
        using var next = new HeadlessHost();
        var again = Shader.Find("Quarn/Lit");
        // The new host has its own instance under the same name, so a shader reference must not be
        // kept across worlds.
        Assert.NotSame(lit, again);
        Assert.Equal("Quarn/Lit", again!.name);
    }

    /// <summary>
    /// Opens what the folder packs and fails at once if no bundle results, so callers can load from
    /// it without a null check.
    /// </summary>
    private static LoadedBundle Pack(BundleFolder folder)
    {
        var bundle = LoadedBundle.OpenFile(folder.Pack());
        Assert.NotNull(bundle);
        return bundle!;
    }

    /// <summary>
    /// Describes a complete shader with one property and one level holding one pass. The @ only
    /// lets C# use a keyword as a name, so that member is called "default".
    /// </summary>
    private static object Description(string name) => new
    {
        name,
        queue = "Transparent",
        properties = new object[] { new { name = "_Color", type = "color", @default = new[] { 1, 0, 0, 1 } } },
        levels = new object[]
        {
            new
            {
                lod = 200,
                passes = new object[]
                {
                    new
                    {
                        cull = "off",
                        vertex = "#version 330\nlayout(location = 0) in vec3 p;\nuniform mat4 _MatrixVP;\nvoid main() { gl_Position = _MatrixVP * vec4(p, 1.0); }\n",
                        fragment = "#version 330\nuniform vec4 _Color;\nout vec4 c;\nvoid main() { c = _Color; }\n",
                    },
                },
            },
        },
    };

    [Fact]
    public void Old_records_give_the_built_in_with_their_queue_and_an_unknown_name_a_placeholder_with_one_line()
    {
        using var folder = new BundleFolder("shader/old.ab");
        folder.AddJson("ui_default", "Shader", new { name = "UI/Default", renderQueue = 3100 });
        folder.AddJson("ui_gray", "Shader", new { name = "UI/Gray" });
        folder.AddJson("lost", "Shader", new { name = "Old/Lost", renderQueue = 2500 });
        var bundle = Pack(folder);
        // Read before the bundle is used, as the baseline for the record that gives no
        // renderQueue.
        int grayQueue = Shader.Find("UI/Gray")!.renderQueue;

        var ui = bundle.LoadAsset<Shader>("ui_default");
        // The record yields the shared built-in itself, not a copy, and its queue of 3100 is set
        // on that instance. Whoever finds "UI/Default" in this world afterwards sees 3100 as well.
        Assert.Same(Shader.Find("UI/Default"), ui);
        Assert.Equal(3100, ui!.renderQueue);
        // The asset's own name does not rename a shared shader.
        Assert.Equal("UI/Default", ui.name);
        Assert.True(ui.isSupported);

        var gray = bundle.LoadAsset<Shader>("ui_gray");
        Assert.Same(Shader.Find("UI/Gray"), gray);
        // Without a renderQueue in the record the built-in keeps the queue it had.
        Assert.Equal(grayQueue, gray!.renderQueue);
        // Nothing has been logged up to here, so the single warning found below belongs to the
        // lost record.
        Assert.Empty(_warnings);

        var lost = bundle.LoadAsset<Shader>("lost");
        Assert.Equal("Old/Lost", lost!.name);
        Assert.False(lost.isSupported);
        // Even the placeholder takes over the queue from its record.
        Assert.Equal(2500, lost.renderQueue);
        var w = Assert.Single(_warnings);
        // The message carries both the asset name in the bundle and the shader name that could not
        // be found.
        Assert.Contains("'lost'", w);
        Assert.Contains("'Old/Lost'", w);
        // The placeholder belongs to the asset only; it is not offered to lookups by name.
        Assert.Null(Shader.Find("Old/Lost"));
    }

    [Fact]
    public void A_description_in_a_bundle_is_read_and_found_by_its_name_and_its_materials_use_it()
    {
        using var folder = new BundleFolder("shader/own.ab");
        folder.AddJson("own", "Shader", Description("Game/Own"));
        folder.AddJson("mat", "Material", new { shader = "Game/Own" });
        var bundle = Pack(folder);

        // Loading the asset is what precedes the lookup by name and the material below, and both
        // then give this same instance.
        var own = bundle.LoadAsset<Shader>("own")!;
        Assert.Equal("Game/Own", own.name);
        // The description says "Transparent", which is read as queue 3000.
        Assert.Equal(3000, own.renderQueue);
        Assert.Equal(200, Assert.Single(own.Levels).Lod);
        Assert.Equal(CullSide.Off, own.Levels[0].Passes[0].State.Cull);
        Assert.Same(own, Shader.Find("Game/Own"));
        Assert.Same(own, bundle.LoadAsset<Material>("mat")!.shader);
        Assert.Empty(_warnings);

        // Once the shader is gone, the name finds nothing again.
        EngineObject.DestroyImmediate(own);
        Assert.Null(Shader.Find("Game/Own"));
    }

    [Fact]
    public void A_broken_description_in_a_bundle_loads_as_nothing_with_a_line_naming_it()
    {
        using var folder = new BundleFolder("shader/broken.ab");
        // The only pass has neither a vertex nor a fragment source; the warning names the vertex
        // entry by its path in the JSON.
        folder.AddJson("broken", "Shader", new { name = "Game/Broken", levels = new object[] { new { passes = new object[] { new { cull = "off" } } } } });
        var bundle = Pack(folder);
        var s = bundle.LoadAsset<Shader>("broken");
        // The result is a shader object marked as unsupported, not null, and its name stays
        // unknown to Shader.Find.
        Assert.False(s!.isSupported);
        Assert.StartsWith("Shader 'Game/Broken': levels[0].passes[0].vertex ", Assert.Single(_warnings));
        Assert.Null(Shader.Find("Game/Broken"));
    }

    [Fact]
    public void A_material_whose_shader_is_unknown_keeps_the_name_draws_nothing_in_3D_and_says_so_once()
    {
        using var folder = new BundleFolder("mat/odd.ab");
        folder.AddJson("odd", "Material", new { shader = "Game/Missing", colors = new Dictionary<string, object> { ["_Color"] = new[] { 0, 1, 0, 1 } } });
        var bundle = Pack(folder);
        var m = bundle.LoadAsset<Material>("odd")!;
        Assert.Equal("Game/Missing", m.shader.name);
        Assert.False(m.shader.isSupported);
        // The color from the record is kept although the shader that would use it is missing.
        Assert.Equal(new Color(0, 1, 0, 1), m.color);
        // The shader has been read twice by now, yet there is one warning, naming both the
        // material and the shader.
        var w = Assert.Single(_warnings);
        Assert.Contains("'odd'", w);
        Assert.Contains("'Game/Missing'", w);
    }
}
