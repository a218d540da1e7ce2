/*
 * Checks the built-in shapes and the Mesh type: winding, normals, sizes, bounds, version and
 * cloning. Shape makes a new mesh for a name and Triangles turns its index list into corner
 * positions with a normal. The winding tests both run on these, one in the mesh's own space and
 * one through a camera's projection, so a change to the index order or to the projection has to
 * satisfy both. The other tests read a mesh's data, or change it and read it back.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Assets;

public sealed class MeshTests : EngineTest
{
    public static TheoryData<string> Shapes => ["quad", "plane", "cube", "sphere"];

    /// <summary>
    /// Any name not listed gives the sphere, so a misspelt name in the test data would test the
    /// sphere without a warning.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "quad" => MeshShapes.Quad(),
        "plane" => MeshShapes.Plane(),
        "cube" => MeshShapes.Cube(),
        _ => MeshShapes.Sphere(),
    };

    /// <summary>
    /// Takes the indices three at a time and throws if their count is not a multiple of three. The
    /// normal is the normalized sum of the three corner normals: the face's own on flat shapes, a
    /// smoothed one on the sphere.
    /// </summary>
    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)> Triangles(Mesh m)
    {
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            yield return (m.vertices[t[i]], m.vertices[t[i + 1]], m.vertices[t[i + 2]],
                Vector3.Normalize(m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]]));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_turns_clockwise_round_its_outward_normal(string shape)
    {
        var mesh = Shape(shape);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.NotEmpty(mesh.triangles);
        foreach (var (a, b, c, n) in Triangles(mesh))
        {
            // Seen from the normal's side, a -> b -> c runs clockwise, so this cross product (whose
            // components do not depend on handedness) points along the normal, out of the face.
            var cross = Vector3.Cross(b - a, c - a);
            // Comes before the direction check because normalizing a zero vector gives NaN, which
            // would fail there with a misleading message about winding.
            Assert.True(cross.Length() > 1e-6f, $"{shape}: a degenerate triangle");
            // A limit of 0.9 allows about 26 degrees, since a flat facet of the sphere does not
            // match its smoothed normal exactly.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), n) > 0.9f, $"{shape}: triangle {a} {b} {c} turns the wrong way");
        }
        // The normals point out of the solids and to the documented sides of the flat ones.
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var n = mesh.normals[i];
            switch (shape)
            {
                case "quad": Assert.Equal(-Vector3.UnitZ, n); break;
                case "plane": Assert.Equal(Vector3.UnitY, n); break;
                // The cube and the sphere are centred on the origin, so a vertex's position is
                // itself an outward direction.
                default: Assert.True(Vector3.Dot(n, mesh.vertices[i]) > 0, $"{shape}: normal {n} at {mesh.vertices[i]} points in"); break;
            }
        }
    }

    /// <summary>
    /// A shape and the direction from the origin to the camera, whose length does not matter
    /// because the test scales it to 20 units. The quad and the plane are viewed only from their
    /// front sides.
    /// </summary>
    public static TheoryData<string, float, float, float> Views => new()
    {
        { "quad", 0, 0, -1 }, { "plane", 0, 1, 0.01f }, { "plane", 0.3f, 1, -0.4f },
        { "cube", 0, 0, -1 }, { "cube", 1, 0.5f, 0.2f }, { "cube", -0.3f, -1, 0.6f },
        { "sphere", 0, 0, -1 }, { "sphere", 0.4f, 1, 0.3f }, { "sphere", -1, -0.2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Faces_towards_a_camera_project_clockwise_on_the_screen_and_faces_away_anticlockwise(string shape, float x, float y, float z)
    {
        using var host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var from = Vector3.Normalize(new Vector3(x, y, z)) * 20;
        cam.transform.position = from;
        // The up vector must not run along the line of sight, so a camera near the vertical uses
        // Z. The test is on y as given, not normalized: (0.4, 1, 0.3) takes Z although its unit y
        // is about 0.89.
        cam.transform.LookAt(Vector3.Zero, MathF.Abs(y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        int front = 0, back = 0;
        foreach (var (a, b, c, n) in Triangles(Shape(shape)))
        {
            var centre = (a + b + c) / 3;
            // The cosine of the angle between the normal and the direction to the camera, positive
            // when the face is turned towards it.
            float facing = Vector3.Dot(n, Vector3.Normalize(from - centre));
            // Near the outline a facet of the sphere can face the other way than its smoothed normal: leave those out.
            if (MathF.Abs(facing) < 0.2f) continue;
            var sa = cam.WorldToScreenPoint(a);
            var sb = cam.WorldToScreenPoint(b);
            var sc = cam.WorldToScreenPoint(c);
            // Screen pixels run up from the lower left: a negative signed area is clockwise.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            // For example, corners at (0, 0), (0, 1) and (1, 0) go up and then down to the right,
            // and give 0 * 0 - 1 * 1 = -1, which is clockwise.
            if (facing > 0)
            {
                Assert.True(area < 0, $"{shape}: a face towards the camera projects anticlockwise");
                front++;
            }
            else
            {
                Assert.True(area > 0, $"{shape}: a face away from the camera projects clockwise");
                back++;
            }
        }
        // The counts guard against a pass in which every triangle was skipped. Only the closed
        // shapes must show back faces, because the flat ones are seen from the front.
        Assert.True(front > 0, "the camera sees no front face");
        if (shape is "cube" or "sphere") Assert.True(back > 0);
    }

    [Fact]
    public void The_shapes_have_their_documented_sizes_and_counts()
    {
        var cube = MeshShapes.Cube();
        // Six faces with four corners of their own make 24, and two triangles a face make 36
        // indices.
        Assert.Equal(24, cube.vertexCount);
        Assert.Equal(36, cube.triangles.Length);
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), cube.bounds);
        var plane = MeshShapes.Plane();
        // A grid of 11 by 11 vertices makes 10 by 10 cells, and two triangles in each give 600
        // indices.
        Assert.Equal(121, plane.vertexCount);
        Assert.Equal(600, plane.triangles.Length);
        Assert.Equal((new Vector3(-5, 0, -5), new Vector3(5, 0, 5)), plane.bounds);
        var sphere = MeshShapes.Sphere();
        Assert.All(sphere.vertices, v => Assert.Equal(0.5f, v.Length(), 4));
        Assert.Equal([0, 2, 1, 2, 3, 1], MeshShapes.Quad().triangles);
    }

    [Theory]
    [InlineData("quad")]
    [InlineData("plane")]
    [InlineData("cube")]
    public void Recalculated_normals_of_the_flat_shapes_match_their_own(string shape)
    {
        var mesh = Shape(shape);
        // Copied first, so that the comparison still holds the old normals if the recalculation
        // writes into the same array.
        var own = (Vector3[])mesh.normals.Clone();
        int version = mesh.Version;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version);
        // No vertex is shared by two faces, so the face normals come back exactly.
        for (int i = 0; i < own.Length; i++)
            Assert.True(Vector3.Distance(own[i], mesh.normals[i]) <= 1e-5f, $"{shape}: {own[i]} became {mesh.normals[i]}");
    }

    [Fact]
    public void Recalculated_normals_of_the_sphere_point_outwards()
    {
        var sphere = MeshShapes.Sphere();
        sphere.RecalculateNormals();
        // A vertex that no triangle uses has no face to take a normal from, so it is left out of
        // the check.
        var used = sphere.triangles.ToHashSet();
        for (int i = 0; i < sphere.vertexCount; i++)
            if (used.Contains(i)) Assert.True(Vector3.Dot(sphere.normals[i], Vector3.Normalize(sphere.vertices[i])) > 0.95f, $"normal {sphere.normals[i]} at {sphere.vertices[i]}");
    }

    [Fact]
    public void Bounds_follow_the_vertices_until_set_and_again_after_recalculation()
    {
        var mesh = MeshShapes.Quad();
        Assert.Equal((new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0)), mesh.bounds);

        mesh.vertices = [new(0, 0, 0), new(2, 3, 4)];
        Assert.Equal((Vector3.Zero, new Vector3(2, 3, 4)), mesh.bounds);

        mesh.bounds = (new Vector3(5), new Vector3(-5)); // given corners in any order
        // Once bounds are set by hand, new vertices no longer move them: the box stays at 5 either
        // way instead of shrinking to (1, 1, 1).
        mesh.vertices = [new(1, 1, 1)];
        Assert.Equal((new Vector3(-5), new Vector3(5)), mesh.bounds);

        mesh.vertices[0] = new Vector3(7, 8, 9); // changed in place
        // A write into the array is not noticed by itself. The recalculation reads the vertices
        // again and also drops the box set by hand.
        mesh.RecalculateBounds();
        Assert.Equal((new Vector3(7, 8, 9), new Vector3(7, 8, 9)), mesh.bounds);
    }

    [Fact]
    public void Changes_move_the_version_and_clones_keep_what_matters()
    {
        var mesh = MeshShapes.Quad();
        int v = mesh.Version;
        mesh.uv2 = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero];
        Assert.True(mesh.Version > v);
        // Read again, so the next check shows that setting the triangles moves the version by
        // itself.
        v = mesh.Version;
        mesh.triangles = [0, 1, 2];
        Assert.True(mesh.Version > v);

        mesh.MarkDynamic();
        mesh.bounds = (Vector3.Zero, Vector3.One);
        var copy = mesh.Clone();
        Assert.True(copy.isDynamic);
        Assert.Equal((Vector3.Zero, Vector3.One), copy.bounds);
        Assert.Equal(mesh.tangents, copy.tangents);
        // Equal contents in a separate array: a later change in place to one mesh must not show in
        // the other.
        Assert.NotSame(mesh.tangents, copy.tangents);
    }
}
