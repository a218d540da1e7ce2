using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// Ready-made meshes, each new on every call (the caller owns it). All are wound like every mesh of the
/// engine: a face's corners run clockwise as seen from the side its normal points to, which is the side
/// the 3D passes draw.
/// <list type="bullet">
/// <item><see cref="Quad"/>: 1 x 1 in the XY plane facing -z (toward a camera placed in front of it).</item>
/// <item><see cref="Plane"/>: 10 x 10 in the XZ plane facing up, 10 x 10 cells.</item>
/// <item><see cref="Cube"/>: 1 x 1 x 1 around the origin, 4 vertices per face, normals out.</item>
/// <item><see cref="Sphere"/>: diameter 1 around the origin, latitude and longitude rings, normals out.</item>
/// </list>
/// </summary>
public static class MeshShapes
{
    public static Mesh Quad()
    {
        var mesh = new Mesh
        {
            name = "Quad",
            vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            tangents = [new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1)],
        };
        mesh.triangles = [0, 2, 1, 2, 3, 1];
        return mesh;
    }

    public static Mesh Plane(int cells = 10)
    {
        cells = Math.Clamp(cells, 1, 10);
        var b = new Builder("Plane");
        b.Patch(new Vector3(-5, 0, -5), new Vector3(10, 0, 0), Vector3.UnitY, cells, cells);
        return b.Finish();
    }

    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        // One patch per face: the corner it starts from, its u edge and its outward normal.
        b.Patch(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitX, -Vector3.UnitZ, 1, 1);
        b.Patch(new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitX, Vector3.UnitZ, 1, 1);
        b.Patch(new Vector3(0.5f, -0.5f, -0.5f), Vector3.UnitZ, Vector3.UnitX, 1, 1);
        b.Patch(new Vector3(-0.5f, -0.5f, 0.5f), -Vector3.UnitZ, -Vector3.UnitX, 1, 1);
        b.Patch(new Vector3(-0.5f, 0.5f, -0.5f), Vector3.UnitX, Vector3.UnitY, 1, 1);
        b.Patch(new Vector3(-0.5f, -0.5f, 0.5f), Vector3.UnitX, -Vector3.UnitY, 1, 1);
        return b.Finish();
    }

    public static Mesh Sphere(int longitudes = 24, int latitudes = 16)
    {
        int m = Math.Max(3, longitudes), n = Math.Max(2, latitudes);
        const float r = 0.5f;
        var b = new Builder("Sphere");
        // Rows from the south pole (i = 0) to the north pole (i = n); columns round the vertical axis.
        for (int i = 0; i <= n; i++)
        {
            float theta = MathF.PI * i / n;
            for (int j = 0; j <= m; j++)
            {
                float phi = 2 * MathF.PI * j / m;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(dir * r, dir, new Vector2((float)j / m, (float)i / n));
            }
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < m; j++)
            {
                int p00 = i * (m + 1) + j, p10 = p00 + 1, p01 = p00 + m + 1, p11 = p01 + 1;
                // Going round (u) and then up (v) turns against the outward normal, as in every patch;
                // at the poles one of the two triangles of a cell has two corners on the pole and is left out.
                if (i > 0) b.Triangle(p00, p01, p10);
                if (i < n - 1) b.Triangle(p01, p11, p10);
            }
        }
        return b.Finish();
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _triangles = [];

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c) => _triangles.AddRange([a, b, c]);

        /// <summary>
        /// A flat grid from <paramref name="origin"/> along <paramref name="u"/> and v = u x normal (same
        /// length as u), so that u x v points against the normal: the triangles (p00, p01, p10) and
        /// (p01, p11, p10) of each cell then run clockwise as seen from the normal's side.
        /// </summary>
        public void Patch(Vector3 origin, Vector3 u, Vector3 normal, int cellsU, int cellsV)
        {
            var v = Vector3.Cross(u, normal);
            int first = _positions.Count;
            for (int j = 0; j <= cellsV; j++)
                for (int i = 0; i <= cellsU; i++)
                {
                    float s = (float)i / cellsU, t = (float)j / cellsV;
                    Add(origin + u * s + v * t, normal, new Vector2(s, t));
                }
            for (int j = 0; j < cellsV; j++)
                for (int i = 0; i < cellsU; i++)
                {
                    int p00 = first + j * (cellsU + 1) + i, p10 = p00 + 1, p01 = p00 + cellsU + 1, p11 = p01 + 1;
                    Triangle(p00, p01, p10);
                    Triangle(p01, p11, p10);
                }
        }

        public Mesh Finish()
        {
            var mesh = new Mesh
            {
                name = name,
                vertices = [.. _positions],
                normals = [.. _normals],
                uv = [.. _uvs],
            };
            mesh.triangles = [.. _triangles];
            return mesh;
        }
    }
}
