/*
 * Checks that a LodGroup lets each camera draw only the level matching the group's height on
 * screen, and that its levels, bounds and copies behave. Most tests build a group with MakeGroup,
 * step the host and read from the recorded frame which meshes a camera drew, each mesh being named
 * after its level. The others read the group's values back directly, the last one after a round
 * trip through a packed bundle.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tests.Assets;

namespace Quarn.Engine.Tests.Rendering;

public sealed class LodGroupTests : RecorderTest
{
    // A unit-sized group seen by a 60-degree camera covers 0.866 / distance of the picture's height.
    private static readonly float[] Heights = [0.5f, 0.2f, 0.05f];

    /// <summary>A group with one cube per level ("L0", "L1", "L2"), all at the group's place.</summary>
    private LodGroup MakeGroup(Vector3 at, string prefix = "L")
    {
        var go = new GameObject("Group");
        go.transform.position = at;
        var material = Mat("Lit");
        var levels = new LodLevel[Heights.Length];
        for (int i = 0; i < Heights.Length; i++)
        {
            var d = MakeDrawer(prefix + i, at, material);
            // Keeping the world position leaves the cube exactly at the group's place.
            d.transform.SetParent(go.transform, true);
            levels[i] = new LodLevel(Heights[i], [d]);
        }
        var group = go.AddComponent<LodGroup>();
        group.SetLevels(levels);
        // With size 1, the screen height is 1 / (2 * tan 30° * distance), which is where 0.866 /
        // distance comes from.
        group.size = 1;
        return group;
    }

    /// <summary>
    /// One recorded frame holds the steps of all cameras, so draws are filtered by camera name.
    /// Names come in drawing order, so tests expecting several of them sort first.
    /// </summary>
    private string[] DrawnBy(string camera) =>
        Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh && s.Camera?.name == camera).Select(s => s.Mesh!.name).ToArray();

    /// <summary>
    /// The first level whose threshold the height reaches is drawn. At distance 3 the height 0.289
    /// misses 0.5 but reaches 0.2, which gives L1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "L0")] // 0.577
    [InlineData(1.73f, "L0")] // 0.5006: at the threshold still the level
    [InlineData(3f, "L1")] // 0.289
    [InlineData(10f, "L2")] // 0.087
    [InlineData(30f, "")] // 0.029: past the last level nothing
    public void The_camera_draws_the_level_its_screen_height_selects(float distance, string expected)
    {
        MakeCamera("Cam", Vector3.Zero);
        MakeGroup(new Vector3(0, 0, distance));

        Host.Step();

        // An empty string stands for no draw at all.
        Assert.Equal(expected.Length == 0 ? [] : [expected], DrawnBy("Cam"));
    }

    [Fact]
    public void Each_camera_selects_for_itself_and_scale_counts()
    {
        var near = MakeCamera("Near", new Vector3(0, 0, 7));
        var far = MakeCamera("Far", new Vector3(0, 0, -20), depth: 1);
        far.farClipPlane = 200;
        var group = MakeGroup(new Vector3(0, 0, 10));

        Host.Step();
        Assert.Equal(["L1"], DrawnBy("Near")); // 3 away: 0.289
        Assert.Empty(DrawnBy("Far")); // 30 away: 0.029, past the last level

        // Scaled up four times the group looks four times as tall from both.
        group.transform.localScale = new Vector3(4);
        Host.Step();
        // Four times the size gives 4 * 0.289 = 1.15 for the near camera, above 0.5, and 4 * 0.029
        // = 0.115 for the far one, between 0.05 and 0.2.
        Assert.Equal(["L0"], DrawnBy("Near"));
        Assert.Equal(["L2"], DrawnBy("Far"));

        // Switched off, the group leaves every level to draw.
        group.enabled = false;
        Host.Step();
        Assert.Equal(["L0", "L1", "L2"], DrawnBy("Near").Order());
    }

    [Fact]
    public void A_drawer_listed_in_two_levels_shows_with_either_and_levels_are_copied_in_and_out()
    {
        MakeCamera("Cam", Vector3.Zero);
        var group = MakeGroup(new Vector3(0, 0, 3));
        var levels = group.GetLevels();
        // This is the cube of the last level, which on its own would not show at this distance.
        var shared = levels[2].drawers[0]!;
        levels[1].drawers = [levels[1].drawers[0], shared];
        levels[0].screenRelativeTransitionHeight = 0.9f;

        // Changing what GetLevels gave changes nothing until it is set.
        Assert.Equal(0.5f, group.GetLevels()[0].screenRelativeTransitionHeight);
        Host.Step();
        // At distance 3 the height is 0.289, which selects level 1; the edited copy has not been
        // set, so that level still holds one drawer.
        Assert.Equal(["L1"], DrawnBy("Cam"));

        group.SetLevels(levels);
        Host.Step();
        // Level 1 is still the one selected, and it now lists the shared drawer too, so both cubes
        // are drawn.
        Assert.Equal(["L1", "L2"], DrawnBy("Cam").Order());
        Assert.Equal(0.9f, group.GetLevels()[0].screenRelativeTransitionHeight);
        Assert.Equal(3, group.lodCount);
    }

    /// <summary>
    /// Each height is limited to 0 to 1 and then to no more than the one before it: 0.3, 0.6
    /// becomes 0.3, 0.3. NaN is kept as 0, which pulls the 0.2 after it down to 0 as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.6f, 0.3f, 0.1f }, new[] { 0.6f, 0.3f, 0.1f })]
    [InlineData(new[] { 0.3f, 0.6f, 0.1f }, new[] { 0.3f, 0.3f, 0.1f })]
    [InlineData(new[] { 1.5f, -1f }, new[] { 1f, 0f })]
    [InlineData(new[] { float.NaN, 0.2f }, new[] { 0f, 0f })]
    public void Transition_heights_are_kept_within_0_to_1_and_falling(float[] given, float[] kept)
    {
        var group = new GameObject("G").AddComponent<LodGroup>();
        group.SetLevels(given.Select(h => new LodLevel(h, [])).ToArray());
        Assert.Equal(kept, group.GetLevels().Select(l => l.screenRelativeTransitionHeight));
    }

    [Fact]
    public void RecalculateBounds_fits_the_levels_drawers_in_the_groups_own_space()
    {
        var parent = new GameObject("Parent");
        // The parent's scale makes local and world values differ, so a mix-up of the two spaces
        // would show in the results.
        parent.transform.localScale = new Vector3(2);
        var go = new GameObject("Group");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(10, 0, 0);
        var a = MakeDrawer("A", Vector3.Zero, Mat("Lit"));
        a.transform.SetParent(go.transform, false);
        a.transform.localPosition = new Vector3(0, 0, 0);
        var b = MakeDrawer("B", Vector3.Zero, Mat("Lit"));
        b.transform.SetParent(go.transform, false);
        b.transform.localPosition = new Vector3(3, 0, 0);
        var group = go.AddComponent<LodGroup>();
        // The null entry checks that an empty drawer slot is passed over when the bounds are
        // fitted.
        group.SetLevels([new LodLevel(0.5f, [a]), new LodLevel(0.1f, [b, null])]);

        group.RecalculateBounds();

        // Cubes of 1 at local x 0 and 3: the box runs from -0.5 to 3.5 along x.
        Approx.Equal(new Vector3(1.5f, 0, 0), group.localReferencePoint);
        // The box measures 4 by 1 by 1, and the size is its longest side.
        Assert.Equal(4f, group.size, 4);
        // Through the parent's scale of 2, the local centre becomes 2 * (10 + 1.5) = 23 and the
        // size 2 * 4 = 8.
        Approx.Equal(new Vector3(23, 0, 0), group.WorldReferencePoint);
        Assert.Equal(8f, group.WorldSize, 4);
    }

    [Fact]
    public void A_bundle_template_with_a_group_copies_into_a_group_of_the_copys_own_drawers()
    {
        using var folder = new BundleFolder("lod.ab");
        folder.Add("cube", AssetKinds.Mesh, "cube.mesh", MeshFormat.Write(MeshShapes.Cube()));
        folder.AddJson("mat", "Material", new { shader = "Quarn/Lit" });
        // Describes a child node with a mesh holder and a drawer, whose mesh and material are
        // "$ref" names of assets in the same bundle.
        object Child(string name) => new
        {
            name,
            components = new object[]
            {
                new { type = "MeshHolder", fields = new Dictionary<string, object> { ["sharedMesh"] = new Dictionary<string, string> { ["$ref"] = "cube" } } },
                new { type = "MeshDrawer", fields = new Dictionary<string, object> { ["sharedMaterial"] = new Dictionary<string, string> { ["$ref"] = "mat" } } },
            },
        };
        // A level names its drawer by node path and component type, so the reference can only be
        // resolved once the children "near" and "far" exist in the tree.
        object Level(float h, string node) => new Dictionary<string, object>
        {
            ["screenRelativeTransitionHeight"] = h,
            ["drawers"] = new object[] { new Dictionary<string, string> { ["$node"] = node, ["component"] = "MeshDrawer" } },
        };
        folder.AddJson("tree", "GameObject", new
        {
            name = "tree",
            components = new object[] { new { type = "LodGroup", fields = new Dictionary<string, object> { ["size"] = 2, ["levels"] = new[] { Level(0.5f, "near"), Level(0.1f, "far") } } } },
            children = new[] { Child("near"), Child("far") },
        });
        var bundle = LoadedBundle.OpenFileAsync(folder.Pack());
        // Opening is asynchronous, so the host is stepped until the bundle is done, for ten
        // seconds at most.
        Assert.True(Host.StepUntilReal(() => bundle.isDone, TimeSpan.FromSeconds(10)));
        try
        {
            var template = bundle.bundle!.LoadAsset<GameObject>("tree")!;
            var copy = Instantiation.Instantiate(template);
            var group = copy.GetComponent<LodGroup>()!;
            var levels = group.GetLevels();
            Assert.Equal([0.5f, 0.1f], levels.Select(l => l.screenRelativeTransitionHeight));
            // Instantiating must redirect the levels to the copy's own children. If the references
            // still pointed at the template, the copy's group would switch the template's drawers
            // instead of its own.
            Assert.Same(copy.transform.GetChild(0).GetComponent<MeshDrawer>(), levels[0].drawers[0]);
            Assert.Same(copy.transform.GetChild(1).GetComponent<MeshDrawer>(), levels[1].drawers[0]);
            Assert.NotSame(template.GetComponent<LodGroup>()!.GetLevels()[0].drawers[0], levels[0].drawers[0]);
        }
        finally
        {
            // Loaded bundles are tracked statically, so they are unloaded even when an assertion
            // fails, to keep them out of later tests.
            LoadedBundle.UnloadAll(true);
        }
    }
}
