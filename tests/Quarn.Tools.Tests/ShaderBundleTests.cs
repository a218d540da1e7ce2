/*
 * Packs a two-level shader through the pack command and through ContentBuilder, then loads the
 * result with the engine's own reader to see that nothing was lost. WriteSource lays down the
 * bundle source and AssertLoadsWholeShader holds the expectations that the zip, the built bundle
 * and the raw folder share. The later tests break the side-file references and expect a warning,
 * exit code 0 and a shader without the affected passes. Loader.Dispose unloads all bundles, so
 * each load of the same bundle gets a Loader of its own.
 */
using System.IO.Compression;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Tools.Tests;

/// <summary>Full shader descriptions in bundles: checked by the runtime's reader, their GLSL side files packed inside.</summary>
public sealed class ShaderBundleTests : IDisposable
{
    /// <summary>
    /// Compared character for character after loading. The blank line before the closing quotes
    /// makes the text end in a newline, which therefore has to survive packing too.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 position;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0); }

        """;

    private const string Fragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }

        """;

    /// <summary>
    /// Written outside the bundle source. Its comment text is the marker that the side-file test
    /// searches for in the packed description.
    /// </summary>
    private const string Secret = "#version 330\n// not for the bundle\nvoid main() { }\n";

    // Two levels, the first with two passes; the sources in files beside the description (one in a folder
    // below it), one given inline; a comment, as the runtime allows.
    private const string Description = """
        // A shader for the tool tests.
        {
          "name": "Test/Tool",
          "queue": "Geometry",
          "properties": [ { "name": "_Color", "type": "color", "default": [1, 0, 0, 1] },
                          { "name": "_MainTex", "type": "texture", "default": "white" } ],
          "keywords": [ ["_", "TOOL_FOG"] ],
          "levels": [
            { "lod": 300, "tags": { "RenderType": "Opaque", "Queue": "Geometry+1" },
              "passes": [ { "name": "BASE", "cull": "back", "vertexFile": "glsl/tool.vert", "fragmentFile": "tool.frag" },
                          { "name": "OUTLINE", "cull": "front", "vertexFile": "glsl/tool.vert",
                            "fragment": "#version 330\nuniform float _Width;\nout vec4 fragColor;\nvoid main() { fragColor = vec4(_Width); }\n" } ] },
            { "lod": 100, "passes": [ { "name": "CHEAP", "vertexFile": "glsl/tool.vert", "fragmentFile": "tool.frag" } ] }
          ]
        }
        """;

    /// <summary>
    /// Names the two JSON files and not the GLSL ones, so the sources can reach the bundle only by
    /// being folded into tool.json.
    /// </summary>
    private const string Manifest = """
        { "name": "shader/tool.ab", "assets": [
            { "name": "tool", "type": "Shader", "file": "tool.json" },
            { "name": "mat", "type": "Material", "file": "mat.json" } ] }
        """;

    private readonly TempFolder _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Runs the tool in-process and returns its exit code and standard output. The error writer is
    /// dropped, so the warnings the tests look for have to be on standard output.
    /// </summary>
    private static (int Code, string Out) Run(params string[] args)
    {
        var o = new StringWriter();
        int code = Program.Run(args, o, new StringWriter());
        return (code, o.ToString());
    }

    /// <summary>The bundle source in <paramref name="folder"/>: the shader, its two GLSL files and a material that asks for it by name.</summary>
    private void WriteSource(string folder)
    {
        _t.WriteText($"{folder}/bundle.json", Manifest);
        _t.WriteText($"{folder}/tool.json", Description);
        _t.WriteText($"{folder}/glsl/tool.vert", Vertex);
        _t.WriteText($"{folder}/tool.frag", Fragment);
        _t.WriteText($"{folder}/mat.json", """{ "shader": "Test/Tool", "colors": { "_Color": [0, 1, 0, 1] } }""");
    }

