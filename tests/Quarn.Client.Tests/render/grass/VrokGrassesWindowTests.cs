using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Client.Tests.StartupViews;
using Quarn.TestDisplay;
using vrok_grass;

namespace Quarn.Client.Tests.Render.Grass;

/// <summary>
/// The instanced grass on GL pixels: what the octree query lets through is what the camera shows, and a
/// role beside a blade bends it away.
/// </summary>
public sealed class VrokGrassesWindowTests : RenderWindowTest, IClassFixture<DisplayFixture>
{
    private const int Size = 64;

    private Camera Eye(Vector3 at)
    {
        var camera = PictureCamera("eye", 0, at, Size);
        camera.fieldOfView = 60;
        camera.farClipPlane = 1000;
        // The grass culls for the main camera when it is given none.
        camera.gameObject.tag = "MainCamera";
        return camera;
    }

    private static VrokGrasses MakeGrass(VrokOcTree tree)
    {
        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = Color.white;
        env.fog = false;
        var template = new GameObject("blade");
        template.SetActive(false);
        template.AddComponent<MeshHolder>().sharedMesh = GrassContent.BladeMesh();
        var drawer = template.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = new Material(GrassContent.Shader());
        drawer.sharedMaterial.SetColor("_Color", new Color(0.3f, 0.9f, 0.2f));
        var grass = new GameObject("grass").AddComponent<VrokGrasses>();
        grass.grassPrefab = drawer;
        grass.data = new VrokGrassesData { tree = tree };
        return grass;
    }

    /// <summary>Tufts on a grid over x in [x0, x1] and z in [z0, z1], each scaled by <paramref name="scale"/>.</summary>
    private static void Patch(VrokOcTree tree, float x0, float x1, float z0, float z1, float step, float scale)
    {
        for (float z = z0; z <= z1; z += step)
            for (float x = x0; x <= x1; x += step)
                tree.AddObj(new VrokOcTreeObj(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0, z)));
    }

    private static int Lit(CameraPicture p, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < Size; y++)
            for (int x = x0; x < x1; x++)
                if (p.At(x, y) != (0, 0, 0)) n++;
        return n;
    }

    private static void KeepArtifact(CameraPicture picture, string file)
    {
        if (Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, file), picture.Picture!.EncodeToPNG());
    }

    [DisplayFact]
    public void APatch10To40UnitsAheadIsDrawnAndAPatch60To100UnitsAwayIsNot()
    {
        OpenWindow(96, 96, "quarn grass");
        var eye = Eye(new Vector3(0, 1.5f, 0));
        var tree = new VrokOcTree();
        // The near patch to the left of the view, the far one (tall tufts, plainly visible if drawn) to the right.
        Patch(tree, -8, -2, 10, 40, 1, 1);
        Patch(tree, 10, 30, 60, 100, 4, 8);
        var grass = MakeGrass(tree);

        StepFrames(3);
        var picture = eye.GetComponent<CameraPicture>()!;
        KeepArtifact(picture, "grass.png");
        int near = Lit(picture, 0, Size / 2), far = Lit(picture, Size / 2, Size);
        Assert.True(near > 40, $"the near patch shows in {near} pixels");
        Assert.Equal(0, far);
        var (r, g, b) = (from y in Enumerable.Range(0, Size) from x in Enumerable.Range(0, Size / 2)
                         let c = picture.At(x, y) where c != (0, 0, 0) select c).First();
        Assert.True(g > r && g > b, $"grass pixels are green, got ({r}, {g}, {b})");

        // The same far patch inside the cut is drawn: the empty right half above is the query's doing.
        grass.farClipPlane = 150;
        StepFrames(2);
        Assert.True(Lit(picture, Size / 2, Size) > 20, "the far patch does not show even inside the cut");
    }

    [DisplayFact]
    public void ARoleBesideABladeBendsItAwayFromTheRole()
    {
        OpenWindow(96, 96, "quarn grass bending");
        var eye = Eye(new Vector3(0, 1.5f, -2));
        var tree = new VrokOcTree();
        tree.AddObj(new VrokOcTreeObj(Matrix4x4.CreateScale(3) * Matrix4x4.CreateTranslation(0, 0, 4)));
        var grass = MakeGrass(tree);
        // Still air: only the role may move the blade.
        grass.windPower = 0;
        var picture = eye.GetComponent<CameraPicture>()!;

        StepFrames(2);
        var upright = picture.Picture!.GetRawTextureData().ToArray();
        float uprightX = CentreX(picture);

        var role = new GameObject("role");
        role.transform.position = new Vector3(2, 0, 4);
        role.AddComponent<VrokGrassCollider>().radius = 1;
        StepFrames(2);

        var bent = picture.Picture!.GetRawTextureData();
        int differing = 0;
        for (int i = 0; i < bent.Length; i += 4)
            if (Math.Abs(bent[i] - upright[i]) + Math.Abs(bent[i + 1] - upright[i + 1]) + Math.Abs(bent[i + 2] - upright[i + 2]) > 6) differing++;
        Assert.True(differing > 30, $"only {differing} pixels changed when the role came");
        // The role stands to the right (+x): the blade leans left.
        Assert.True(CentreX(picture) < uprightX - 1, $"the blade's centre moved from {uprightX} to {CentreX(picture)}");
    }

    /// <summary>The mean column of the picture's drawn pixels.</summary>
    private static float CentreX(CameraPicture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (p.At(x, y) != (0, 0, 0)) { sum += x; n++; }
        Assert.True(n > 0, "nothing was drawn");
        return (float)(sum / n);
    }
}
