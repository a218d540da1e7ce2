/*
 * Draws small meshes into off-screen targets in a live GL context and reads the pixels back, to
 * check how the renderer uploads, refreshes, frees, indexes and instances mesh data. Each test
 * opens its own bench, builds a shader variant and meshes, then goes through SetTarget, Clear, the
 * draws and Read before comparing pixels at chosen points. Upload and free counters, native
 * handles and captured log messages cover what pixels cannot show. A changed or destroyed mesh is
 * drawn again only after NextFrame.
 */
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
    /// <summary>
    /// 33 × 31 gives 1023 instances, the declared length of the uniform arrays in InstancedVertex,
    /// so the grid reaches their last element. Changing a count also means changing those lengths
    /// and the divisors 32 and 30 (last column, last row) in the test.
    /// </summary>
    private const int Columns = 33, Rows = 31, Cell = 4;

    /// <summary>
    /// Takes red, green and blue from three different arrays, so a missing or swapped array shows
    /// in its own channel. The matrix attribute occupies locations 6 to 9, one per column. Without
    /// INSTANCING the colour is a fixed magenta, so one pixel tells which program ran.
    /// </summary>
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
        // Has to exist before the bench, because the message about vertex uniform components is
        // written while the bench starts up.
        using var logs = new CaptureLogSink();
        using var bench = new StepBench("quarn instancing");
        Assert.Contains(logs.Messages, m => m.Contains("vertex uniform components", StringComparison.Ordinal));
        // The three arrays alone take 3 × 1023 × 4 = 12,276 components, so the limit is checked
        // before anything is drawn.
        Assert.True(bench.Renderer.MaxVertexUniformComponents >= RaylibRenderer.InstanceArrayComponents,
            $"this GL allows {bench.Renderer.MaxVertexUniformComponents} vertex uniform components");

        int n = Columns * Rows;
        var matrices = new Matrix4x4[n];
        Vector4[] colours = new Vector4[n], tints = new Vector4[n], offsets = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            // Matrices apply left to right: the unit quad is scaled to one cell, then moved. Cell
            // (0,0) starts at (-1,-1) and cell (32,30) ends at (1,1), so the grid covers the whole
            // target at 4 × 4 pixels a cell.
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
        // Red in a drawn cell is 0 or 255, so half grey cannot pass for one. Black could, since
        // cell (0,0) is itself black.
        bench.Clear(new Color(0.5f, 0.5f, 0.5f));
        bench.DrawInstanced(quad, variant, matrices,
            ("_MatrixVP", Matrix(Matrix4x4.Identity)), ("_Colors", ShaderValue.FromVectors(colours)),
            ("_Tints", ShaderValue.FromVectors(tints)), ("_Offsets", ShaderValue.FromVectors(offsets)));
        var px = bench.Read(0, 0, Columns * Cell, Rows * Cell);
        // Checked before the plain draw below, while the count covers the instanced draw alone; a
        // batch split in two would give 2.
        Assert.Equal(1, bench.Renderer.DrawCalls);

        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            // Samples inside the cell, away from its edges. Cell (1,0) is read at pixel (6,2) and
            // expects (255, 8, 0), as 255 / 32 rounds to 8; cell (32,30) is read at (130,122) and
            // expects (0, 255, 255).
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
        // Covers the left half: x from -1 to 0 is pixels 0 to 9 of 20, so pixel 5 lies inside and
        // pixel 15 outside.
        var mesh = Quad(-1, -1, 0, 1);
        var meshes = bench.Renderer.Meshes!;

        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        var px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 5, 5, (255, 0, 0));
        AssertPixel(px, 15, 5, (0, 0, 0));
        // Baseline taken after the first draw, so the later comparison counts only what the change
        // causes.
        int uploads = meshes.UploadCount;

        // Moves the quad to the right half. The index list is kept, so the new corners must stay
        // in the order those indices expect.
        mesh.vertices = [new(0, -1, 0), new(1, -1, 0), new(0, 1, 0), new(1, 1, 0)];
        mesh.MarkChanged();
        bench.NextFrame();
        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 5, 5, (0, 0, 0), what: "old place");
        AssertPixel(px, 15, 5, (255, 0, 0), what: "new place");
        // Exactly one more upload: assigning the vertices and calling MarkChanged must not cost
        // two.
        Assert.Equal(uploads + 1, meshes.UploadCount);

        int freed = meshes.FreedCount;
        EngineObject.DestroyImmediate(mesh);
        bench.NextFrame();
        bench.SetTarget(target);
        // The target still holds the red quad from the last frame; without this clear, pixel 15
        // would stay red even if the destroyed mesh were skipped.
        bench.Clear(Color.black);
        bench.DrawMesh(mesh, variant, values: With(("_Color", Colour(1, 0, 0))));
        px = bench.Read(0, 0, 20, 10);
        AssertPixel(px, 15, 5, (0, 0, 0), what: "destroyed: not drawn");
        Assert.Equal(freed + 1, meshes.FreedCount);
        Assert.Null(mesh.NativeHandle);
    }

    [WindowFact]
    public void Sub_meshes_draw_alone_with_16_or_32_bit_indices_and_one_with_indices_outside_its_vertices_is_left_out()
    {
        using var logs = new CaptureLogSink();
        using var bench = new StepBench("quarn big meshes");
        var variant = Variant("Test/Solid", ColorVertex, ColorFragment, StepBench.Overwrite);
        var target = new TargetTexture(40, 10, 0);

        // Quads over the four quarters of the target (left to right), made of vertices 4q..4q+3.
        static Vector3[] Quarters(int count)
        {
            // The loop fills 16 vertices, so count must be at least 16; any beyond that stay at
            // the origin.
            var v = new Vector3[count];
            for (int q = 0; q < 4; q++)
            {
                float x0 = -1 + q * 0.5f, x1 = x0 + 0.5f;
                v[4 * q] = new(x0, -1, 0); v[4 * q + 1] = new(x1, -1, 0); v[4 * q + 2] = new(x0, 1, 0); v[4 * q + 3] = new(x1, 1, 0);
            }
            return v;
        }
        // Two triangles over four consecutive vertices: QuadOf(4) gives 4, 6, 5 and 6, 7, 5.
        static int[] QuadOf(int at) => [at, at + 2, at + 1, at + 2, at + 3, at + 1];

        // 16-bit: sub-mesh 1 is the second quarter; sub-mesh 2 points past the vertices.
        var small = new Mesh { name = "small", vertices = Quarters(16) };
        // Emptied first so that the lists added next get the numbers 0, 1 and 2 used by the draws
        // and the log message.
        small.SubMeshes.Clear();
        small.SubMeshes.Add(QuadOf(0));
        small.SubMeshes.Add(QuadOf(4));
        small.SubMeshes.Add([0, 2, 99]);
        // 32-bit: 70,000 vertices; sub-mesh 1 is the fourth quarter, moved to the last four vertices.
        var big = new Mesh { name = "big", vertices = new Vector3[70_000] };
        // Elements 12 to 15 are the fourth quarter. They are written into the array the mesh
        // returns, so this relies on the getter handing out its own array.
        Quarters(16).AsSpan(12, 4).CopyTo(big.vertices.AsSpan(69_996));
        big.SubMeshes.Clear();
        big.SubMeshes.Add(QuadOf(0));
        // Indices 69,996 to 69,999 exceed 65,535, the largest 16-bit value. Cut to 16 bits, 69,996
        // would become 4,460, a vertex at the origin, and the fourth quarter would stay black.
        big.SubMeshes.Add(QuadOf(69_996));

        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(small, variant, subMesh: 1, values: With(("_Color", Colour(0, 1, 0))));
        bench.DrawMesh(small, variant, subMesh: 2, values: With(("_Color", Colour(1, 0, 0))));
        // The sub-meshes are numbered 0 to 2, so 5 does not exist; the draw must be dropped with a
        // log message and leave no red behind.
        bench.DrawMesh(small, variant, subMesh: 5, values: With(("_Color", Colour(1, 0, 0))));
        bench.DrawMesh(big, variant, subMesh: 1, values: With(("_Color", Colour(0, 0, 1))));
        var px = bench.Read(0, 0, 40, 10);

        AssertPixel(px, 5, 5, (0, 0, 0), what: "first quarter: sub-mesh 0, not drawn");
        AssertPixel(px, 15, 5, (0, 255, 0), what: "second quarter: the small mesh's sub-mesh 1");
        AssertPixel(px, 25, 5, (0, 0, 0), what: "third quarter");
        AssertPixel(px, 35, 5, (0, 0, 255), what: "fourth quarter: the big mesh's sub-mesh 1");
        // The handles are read after the draws, once the renderer has attached its GL objects to
        // both meshes.
        Assert.True(((GlMesh)small.NativeHandle!).ShortIndices);
        Assert.False(((GlMesh)big.NativeHandle!).ShortIndices);
        Assert.Contains(logs.Messages, m => m.Contains("Mesh 'small' sub-mesh 2", StringComparison.Ordinal));
        Assert.Contains(logs.Messages, m => m.Contains("Mesh 'small' has no sub-mesh 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the tangent straight out as a colour, so its xyz must lie in 0 to 1 to survive the
    /// target's clamping. With _ShowSign above 0.5, red shows w instead: -1 maps to 0 and +1 to 1.
    /// </summary>
    private const string TangentVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 4) in vec4 tangent;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        uniform float _ShowSign;
        out vec4 v_color;
        void main()
        {
            v_color = _ShowSign > 0.5 ? vec4(0.5 + 0.5 * tangent.w, 0.0, 0.0, 1.0) : vec4(tangent.xyz, 1.0);
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec4 v_color;
        out vec4 fragColor;
        void main()
        {
            fragColor = v_color;
        }
        """;

    [WindowFact]
    public void A_shader_reading_attribute_4_sees_the_mesh_tangents_and_a_mesh_without_them_reads_the_default()
    {
        using var bench = new StepBench("quarn tangents");
        var variant = Variant("Test/Tangents", TangentVertex, PlainFragment, StepBench.Overwrite);
        var target = new TargetTexture(30, 10, 0);
        Vector4 tangent = new(0.2f, 0.6f, 0.8f, -1);
        // The three quads split the target into thirds of 10 pixels, sampled at 5, 15 and 25.
        var withTangents = Quad(-1, -1, -1 / 3f, 1);
        withTangents.tangents = [tangent, tangent, tangent, tangent];
        var sign = Quad(-1 / 3f, -1, 1 / 3f, 1);
        sign.tangents = [tangent, tangent, tangent, tangent];
        var without = Quad(1 / 3f, -1, 1, 1);

        bench.SetTarget(target);
        bench.Clear(Color.black);
        bench.DrawMesh(withTangents, variant, values: With(("_ShowSign", ShaderValue.FromFloat(0))));
        bench.DrawMesh(sign, variant, values: With(("_ShowSign", ShaderValue.FromFloat(1))));
        bench.DrawMesh(without, variant, values: With(("_ShowSign", ShaderValue.FromFloat(0))));
        var px = bench.Read(0, 0, 30, 10);

        // 0.2, 0.6 and 0.8 times 255.
        AssertPixel(px, 5, 5, (51, 153, 204), what: "the tangent's direction");
        AssertPixel(px, 15, 5, (0, 0, 0), what: "the tangent's sign, -1");
        // GL's own initial value for an attribute is (0, 0, 0, 1), which would give black; red
        // shows that (1, 0, 0) was supplied.
        AssertPixel(px, 25, 5, (255, 0, 0), what: "no tangents: along +x");
        Assert.True(((GlMesh)withTangents.NativeHandle!).HasTangents);
        Assert.False(((GlMesh)without.NativeHandle!).HasTangents);

        // New tangents are uploaded with the mesh's next version.
        withTangents.tangents = [Vector4.UnitY, Vector4.UnitY, Vector4.UnitY, Vector4.UnitY];
        bench.NextFrame();
        bench.SetTarget(target);
        // No clear this time: the pixel held (51, 153, 204), so green can only come from the new
        // tangents. MarkChanged is not called either; assigning the array has to be enough.
        bench.DrawMesh(withTangents, variant, values: With(("_ShowSign", ShaderValue.FromFloat(0))));
        AssertPixel(bench.Read(0, 0, 30, 10), 5, 5, (0, 255, 0), what: "changed tangents");
    }
}
