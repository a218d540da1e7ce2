/*
 * Tests instanced grass by what the main camera recorded, not by pixels. A test fills an octree
 * with instances, hangs it on a grass element with a shared blade mesh and material, steps the
 * host once and reads the draws, their matrices and their uniforms. Colliders are tested the same
 * way: what they publish is visible only through the uniforms of a grass draw, so those tests
 * place one blade. The last group covers small demonstration components that use no grass.
 * Recorded draws belong to the latest frame and must be read before the next step.
 */
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using vrok_grass;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render.Grass;

/// <summary>
/// The instanced grass as the drawing backend gets it: the instanced draws a camera recorded of the
/// grass mesh, with the values each draw resolved for the grass shader's uniforms.
/// </summary>
public sealed class VrokGrassesTests : RenderTest
{
    private readonly Camera _camera;
    private readonly Mesh _blade;
    private readonly Material _material;

    public VrokGrassesTests()
    {
        // At the origin looking along +z, far plane well past the grass's own cut at 50.
        _camera = MakeCamera("eye", main: true);
        _camera.farClipPlane = 1000;
        // Kept in fields because the draws of the grass are recognised by this very mesh object.
        _blade = GrassContent.BladeMesh();
        _material = new Material(GrassContent.Shader());
    }

    /// <summary>A grass element whose template (kept inactive, as templates are) holds the blade mesh and material.</summary>
    private VrokGrasses MakeGrass(VrokOcTree tree)
    {
        var template = new GameObject("blade");
        template.SetActive(false);
        template.AddComponent<MeshHolder>().sharedMesh = _blade;
        var drawer = template.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = _material;
        var grass = new GameObject("grass").AddComponent<VrokGrasses>();
        grass.grassPrefab = drawer;
        grass.data = new VrokGrassesData { tree = tree };
        return grass;
    }

