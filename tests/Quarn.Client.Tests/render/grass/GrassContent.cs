using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Render.Grass;

/// <summary>The sample content's grass shader (from its sources) and blade mesh (as the content build made it).</summary>
public static class GrassContent
{
    public static Shader Shader() =>
        ShaderReader.ReadFile(Path.Combine(SampleContent.RepoRoot(), "content", "bundles", "shader", "default", "grass.json"))
        ?? throw new InvalidOperationException("the grass shader does not read");

    public static Mesh BladeMesh() =>
        MeshFormat.Read(File.ReadAllBytes(Path.Combine(SampleContent.BuiltPath, "raw", "map", "test", "grass_blades.mesh")));
}
