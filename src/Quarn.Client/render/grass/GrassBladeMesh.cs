using System.Numerics;
using Quarn.Engine.Assets;

namespace vrok_grass;

/// <summary>
/// A tuft of grass for instanced drawing: three upright quads of 1 x 1 standing on y = 0 around the
/// origin, turned 0, 60 and 120 degrees about the vertical axis so the tuft looks full from any side.
/// Each quad is wound like the engine's quad (clockwise as seen from the side its normal points to);
/// its normal leans up, as grass is lit like the ground it covers.
/// </summary>
public static class GrassBladeMesh
{
    public const int Quads = 3;

    public static Mesh Make()
    {
        var vertices = new Vector3[Quads * 4];
        var uv = new Vector2[Quads * 4];
        var normals = new Vector3[Quads * 4];
        var triangles = new int[Quads * 6];
        for (int q = 0; q < Quads; q++)
        {
            var turn = Matrix4x4.CreateRotationY(q * MathF.PI / Quads);
            var normal = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, 0, -1), turn) + new Vector3(0, 0.5f, 0));
            ReadOnlySpan<Vector3> corners = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0)];
            for (int c = 0; c < 4; c++)
            {
                vertices[q * 4 + c] = Vector3.Transform(corners[c], turn);
                uv[q * 4 + c] = new Vector2(c % 2, c / 2);
                normals[q * 4 + c] = normal;
            }
            int b = q * 4;
            // The engine quad's order: (0, 2, 1) and (2, 3, 1).
            ReadOnlySpan<int> order = [0, 2, 1, 2, 3, 1];
            for (int k = 0; k < 6; k++) triangles[q * 6 + k] = b + order[k];
        }
        var mesh = new Mesh { name = "GrassBlades", vertices = vertices, uv = uv, normals = normals };
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }
}
