using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Which level and which variant of a shader a scene object is drawn with, seen in the picture.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineShaderChoiceTests
{
    private const int Size = 32;
    private static readonly Color Background = new(0.5f, 0.5f, 0.5f);
    private const string Solid = "\"cull\": \"back\", \"depthTest\": \"lequal\", \"depthWrite\": true";

    private static string Fragment(string body) => $$"""
        #version 330
        out vec4 fragColor;
        void main()
        {
        {{body}}
        }
        """;

    private static string Pass(string colour) =>
        $$"""{ "name": "MAIN", {{Solid}}, "vertex": {{Json(MeshVertex)}}, "fragment": {{Json(Fragment($"fragColor = vec4({colour}, 1.0);"))}} }""";

    /// <summary>A quad filling the middle of the picture of a camera 3 units in front of it.</summary>
    private static (Camera cam, Material material) Scene(Shader shader)
    {
        var cam = SceneBench.Camera("camera", new TargetTexture(Size, Size, 24) { name = "picture" }, new Vector3(0, 0, -3), Vector3.Zero, Background);
        var material = new Material(shader);
        Drawn("quad", MeshShapes.Quad(), material, Vector3.Zero, new Vector3(2, 2, 1));
        return (cam, material);
    }

    [WindowTheory]
    [InlineData(int.MaxValue, int.MaxValue, "red")]
    [InlineData(300, int.MaxValue, "red")]
    [InlineData(200, int.MaxValue, "blue")]
    [InlineData(int.MaxValue, 200, "blue")]
    [InlineData(250, 350, "blue")]
    [InlineData(350, 100, "blue")]
    [InlineData(50, int.MaxValue, null)]
    [InlineData(int.MaxValue, 99, null)]
    public void The_level_drawn_is_the_first_within_both_the_global_and_the_shaders_limit(int globalMax, int shaderMax, string? drawn)
    {
        using var logs = new CaptureLogSink();
        using var bench = new SceneBench("quarn shader levels", Size, Size);
        var shader = ReadShader($$"""
            { "name": "Test/Levels",
              "levels": [ { "lod": 300, "passes": [ {{Pass("1.0, 0.0, 0.0")}} ] },
                          { "lod": 100, "passes": [ {{Pass("0.0, 0.0, 1.0")}} ] } ] }
            """);
        var (cam, _) = Scene(shader);
        Shader.globalMaximumLOD = globalMax;
        shader.maximumLOD = shaderMax;

        bench.Step(3);
        var want = drawn switch { "red" => new Color(1, 0, 0), "blue" => new Color(0, 0, 1), _ => Background };
        StepBench.AssertPixel(Read(cam.targetTexture!), Size / 2, Size / 2, Bytes(want), what: drawn ?? "nothing drawn");
        int max = Math.Min(globalMax, shaderMax);
        var said = logs.Messages.Where(m => m.Contains("Shader 'Test/Levels' has no level", StringComparison.Ordinal)).ToArray();
        if (drawn is null) Assert.Equal([$"Shader 'Test/Levels' has no level at or below {max}; what it draws is left out."], said);
        else Assert.Empty(said);
    }

    [WindowTheory]
    [InlineData(null, null, "red")]
    [InlineData("KW_GREEN", null, "green")]
    [InlineData(null, "KW_YELLOW", "yellow")]
    [InlineData("KW_GREEN", "KW_YELLOW", "yellow")]
    [InlineData("KW_YELLOW", "KW_GREEN", "green")]
    public void A_keyword_switched_globally_or_on_the_material_picks_the_variant_and_the_materials_wins(string? global, string? onMaterial, string drawn)
    {
        using var bench = new SceneBench("quarn shader keywords", Size, Size);
        string fragment = Fragment("""
            #if defined(KW_GREEN)
                fragColor = vec4(0.0, 1.0, 0.0, 1.0);
            #elif defined(KW_YELLOW)
                fragColor = vec4(1.0, 1.0, 0.0, 1.0);
            #else
                fragColor = vec4(1.0, 0.0, 0.0, 1.0);
            #endif
            """);
        var shader = OnePass("Test/Keywords", MeshVertex, fragment, state: Solid, top: "\"keywords\": [ [\"_\", \"KW_GREEN\", \"KW_YELLOW\"] ],");
        var (cam, material) = Scene(shader);
        if (global is not null) Shader.EnableKeyword(global);
        if (onMaterial is not null) material.EnableKeyword(onMaterial);

        bench.Step(2);
        var want = drawn switch { "green" => new Color(0, 1, 0), "yellow" => new Color(1, 1, 0), _ => new Color(1, 0, 0) };
        StepBench.AssertPixel(Read(cam.targetTexture!), Size / 2, Size / 2, Bytes(want), what: drawn);
    }
}