    /// <summary>Loads the shader and the material of a bundle, and checks the shader is the described one, with every level and pass.</summary>
    private static void AssertLoadsWholeShader(Loader loader, LoadedBundle bundle)
    {
        // Opened before the loads, so that it captures what the reader logs while it parses the
        // shader and the material.
        using var logs = new CaptureLogSink();
        var shader = Assert.IsType<Shader>(loader.Load(bundle, "tool"));
        var material = Assert.IsType<Material>(loader.Load(bundle, "mat"));

        Assert.Equal("Test/Tool", shader.name);
        // The first level's tag "Geometry+1" wins over the top-level "Geometry": 2000 + 1 = 2001.
        Assert.Equal(2001, shader.renderQueue);
        Assert.Equal([300, 100], shader.Levels.Select(l => l.Lod));
        Assert.Equal([["BASE", "OUTLINE"], ["CHEAP"]], shader.Levels.Select(l => l.Passes.Select(p => p.Name).ToArray()));
        var basePass = shader.Levels[0].Passes[0];
        var outline = shader.Levels[0].Passes[1];
        // The side files' text must arrive unchanged, although the packed description no longer
        // has those files beside it.
        Assert.Equal((Vertex, Fragment), (basePass.VertexSource, basePass.FragmentSource));
        Assert.Equal(Vertex, outline.VertexSource);
        Assert.Contains("uniform float _Width;", outline.FragmentSource);
        Assert.Equal((CullSide.Back, CullSide.Front), (basePass.State.Cull, outline.State.Cull));
        // The vertex uniforms come first in declaration order, then the fragment's. The position
        // input and the fragColor output are not uniforms and must not appear.
        Assert.Equal(["_ObjectToWorld", "_MatrixVP", "_Color"], basePass.Uniforms.Select(u => u.Name));
        Assert.Equal((Vertex, Fragment), (shader.Levels[1].Passes[0].VertexSource, shader.Levels[1].Passes[0].FragmentSource));
        Assert.Equal(["_", "TOOL_FOG"], Assert.Single(shader.KeywordSets));
        // The material names the shader "Test/Tool", not the asset "tool", so this shows that the
        // lookup by shader name ends at the same instance and not at a copy.
        Assert.Same(shader, material.shader);
        // The packed description reads at run time without a word: no sources left to look for.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_shader_given_with_side_files_packs_without_warnings_and_loads_with_its_levels_and_passes()
    {
        WriteSource("src");
        var packed = Run("pack", _t["src"], _t["tool.ab"]);
        Assert.Equal(0, packed.Code);
        Assert.DoesNotContain("warning:", packed.Out);

        // The GLSL is inside the packed description; the side files are not entries of their own.
        using (var zip = ZipFile.OpenRead(_t["tool.ab"]))
            Assert.Equal(["assets/mat.json", "assets/tool.json", BundleManifest.EntryName], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));

        using var loader = new Loader();
        AssertLoadsWholeShader(loader, loader.Open(_t["tool.ab"]));
    }

