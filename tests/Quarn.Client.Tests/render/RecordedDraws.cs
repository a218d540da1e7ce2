using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// What the cameras of the last recorded frame drew, as the drawing backend gets it: a drawer's draw
/// steps by camera, the variant's keywords and the values resolved for the pass's uniforms.
/// </summary>
public static class RecordedDraws
{
    /// <summary>A drawer on its own object: the mesh is named after the object, so its draws can be told apart.</summary>
    public static MeshDrawer MakeDrawer(string name, string shader, Vector3 position, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        mesh ??= MeshShapes.Cube();
        mesh.name = name;
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = new Material(Shader.Find(shader) ?? throw new InvalidOperationException("no shader " + shader));
        return drawer;
    }

    /// <summary>The draw steps a camera recorded of a drawer's mesh in the world's last frame.</summary>
    public static RenderStep[] Of(World world, Camera camera, MeshDrawer drawer)
    {
        var mesh = drawer.GetComponent<MeshHolder>()!.sharedMesh;
        return RenderDevice.FrameOf(world).Steps.ToArray()
            .Where(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Camera, camera) && ReferenceEquals(s.Mesh, mesh))
            .ToArray();
    }

    /// <summary>The one draw a camera made of a drawer.</summary>
    public static RenderStep Single(World world, Camera camera, MeshDrawer drawer) => Assert.Single(Of(world, camera, drawer));

    /// <summary>Whether the step's program was built with the keyword defined.</summary>
    public static bool Has(in RenderStep step, string keyword) => step.Variant!.Defines.Contains(keyword);

    /// <summary>The value the step's draw resolved for a uniform of its pass.</summary>
    public static ShaderValue ValueOf(World world, in RenderStep step, string uniform)
    {
        var uniforms = step.Variant!.Pass.Uniforms;
        int index = -1;
        for (int i = 0; i < uniforms.Count; i++)
            if (uniforms[i].Name == uniform) index = i;
        Assert.True(index >= 0, $"the pass of {step.Variant.Pass.Shader?.name} has no uniform {uniform}");
        foreach (var v in RenderDevice.FrameOf(world).Values.Slice(step.ValuesStart, step.ValuesCount))
            if (v.UniformIndex == index) return v.Value;
        throw new Xunit.Sdk.XunitException($"the draw has no value for {uniform}");
    }

    public static Vector4 VectorOf(World world, in RenderStep step, string uniform) => ValueOf(world, step, uniform).Vector;
}
