using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

/// <summary>
/// A headless 800x600 host whose frames are recorded, with hand-built shaders (no shader library) and
/// helpers that read the recording back as short lines.
/// </summary>
public abstract class RecorderTest : EngineTest, IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly CaptureLogSink Logged = new();

    protected RecorderTest()
    {
        Host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
    }

    public void Dispose()
    {
        Logged.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected FrameDrawList Frame => RenderDevice.FrameOf(Host.World);

    /// <summary>A pass that declares the given uniforms (each a property of the same name).</summary>
    protected static ShaderPass Pass(string name, params (string uniform, UniformType type)[] uniforms) =>
        new(name, PassState.Opaque, "#version 330\n", "#version 330\n",
            uniforms.Select(u => new UniformInfo(u.uniform, Shader.PropertyToID(u.uniform), u.type, 0)).ToArray());

    /// <summary>A pass with one uniform array of the given length beside single uniforms.</summary>
    protected static ShaderPass PassWithArray(string name, (string uniform, UniformType type, int length) array, params (string uniform, UniformType type)[] uniforms) =>
        new(name, PassState.Opaque, "#version 330\n", "#version 330\n",
            uniforms.Select(u => new UniformInfo(u.uniform, Shader.PropertyToID(u.uniform), u.type, 0))
                .Append(new UniformInfo(array.uniform, Shader.PropertyToID(array.uniform), array.type, array.length)).ToArray());

    /// <summary>A shader of one level (lod 100, tag RenderType) with the given passes.</summary>
    protected static Shader OneLevelShader(string name, int queue, string renderType, params ShaderPass[] passes)
    {
        var level = new ShaderLevel(100, new Dictionary<string, string> { ["RenderType"] = renderType }, passes);
        return new Shader(name, [], [], [level]) { renderQueue = queue };
    }

    protected static Material Mat(string name, int queue = 2000, string renderType = "Opaque") =>
        new(OneLevelShader(name, queue, renderType, Pass("P", ("_ObjectToWorld", UniformType.Mat4)))) { name = name };

    protected static Camera MakeCamera(string name, Vector3 position, float depth = 0, ClearMode clear = ClearMode.SolidColor)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.transform.position = position;
        cam.depth = depth;
        cam.clearFlags = clear;
        cam.farClipPlane = 100;
        return cam;
    }

    /// <summary>A cube drawer at a place; its mesh carries the object's name, so its draws can be told apart.</summary>
    protected static MeshDrawer MakeDrawer(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var mesh = MeshShapes.Cube();
        mesh.name = name;
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = material;
        return drawer;
    }

    protected static string TargetName(TargetTexture? t) => t is null ? "screen" : t.name;

    /// <summary>One step as a short line: what it does and to what.</summary>
    protected static string Describe(in RenderStep s) => s.Kind switch
    {
        RenderStepKind.SetTarget => $"SetTarget {TargetName(s.Target)}",
        RenderStepKind.Clear => $"Clear{(s.ClearColor ? " colour" : "")}{(s.ClearDepth ? " depth" : "")}",
        RenderStepKind.DrawMesh => $"Draw {s.Mesh?.name}{(s.InstanceCount > 0 ? $" x{s.InstanceCount}" : "")}",
        RenderStepKind.DrawUI => "DrawUI",
        RenderStepKind.DrawVertices => $"DrawVertices {s.Count}",
        RenderStepKind.Copy => $"Copy {s.Source?.name} -> {TargetName(s.Target)}{(s.Variant is { } v ? $" via {v.Pass.Shader?.name}" : "")}",
        RenderStepKind.CopyDepth => $"CopyDepth {s.Target?.name}",
        RenderStepKind.Readback => "Readback",
        _ => s.Kind.ToString(),
    };

    protected string[] Steps() => Frame.Steps.ToArray().Select(s => Describe(s)).ToArray();

    /// <summary>The frame's steps with the journal's hook lines ("... @N", N the step count when written) put where they happened.</summary>
    protected string[] Timeline(int frame)
    {
        var hooks = Journal.InFrame(frame)
            .Where(l => l.Contains(" @"))
            .Select(l => (at: int.Parse(l[(l.LastIndexOf(" @", StringComparison.Ordinal) + 2)..]), text: l[..l.LastIndexOf(" @", StringComparison.Ordinal)]))
            .ToList();
        var steps = Steps();
        var all = new List<string>();
        for (int i = 0; i <= steps.Length; i++)
        {
            all.AddRange(hooks.Where(h => h.at == i).Select(h => h.text));
            if (i < steps.Length) all.Add(steps[i]);
        }
        return [.. all];
    }

    /// <summary>The value a step resolved for a uniform of its pass.</summary>
    protected ShaderValue ValueOf(in RenderStep step, string uniform)
    {
        var pass = step.Variant!.Pass;
        int index = pass.Uniforms.ToList().FindIndex(u => u.Name == uniform);
        Assert.True(index >= 0, $"the pass has no uniform {uniform}");
        var values = Frame.Values.Slice(step.ValuesStart, step.ValuesCount);
        foreach (var v in values)
            if (v.UniformIndex == index) return v.Value;
        throw new Xunit.Sdk.XunitException($"no value for {uniform}");
    }

    protected RenderStep[] DrawsOf(string meshName) =>
        Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh && s.Mesh?.name == meshName).ToArray();
}