    [Fact]
    public void The_content_build_packs_the_side_files_and_its_raw_folder_holds_the_whole_description()
    {
        // The small content tree borrows the files listed in CopiedFiles from the repository's
        // content, so the build finds them beside the test's single bundle.
        foreach (var name in ContentBuilder.CopiedFiles) _t.Write("content/" + name, File.ReadAllBytes(Path.Combine(Repo.Content, name)));
        // The folder below "bundles" matches the manifest name: shader/tool gives
        // android/shader/tool.ab and raw/shader/tool.
        WriteSource("content/bundles/shader/tool");
        var result = ContentBuilder.Build(_t["content"], _t["out"]);
        Assert.Empty(result.Warnings);

        // Disposed before the raw folder is opened, which unloads this bundle, so the second check
        // cannot be served by assets that are still loaded from the first.
        using (var loader = new Loader())
            AssertLoadsWholeShader(loader, loader.Open(_t["out/android/shader/tool.ab"]));
        // The raw mode reads the staged folder, which keeps only the files the manifest names.
        Assert.Equal(["bundle.json", "mat.json", "tool.json"],
            Directory.EnumerateFiles(_t["out/raw/shader/tool"], "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using (var loader = new Loader())
        {
            // Opens the staged folder directly, without a zip, and puts it through the same
            // checks, so both forms have to load alike.
            var raw = loader.Await(LoadedBundle.OpenFolderAsync(_t["out/raw/shader/tool"])).bundle;
            Assert.NotNull(raw);
            AssertLoadsWholeShader(loader, raw!);
        }
    }

    /// <summary>
    /// One name that does not exist, then three that reach an existing file outside the source: by
    /// a plain "..", by a path that starts in glsl and climbs out (src/glsl/../../outside.frag is
    /// outside.frag beside src), and by a full path.
    /// </summary>
    public static TheoryData<string> BadSideFiles => new()
    {
        "glsl/missing.frag",
        "../outside.frag",
        "glsl/../../outside.frag",
        // Rooted: filled in by the test with the outside file's full path.
        "/",
    };

    [Theory]
    [MemberData(nameof(BadSideFiles))]
    public void A_pass_whose_side_file_is_missing_or_outside_the_folder_is_left_out_with_a_warning(string name)
    {
        WriteSource("src");
        // The file does exist, so the three outside cases can fail only because of where it lies,
        // not because it is missing.
        var outside = _t.WriteText("outside.frag", Secret);
        if (name == "/") name = outside;
        // The trailing "}," limits the replacement to the BASE pass. CHEAP also uses tool.frag,
        // but its brace is followed by "]", so it keeps its source and must still load.
        _t.WriteText("src/tool.json", Description.Replace("\"fragmentFile\": \"tool.frag\" },", $"\"fragmentFile\": \"{name}\" }},", StringComparison.Ordinal));

        var packed = Run("pack", _t["src"], _t["tool.ab"]);
        Assert.Equal(0, packed.Code);
        // Exactly one warning: dropping a pass must not set off further messages about the passes
        // that remain.
        var warning = Assert.Single(packed.Out.Split('\n'), l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains($"shader/tool.ab:tool: Shader 'Test/Tool': levels[0].passes[0].fragmentFile names '{name}', which is not a file beside the description", warning);

        // The exclusion is checked on the packed bytes themselves, since a dropped pass alone
        // would not prove that the outside text stayed out.
        using var zip = ZipFile.OpenRead(_t["tool.ab"]);
        using (var reader = new StreamReader(zip.GetEntry("assets/tool.json")!.Open()))
            Assert.DoesNotContain("not for the bundle", reader.ReadToEnd());
        using var loader = new Loader();
        var shader = Assert.IsType<Shader>(loader.Load(loader.Open(_t["tool.ab"]), "tool"));
        // Only BASE is gone. OUTLINE moves up to index 0 of its level, and the second level is
        // untouched.
        Assert.Equal([["OUTLINE"], ["CHEAP"]], shader.Levels.Select(l => l.Passes.Select(p => p.Name).ToArray()));
    }

    [Fact]
    public void A_description_left_with_no_pass_packs_with_warnings_that_say_so_and_loads_as_drawing_nothing()
    {
        // Neither GLSL file is written, so the single pass has no source and the shader is left
        // without any pass.
        _t.WriteText("src/bundle.json", """{ "name": "shader/tool.ab", "assets": [ { "name": "tool", "type": "Shader", "file": "tool.json" } ] }""");
        _t.WriteText("src/tool.json", """
            { "name": "Test/Empty", "levels": [ { "lod": 100, "passes": [ { "vertexFile": "none.vert", "fragmentFile": "none.frag" } ] } ] }
            """);
        var packed = Run("pack", _t["src"], _t["tool.ab"]);
        // An empty shader is a warning and not an error: the bundle is still written, and the
        // shader loads under its name but reports itself unsupported.
        Assert.Equal(0, packed.Code);
        Assert.Contains("warning: shader/tool.ab:tool: Shader 'Test/Empty': levels[0].passes[0].vertexFile names 'none.vert'", packed.Out);
        Assert.Contains("warning: shader/tool.ab:tool: the shader description has no pass left; it will draw nothing", packed.Out);

        using var loader = new Loader();
        var shader = Assert.IsType<Shader>(loader.Load(loader.Open(_t["tool.ab"]), "tool"));
        Assert.Equal("Test/Empty", shader.name);
        Assert.False(shader.isSupported);
    }
}
