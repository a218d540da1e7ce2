/*
 * Draws many copies of a quad through one instanced call and checks each copy's own data.
 * Instancer queues the draw in Update, a camera picks it up in the same step, and the tests
 * compare the target with colours computed from the same arrays. The first test covers
 * per-instance colours, the instance limit and the number of render steps; the second covers
 * normals under each copy's own matrix.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Instanced draws queued with <see cref="ImmediateDraw.DrawInstanced"/>, picked up by a camera and drawn by the window.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineInstancingTests
{
    /// <summary>
    /// 33 times 31 is 1023, the length of the shader's _Colors array, so a larger grid needs a
    /// longer array there. Cell is the width of a cell in pixels, making the target 264 by 248.
    /// </summary>
    private const int Columns = 33, Rows = 31, Cell = 8;

    // Each instance takes its colour from a per-instance array by its instance number.
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        #ifdef INSTANCING
        layout(location = 6) in mat4 _InstanceMatrix;
        uniform vec4 _Colors[1023];
        #endif
        flat out vec4 vColor;
        void main()
        {
        #ifdef INSTANCING
            vColor = _Colors[gl_InstanceID];
            gl_Position = _MatrixVP * _InstanceMatrix * vec4(inPosition, 1.0);
        #else
            vColor = vec4(1.0, 0.0, 1.0, 1.0);
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Passes the colour on unlit and uninterpolated, so a cell's pixel shows its array entry.
    /// Magenta would mean the branch without INSTANCING was used.
    /// </summary>
    private const string Fragment = """
        #version 330
        flat in vec4 vColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vColor;
        }
        """;

    [WindowFact]
    public void A_thousand_and_twenty_three_instances_fill_every_cell_of_a_checkerboard_with_their_own_colour_in_one_step()
    {
        using var bench = new SceneBench("quarn pipeline instancing");
        // One world unit per cell, seen straight on by an orthographic camera.
        var target = new TargetTexture(Columns * Cell, Rows * Cell, 24) { name = "cells" };
        var cam = SceneBench.Camera("camera", target, new Vector3(0, 0, -5), Vector3.Zero, new Color(0.5f, 0.5f, 0.5f));
        cam.orthographic = true;
        // The size is half the visible height: 15.5 units up and down make 31 units over 248
        // pixels, 8 pixels each.
        cam.orthographicSize = Rows / 2f;

        int n = Columns * Rows;
        var matrices = new Matrix4x4[n];
        var colours = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            // Centres the grid on the origin. Instance 34 is in column 1, row 1 and lands at x =
            // -16.5 + 1.5 = -15, y = -15.5 + 1.5 = -14.
            matrices[i] = Matrix4x4.CreateTranslation(-Columns / 2f + cx + 0.5f, -Rows / 2f + cy + 0.5f, 0);
            // Red follows the column and green the row, so no two cells share a colour and swapped
            // instances are noticed; blue alternates, so direct neighbours differ strongly.
            colours[i] = new Vector4(cx / 32f, cy / 30f, (cx + cy) % 2, 1);
        }
        var shader = OnePass("Test/InstanceColours", Vertex, Fragment, state: "\"cull\": \"back\", \"depthTest\": \"lequal\", \"depthWrite\": true");
        var material = new Material(shader) { enableInstancing = true };
        var block = new ValueBlock();
        block.SetVectorArray("_Colors", colours);
        var quad = MeshShapes.Quad();
        var drawer = new GameObject("instancer").AddComponent<Instancer>();
        (drawer.Mesh, drawer.Material, drawer.Matrices, drawer.Block) = (quad, material, matrices, block);

        // One copy more than a draw carries is refused whole.
        var tooMany = new Matrix4x4[ImmediateDraw.MaxInstances + 1];
        // Thrown at the call, so nothing of it is queued and the single draw step expected below
        // still holds.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImmediateDraw.DrawInstanced(quad, 0, material, tooMany, tooMany.Length, block));

        bench.Step();
        // Copied at once, so the list examined is that of the frame just stepped.
        var steps = RenderDevice.Frame.Steps.ToArray();
        var draw = Assert.Single(steps, s => s.Kind == RenderStepKind.DrawMesh);
        Assert.Equal(n, draw.InstanceCount);
        Assert.Same(cam, draw.Camera);

        var picture = Read(target);
        var wrong = new List<string>();
        for (int i = 0; i < n; i++)
        {
            int cx = i % Columns, cy = i / Columns;
            var want = Bytes(new Vector3(colours[i].X, colours[i].Y, colours[i].Z));
            // Looks at the middle of the cell, away from its edges; instance 34 is read at pixel
            // (12, 12).
            if (!Near(picture, cx * Cell + Cell / 2, cy * Cell + Cell / 2, want, 2, out var got))
                wrong.Add($"cell ({cx},{cy}): {got}, expected {want}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} cells differ:\n" + string.Join("\n", wrong.Take(12)));
    }

    [WindowFact]
    public void Instanced_lit_copies_turn_their_normals_with_their_own_matrices()
    {
        using var bench = new SceneBench("quarn instanced lit");
        var target = new TargetTexture(240, 80, 24) { name = "lit copies" };
        var cam = SceneBench.Camera("camera", target, new Vector3(0, 0, -10), Vector3.Zero, new Color(0, 0, 0));
        cam.orthographic = true;
        // Shows 4 units over 80 pixels, so 20 pixels to a unit; the copies at x = -4, 0 and 4 fall
        // near pixel columns 40, 120 and 200.
        cam.orthographicSize = 2;
        var light = new GameObject("sun");
        light.transform.forward = new Vector3(0, 0, 1);
        light.AddComponent<SceneLight>().intensity = 0.8f;
        var env = SceneEnvironment.Current;
        // A flat ambient of 0.1 and no fog leave a sum that can be worked out by hand for the
        // comparison below.
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new Color(0.1f, 0.1f, 0.1f);
        env.fog = false;

        // Three quads facing the camera, turned about y by 0, 40 and 70 degrees (and scaled unevenly,
        // which must not tilt their normals), side by side.
        float[] turns = [0, 40, 70];
        // Row-vector order: scaled, then turned, then moved. Turning after the move would swing
        // the outer copies round the origin.
        var matrices = turns.Select((deg, i) =>
            Matrix4x4.CreateScale(1.5f, 2, 1) * Matrix4x4.CreateRotationY(deg * MathF.PI / 180) * Matrix4x4.CreateTranslation(-4 + i * 4, 0, 0)).ToArray();
        var material = Material("Quarn/Lit", new Color(1, 0.5f, 0.25f));
        var drawer = new GameObject("instancer").AddComponent<Instancer>();
        (drawer.Mesh, drawer.Material, drawer.Matrices) = (MeshShapes.Quad(), material, matrices);

        bench.Step(2);
        var picture = Read(target);
        for (int i = 0; i < turns.Length; i++)
        {
            // The quad's normal -z turned about y; the light shines along +z, so n.l is the cosine.
            float nl = MathF.Cos(turns[i] * MathF.PI / 180);
            // Ambient plus light: the factor is 0.9 at 0 degrees, about 0.713 at 40 and 0.374 at
            // 70, so the middle copy should read about (182, 91, 45).
            var want = Bytes(new Vector3(1, 0.5f, 0.25f) * (0.1f + 0.8f * nl));
            var (x, y) = PixelOf(cam.worldToClipMatrix, matrices[i].Translation, target.width, target.height);
            StepBench.AssertPixel(picture, x, y, want, what: $"copy turned {turns[i]} degrees");
        }
    }

    /// <summary>Queues the same instanced draw every frame.</summary>
    private sealed class Instancer : FrameBehaviour
    {
        public Mesh? Mesh;
        public Material? Material;
        public Matrix4x4[] Matrices = [];
        /// <summary>
        /// Optional; the lit copies leave it null and take their colour from the material.
        /// </summary>
        public ValueBlock? Block;

        /// <summary>
        /// Mesh and Material must be set before the first frame. The count is the whole array, so
        /// Matrices decides how many copies are drawn.
        /// </summary>
        protected override void Update() => ImmediateDraw.DrawInstanced(Mesh!, 0, Material!, Matrices, Matrices.Length, Block);
    }
}
