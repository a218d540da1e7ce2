using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.StepBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Meshes on the GPU: uploads, changes, big index ranges, bad indices, freeing, and instanced draws.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class MeshWindowTests
{
    private const int Columns = 33, Rows = 31, Cell = 4;

    private const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        #ifdef INSTANCING
        layout(location = 6) in mat4 _InstanceMatrix;
        uniform vec4 _Colors[1023];
        uniform vec4 _Tints[1023];
        uniform vec4 _Offsets[1023];
        #endif
        flat out vec4 v_color;
        void main()
        {
        #ifdef INSTANCING
            v_color = vec4(_Colors[gl_InstanceID].r, _Tints[gl_InstanceID].g, _Offsets[gl_InstanceID].b, 1.0);
            gl_Position = _MatrixVP * _InstanceMatrix * vec4(position, 1.0);
        #else
            v_color = vec4(1.0, 0.0, 1.0, 1.0);
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);
        #endif
        }
        """;

    private const string FlatFragment = """
        #version 330
        flat in vec4 v_color;
        out vec4 fragColor;
        void main()
        {
            fragColor = v_color;
        }
        """;

    [WindowFact]
    public void Instances_with_colours_from_three_uniform_arrays_fill_every_cell_of_a_checkerboard_in_one_draw_call()
    {
        using var logs = new CaptureLogSink();
        using var bench = new StepBench("quarn instancing");
        Assert.Contains(logs.Messages, m => m.Contains("vertex uniform components", StringComparison.Ordinal));
        Assert.True(bench.Renderer.MaxVertexUniformComponents >= RaylibRenderer.InstanceArrayComponents,
            $"this GL allows {bench.Renderer.MaxVertexUniformComponents} vertex uniform components");

        int n = Columns * Rows;
        var matrices = new Matrix4x4[n];
        Vector4[] colours = new Vector4[n], tints = new Vector4[n], offsets = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            matrices[i] = Matrix4x4.CreateScale(2f / Columns, 2f / Rows, 1) * Matrix4x4.CreateTranslation(-1 + cx * 2f / Columns, -1 + cy * 2f / Rows, 0);
            colours[i] = new Vector4((cx + cy) % 2, 0, 0, 0);
            tints[i] = new Vector4(0, cx / 32f, 0, 0);
            offsets[i] = new Vector4(0, 0, cy / 30f, 0);
        }
        var variant = Variant("Test/Instanced", InstancedVertex, FlatFragment, StepBench.Overwrite);
        var target = new TargetTexture(Columns * Cell, Rows * Cell, 0);
        var plain = new TargetTexture(8, 8, 0);
        var quad = Quad(0, 0, 1, 1);

        bench.SetTarget(target);
        bench.Clear(new Color(0.5f, 0.5f, 0.5f));
        bench.DrawInstanced(quad, variant, matrices,
            ("_MatrixVP", Matrix(Matrix4x4.Identity)), ("_Colors", ShaderValue.FromVectors(colours)),
            ("_Tints", ShaderValue.FromVectors(tints)), ("_Offsets", ShaderValue.FromVectors(offsets)));
        var px = bench.Read(0, 0, Columns * Cell, Rows * Cell);
        Assert.Equal(1, bench.Renderer.DrawCalls);

        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            AssertPixel(px, cx * Cell + Cell / 2, cy * Cell + Cell / 2,
                ((cx + cy) % 2 * 255, (int)MathF.Round(cx / 32f * 255), (int)MathF.Round(cy / 30f * 255)), what: $"cell ({cx},{cy})");
        }

        // The same variant drawn without instances is its other program (no INSTANCING defined).
        bench.SetTarget(plain);
        bench.DrawMesh(Quad(-1, -1, 1, 1), variant, values: Identity);
        AssertPixel(bench.Read(0, 0, 8, 8), 4, 4, (255, 0, 255), what: "not instanced");
    }

    [WindowFact]
    public void A_changed_mesh_is_uploaded_again_and_a_destroyed_one_is_freed()
    {
        using var bench = new StepBench("quarn mesh changes");
        var variant = Variant("Test/Solid", ColorVertex, ColorFragment, StepBench.Overwrite);
        var target = new TargetTexture(20, 10, 0);
        var mesh = Quad(-1, -1, 0, 1);
        var meshes = bench.Renderer.Meshes!;

        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        var px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 5, 5, (255, 0, 0));
        AssertPixel(px, 15, 5, (0, 0, 0));
        int uploads = meshes.UploadCount;

        mesh.vertices = [new(0, -1, 0), new(1, -1, 0), new(0, 1, 0), new(1, 1, 0)];
        mesh.MarkChanged();
        bench.NextFrame();
        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 5, 5, (0, 0, 0), what: "old place");
        AssertPixel(px, 15, 5, (255, 0, 0), what: "new place");
        Assert.Equal(uploads + 1, meshes.UploadCount);

        int freed = meshes.FreedCount;
        EngineObject.DestroyImmediate(mesh);
        bench.NextFrame();
        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 15, 5, (0, 0, 0), what: "destroyed: not drawn");
        Assert.Equal(freed + 1, meshes.FreedCount);
        Assert.Null(mesh.NativeHandle);
    }

    [WindowFact]
    public void Meshes_beyond_sixteen_bit_indices_draw_and_a_sub_mesh_with_indices_outside_its_vertices_is_left_out()
    {
        using var logs = new CaptureLogSink();
        using var bench = new StepBench("quarn big meshes");
        var variant = Variant("Test/Solid", ColorVertex, ColorFragment, StepBench.Overwrite);
        var target = new TargetTexture(20, 10, 0);

        // 70,000 vertices; the drawn quad is made of the last four.
        var big = new Mesh { name = "big", vertices = new Vector3[70_000] };
        var v = big.vertices;
        v[^4] = new(-1, -1, 0); v[^3] = new(0, -1, 0); v[^2] = new(-1, 1, 0); v[^1] = new(0, 1, 0);
        int a = 69_996;
        big.triangles = [a, a + 2, a + 1, a + 2, a + 3, a + 1];

        var bad = Quad(0, -1, 1, 1);
        bad.name = "bad";
        bad.SubMeshes.Add([0, 2, 99]);

        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(big, variant, values: With(("_Color", Colour(0, 0, 1))));
        ref var step = ref bench.List.AddStep(RenderStepKind.DrawMesh);
        step.Mesh = bad;
        step.SubMesh = 1;
        step.Variant = variant;
        bench.DrawMesh(bad, variant, values: With(("_Color", Colour(0, 1, 0))));
        var px = bench.Read(0, 0, 20, 10);

        AssertPixel(px, 5, 5, (0, 0, 255), what: "the big mesh");
        AssertPixel(px, 15, 5, (0, 255, 0), what: "the good sub-mesh of the bad mesh");
        Assert.Contains(logs.Messages, m => m.Contains("Mesh 'bad' sub-mesh 1", StringComparison.Ordinal));
        Assert.False(((GlMesh)big.NativeHandle!).ShortIndices);
    }
}