    /// <summary>A tree of <paramref name="n"/> instances on a grid 10 to 30 units ahead of the origin.</summary>
    private static VrokOcTree Field(int n, float z0 = 10, float depth = 20)
    {
        var tree = new VrokOcTree();
        // The smallest square that holds n instances, with the last rows left short: 10 instances
        // give a side of 4.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            // The column is i % side and the row i / side in whole numbers, so no two instances
            // share a place. For n = 10 and i = 9, column 1 and row 2 give x = -4 + 8 x 1 / 4 = -2
            // and z = 10 + 20 x 2 / 4 = 20. Both ranges leave out their upper end.
            float x = -4 + 8f * (i % side) / side, z = z0 + depth * (i / side) / side;
            // Scale comes first, so it does not shrink the translation, and the positions can be
            // read back from the matrices unchanged.
            tree.AddObj(new VrokOcTreeObj(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(x, 0, z)));
        }
        return tree;
    }

    /// <summary>
    /// Limited to the main camera, since the grass is submitted to every camera and would be
    /// counted once for each. Draws keep the order in which they were recorded.
    /// </summary>
    private RenderStep[] GrassDraws() =>
        RenderDevice.FrameOf(World.Current).Steps.ToArray()
            .Where(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Mesh, _blade) && ReferenceEquals(s.Camera, _camera))
            .ToArray();

    private static Vector3[] Positions(RenderStep[] draws)
    {
        // A draw holds only a start and a count into the frame's common matrix array, so the draws
        // passed in must come from the current frame.
        var frame = RenderDevice.FrameOf(World.Current);
        return draws.SelectMany(d => frame.InstanceMatrices.Slice(d.InstancesStart, d.InstanceCount).ToArray())
            .Select(m => m.Translation).ToArray();
    }

    public static TheoryData<int, int[]> Batches => new()
    {
        { 1, [1] },
        { 1023, [1023] },
        { 1024, [1023, 1] },
        { 2046, [1023, 1023] },
        { 2047, [1023, 1023, 1] },
    };

    /// <summary>
    /// The sizes sit on both sides of the batch limit: 1023 fills one draw, 1024 spills a single
    /// instance into a second, and 2047 = 2 x 1023 + 1 needs three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Batches))]
    public void VisibleInstancesGoOutInDrawsOfAtMost1023WithNoneDroppedAndEachDrawCarriesTheWindTheMapAndTheWhiteTexture(int n, int[] expected)
    {
        var tree = Field(n);
        var grass = MakeGrass(tree);
        // Maps world x and z from -50 to 50 onto 0 to 1, for instance x = -4 to 0.46; the values
        // only need to arrive in the shader as they were given.
        var toMap = Matrix4x4.CreateScale(0.01f, 1, 0.01f) * Matrix4x4.CreateTranslation(0.5f, 0, 0.5f);
        grass.bakedCamera = toMap;

        Host.Step();

        var draws = GrassDraws();
        Assert.Equal(expected, draws.Select(d => d.InstanceCount));
        Assert.Equal(n, grass.drawnCount);
        // The tree promises no order, so both sides are sorted by z and then x before they are
        // compared. Equal lists mean that nothing was dropped, doubled or moved.
        var drawn = Positions(draws).OrderBy(p => p.Z).ThenBy(p => p.X).ToArray();
        var placed = AllPositions(tree).OrderBy(p => p.Z).ThenBy(p => p.X).ToArray();
        Assert.Equal(placed, drawn);
        var white = Texture2D.whiteTexture;
        foreach (var d in draws)
        {
            Assert.Same(white, ValueOf(World.Current, d, "_BakedGroundTexture").Texture);
            Assert.Equal(toMap, ValueOf(World.Current, d, "_WorldPosToBakedMapMatrix").Matrix);
            // The first two values are the sine and cosine of the wind direction, here 30 degrees
            // by default, followed by the power and the speed.
            Assert.Equal(new Vector4(0.5f, MathF.Sqrt(3) / 2, 0.2f, 0.5f), VectorOf(World.Current, d, "_WindData"), new VectorNear(1e-5f));
        }
    }

    private static IEnumerable<Vector3> AllPositions(VrokOcTree tree)
    {
        // GetAll makes or fills the array it is given and reports how many entries count; the rest
        // of the array is left out.
        Matrix4x4[]? all = null;
        int count = 0;
        tree.GetAll(true, ref all, ref count);
        return all!.Take(count).Select(m => m.Translation);
    }

    [Fact]
    public void TheWindTurnsWithItsDirectionAndAGivenBakedTextureIsTheOneDrawn()
    {
        var grass = MakeGrass(Field(10));
        var ground = new Texture2D(8, 8) { name = "baked ground" };
        grass.bakedTextre = ground;
        grass.windDirect = 90;
        grass.windPower = 0.7f;
        grass.windSpeed = 2;

        Host.Step();

        var draw = Assert.Single(GrassDraws());
        Assert.Same(ground, ValueOf(World.Current, draw, "_BakedGroundTexture").Texture);
        // At 90 degrees the sine is 1 and the cosine 0, but in floats the cosine is only nearly 0,
        // hence the tolerance.
        Assert.Equal(new Vector4(1, 0, 0.7f, 2), VectorOf(World.Current, draw, "_WindData"), new VectorNear(1e-5f));
    }

    [Fact]
    public void OnlyGrassWithinTheCutFarPlaneIsQueriedAndTheCamerasOwnFarPlaneIsPutBack()
    {
        // Two patches, one at 10 to 40 and one at 60 to 100. The grass cuts at 50, between them,
        // and the camera's far plane of 1000 would let both through.
        var tree = Field(40, z0: 10, depth: 30);
        foreach (var p in AllPositions(Field(40, z0: 60, depth: 40))) tree.AddObj(new VrokOcTreeObj(Matrix4x4.CreateTranslation(p)));
        MakeGrass(tree);

        Host.Step();

        var z = Positions(GrassDraws()).Select(p => p.Z).ToArray();
        Assert.NotEmpty(z);
        Assert.All(z, v => Assert.InRange(v, 10, 40));
        // Culling works with a shorter far plane, which must not stay on the camera, or everything
        // else it draws would be cut off as well.
        Assert.Equal(1000, _camera.farClipPlane);
    }

    [Fact]
    public void TheTargetCameraIsCulledForInsteadOfTheMainCamera()
    {
        var tree = Field(30, z0: 10, depth: 10);
        var behind = new VrokOcTreeObj(Matrix4x4.CreateTranslation(0, 0, -20));
        tree.AddObj(behind);
        var grass = MakeGrass(tree);
        var back = new GameObject("back").AddComponent<Camera>();
        back.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Disabled, so it records nothing itself: a target camera is used for culling whether or
        // not it renders.
        back.enabled = false;

        Host.Step();
        Assert.DoesNotContain(Positions(GrassDraws()), p => p.Z < 0);

        grass.targetCamera = back;
        Host.Step();
        // The draw goes to every camera; what it holds is what the target camera sees.
        Assert.Equal([new Vector3(0, 0, -20)], Positions(GrassDraws()));
    }

    [Theory]
    [InlineData("not playing")]
    [InlineData("no data")]
    [InlineData("no template")]
    [InlineData("template without a mesh holder")]
    [InlineData("nothing in view")]
    public void NothingIsDrawnWhenAPartIsMissingOrTheGameIsNotPlaying(string @case)
    {
        // With z0 = -40 the field ends before z = -20, wholly behind the camera, so the query runs
        // but finds nothing.
        var grass = MakeGrass(@case == "nothing in view" ? Field(10, z0: -40) : Field(10));
        switch (@case)
        {
            case "not playing": Application.isPlaying = false; break;
            case "no data": grass.data = null; break;
            case "no template": grass.grassPrefab = null; break;
            case "template without a mesh holder":
                var bare = new GameObject("bare");
                // Inactive like a normal template, so the missing mesh holder is the only
                // difference from the working setup.
                bare.SetActive(false);
                grass.grassPrefab = bare.AddComponent<MeshDrawer>();
                grass.grassPrefab.sharedMaterial = _material;
                break;
        }

        Host.Step();

        Assert.Empty(GrassDraws());
        Assert.Equal(0, grass.drawnCount);
    }

    [Fact]
    public void TheQueryArrayAndTheBlocksAreKeptFromFrameToFrame()
    {
        var grass = MakeGrass(Field(2047));
        Host.Step();
        var array = grass.array;
        // Copied, because grass.blocks is the live list; comparing it with itself later would
        // prove nothing.
        var blocks = grass.blocks.ToArray();
        Assert.NotNull(array);
        Assert.Equal(3, blocks.Length);

        Host.StepFrames(3);

        Assert.Same(array, grass.array);
        Assert.Equal(blocks, grass.blocks);
        Assert.Equal(3, GrassDraws().Length);
    }

    /// <summary>
    /// Blocks are handed out by a running position, which ResetBlock puts back to the start without
    /// dropping any. After the reset the first two calls return a and b again, and the third finds
    /// none left and adds one.
    /// </summary>
    [Fact]
    public void GetBlockHandsOutTheKeptBlocksInOrderAndMakesOneOnlyWhenAllAreInUse()
    {
        var grass = new GameObject("grass").AddComponent<VrokGrasses>();
        var a = grass.GetBlock();
        var b = grass.GetBlock();
        grass.ResetBlock();
        Assert.Same(a, grass.GetBlock());
        Assert.Same(b, grass.GetBlock());
        Assert.NotSame(b, grass.GetBlock());
        Assert.Equal(3, grass.blocks.Count);
    }

    // ---- colliders ---------------------------------------------------------------------------

    private static VrokGrassCollider Collider(string name, Vector3 at, int important = 100, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<VrokGrassCollider>();
        c.important = important;
        c.radius = radius;
        return c;
    }

    /// <summary>The role count and positions the grass draw resolved from the colliders' globals.</summary>
    private (float count, Vector4[] roles) Published()
    {
        // Expects exactly one grass draw, which is why the callers plant a single instance.
        var draw = Assert.Single(GrassDraws());
        return (ValueOf(World.Current, draw, "_RoleCount").Float, ValueOf(World.Current, draw, "_RolesPosition").Vectors!);
    }

    [Fact]
    public void TwelveEqualCollidersPublishTheTenNearestToTheTargetNearestFirst()
    {
        MakeGrass(Field(1));
        var target = new GameObject("player").transform;
        target.position = new Vector3(100, 0, 0);
        VrokGrassCollider.target = target;
        // Enabled in an order that is neither near-to-far nor far-to-near.
        int[] order = [7, 2, 11, 0, 5, 9, 3, 10, 1, 6, 8, 4];
        foreach (int k in order) Collider("role" + k, new Vector3(100 + k + 1, 0, 0), radius: k);

        Host.Step();

        var (count, roles) = Published();
        Assert.Equal(10, count);
        // Position in X, Y and Z, radius in W.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => new Vector4(100 + k + 1, 0, 0, k)), roles.Take(10));
    }

    [Fact]
    public void AMoreImportantColliderIsPublishedBeforeNearerOnesAndWithoutATargetImportanceAloneOrders()
    {
        MakeGrass(Field(1));
        VrokGrassCollider.target = new GameObject("player").transform;
        Collider("near", new Vector3(1, 0, 0));
        Collider("middle", new Vector3(2, 0, 0));
        Collider("far but important", new Vector3(30, 0, 0), important: 200);

        Host.Step();
        var (count, roles) = Published();
        Assert.Equal(3, count);
        // Importance is compared first, so 200 at distance 30 goes before the two default ones of
        // 100; those two are then ordered by distance.
        Assert.Equal([30f, 1f, 2f], roles.Take(3).Select(r => r.X));

        VrokGrassCollider.target = null;
        Host.Step();
        // Without a target the other two tie on importance, so only the first place is certain and
        // only it is checked.
        Assert.Equal(30f, Published().roles[0].X);
    }

    [Fact]
    public void FewerCollidersThanBeforeKeepTheOldTailAndADisabledColliderIsLeftOut()
    {
        MakeGrass(Field(1));
        VrokGrassCollider.target = new GameObject("player").transform;
        var all = Enumerable.Range(0, 12).Select(k => Collider("role" + k, new Vector3(k + 1, 0, 0))).ToArray();
        Host.Step();
        // A copy, so that a later frame writing to the same array could not change what is
        // compared.
        var before = Published().roles.ToArray();

        // Leaves roles 0 to 2, the nearest three, which keep their places at the front.
        foreach (var c in all.Skip(3)) c.enabled = false;
        Host.Step();

        var (count, roles) = Published();
        Assert.Equal(3, count);
        Assert.Equal(3, VrokGrassCollider.mColliders.Count);
        // Entries past the count are not cleared: places 3 to 9 still hold the disabled colliders.
        // The count alone tells which entries are current, so a reader of the array must respect
        // it.
        Assert.Equal(before.Skip(3), roles.Skip(3));
        Assert.Equal(before.Take(3), roles.Take(3));

        // The last role gone, the grass stands straight again.
        foreach (var c in all.Take(3)) c.enabled = false;
        Host.Step();
        // The count must be published even when no collider is left; otherwise the last value, 3,
        // would stay in force.
        Assert.Equal(0f, Published().count);
    }

    // ---- demonstration components ------------------------------------------------------------

    public static TheoryData<string, string> Demos => new()
    {
        { "MoveRole", "start + (0, 0, l) turned by (t + dt) x speed" },
        { "SwitchShader", "Quarn/Unlit" },
        { "SwitchShader empty name", "Quarn/Lit" },
        { "SwitchShader unknown name", "Quarn/Lit" },
        { "SwitchShader without material", "" },
        { "FPS", "Fps: 100" },
    };

    /// <summary>
    /// MoveRole and FPS return from their own branches, and the other cases share the code at the
    /// end. For MoveRole the expected text only serves the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Demos))]
    public void TheDemonstrationComponentsMoveTheRoleAndSwitchTheShader(string @case, string expected)
    {
        if (@case == "MoveRole")
        {
            var role = new GameObject("role");
            role.transform.position = new Vector3(1, 2, 3);
            var move = role.AddComponent<MoveRole>();
            Host.StepFrames(30);
            // The fixed frame time is 0.01 s; the role has moved for the frames after its start.
            float dt = 0.01f, t = move.elapsed;
            Assert.True(t > 0);
            // The distance swings between 0 and 10 with the sine of the elapsed time.
            float l = 10 * (MathF.Sin(t) * 0.5f + 0.5f);
            // The angle runs one frame ahead of the distance, at 78 degrees per second. With t =
            // 0.3 the distance is about 6.48 and the angle 0.31 x 78 = 24.18 degrees, which puts
            // the role about 2.65 along x and 5.91 along z from its start.
            float a = (t + dt) * 78 * MathF.PI / 180;
            var want = new Vector3(1, 2, 3) + new Vector3(MathF.Sin(a) * l, 0, MathF.Cos(a) * l);
            Assert.True(Vector3.Distance(want, role.transform.position) < 1e-3f, $"{expected}: expected {want}, got {role.transform.position}");
            return;
        }
        if (@case == "FPS")
        {
            // Both settings start at other values than the component sets, so the check below sees
            // a real change.
            Application.targetFrameRate = 30;
            RenderQuality.vSyncCount = 1;
            var fps = new GameObject("fps").AddComponent<FPS>();
            Host.StepFrames(2);
            // No cap worth the name and no wait for the screen; the rate of the fixed 0.01 s frames.
            Assert.Equal((500, 0), (Application.targetFrameRate, RenderQuality.vSyncCount));
            Assert.Equal(expected, fps.fpsText);
            // Both lines are on the screen this frame, red, 50 pixels, where the demo puts them.
            var shown = Quarn.Engine.UI.ScreenLabels.Shown;
            Assert.Equal([expected, fps.phoneLine], shown.Select(t => t.text));
            Assert.All(shown, t => Assert.Equal((50, new Color(1, 0, 0, 1)), (t.fontSize, t.color)));
            return;
        }
        var mat = new Material(Shader.Find("Quarn/Lit")!);
        var go = new GameObject("switch");
        // Inactive until the material and names are set, because the switch happens when the
        // object is activated.
        go.SetActive(false);
        var sw = go.AddComponent<SwitchShader>();
        sw.mat = @case == "SwitchShader without material" ? null : mat;
        sw.builtInShaderName = @case switch
        {
            "SwitchShader" => "Quarn/Unlit",
            "SwitchShader empty name" => "",
            "SwitchShader unknown name" => "No/Such",
            _ => "Quarn/Unlit",
        };
        // Different from the built-in name, so picking the wrong one of the three would show in
        // the material's shader.
        sw.hdrpShaderName = "Quarn/Sky";
        sw.urpShaderName = "Quarn/Role";
        go.SetActive(true);

        // In the case without a material, mat was never handed to the component and must still
        // have the shader it was made with. Empty and unknown names leave the shader alone too,
        // but only the unknown one is checked for a warning.
        Assert.Equal(expected == "" ? "Quarn/Lit" : expected, mat.shader.name);
        if (@case == "SwitchShader unknown name")
            Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No/Such", StringComparison.Ordinal));
    }

    /// <summary>
    /// Equality by distance, for values that went through sine and cosine.
    /// </summary>
    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and no hash of the components could
        /// promise that within a tolerance, so all share one.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
