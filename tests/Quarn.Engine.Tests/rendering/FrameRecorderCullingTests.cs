/*
 * Checks which drawers a camera records, given its culling mask, view frustum and per-layer
 * distances, and how the enabled state of a drawer decides whether it is considered at all. Each
 * test builds a scene with the helpers inherited from RecorderTest, steps the host, and then
 * compares the drawer's isVisible flag with the draw steps of the latest frame. ShyDrawer serves
 * the case of a drawer that disables itself while it is being enabled.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class FrameRecorderCullingTests : RecorderTest
{
    private const int MaskedLayer = 5, NearLayer = 3;

    // The camera stands at the origin looking along +z: 60 degrees up and down, 800x600, far plane 100.
    // Layer 3 is cut at 20 units; layer 5 is not in the culling mask.
    [Theory]
    [InlineData("in front", 0f, 0f, 10f, 0, false, true)]
    [InlineData("behind", 0f, 0f, -10f, 0, false, false)]
    [InlineData("beside the view", 40f, 0f, 10f, 0, false, false)]
    [InlineData("above the view", 0f, 30f, 10f, 0, false, false)]
    [InlineData("beyond the far plane", 0f, 0f, 150f, 0, false, false)]
    [InlineData("straddling the edge", 8.1f, 0f, 10f, 0, false, true)]
    [InlineData("masked layer", 0f, 0f, 10f, MaskedLayer, false, false)]
    [InlineData("within the layer distance", 0f, 0f, 19f, NearLayer, false, true)]
    [InlineData("beyond the layer distance", 0f, 0f, 25f, NearLayer, false, false)]
    [InlineData("off-axis, planar depth 19", 12f, 0f, 19f, NearLayer, false, true)]
    [InlineData("off-axis, 22.5 from the camera", 12f, 0f, 19f, NearLayer, true, false)]
    [InlineData("on the axis, spherical", 0f, 0f, 19f, NearLayer, true, true)]
    [InlineData("layer without a distance, far off-axis", 30f, 0f, 60f, 0, true, true)]
    public void A_drawer_is_drawn_when_mask_frustum_and_layer_distance_let_it(string what, float x, float y, float z, int layer, bool spherical, bool drawn)
    {
        // At depth 10 the view is 10 * tan(30°) * 800/600, about 7.7 units, wide to each side. The
        // straddling case has its centre outside that at 8.1 and is drawn because its bounds reach
        // in.
        var cam = MakeCamera("Cam", Vector3.Zero);
        cam.cullingMask = ~(1 << MaskedLayer);
        var distances = new float[32];
        // The other entries stay 0, which sets no limit: the last case on layer 0 is about 67
        // units away and is still drawn.
        distances[NearLayer] = 20;
        cam.layerCullDistances = distances;
        // Planar culling compares the depth along the view axis, spherical culling the real
        // distance. For (12, 0, 19) that is 19 against sqrt(144 + 361), about 22.5, so only the
        // spherical test exceeds 20.
        cam.layerCullSpherical = spherical;
        var drawer = MakeDrawer("Box", new Vector3(x, y, z), Mat("Lit"), layer);
        var probe = drawer.gameObject.AddComponent<CameraProbe>();

        Host.Step();

        // The flag, the draw count and the hook count must agree, so a culled drawer also gets no
        // BeforeDrawnBy call. The case name is passed along to identify a failing row.
        Assert.True(drawn == drawer.isVisible, what);
        Assert.Equal(drawn ? 1 : 0, DrawsOf("Box").Length);
        Assert.Equal(drawn ? 1 : 0, Journal.All.Count(l => l.StartsWith("Box.BeforeDrawnBy(Cam)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Visibility_follows_the_latest_frame_and_disabled_drawers_are_not_culled_or_drawn()
    {
        var cam = MakeCamera("Cam", Vector3.Zero);
        var drawer = MakeDrawer("Box", new Vector3(0, 0, 10), Mat("Lit"));
        Host.Step();
        Assert.True(drawer.isVisible);

        // Half a turn about the y axis leaves the box behind the camera.
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Host.Step();
        Assert.False(drawer.isVisible);
        Assert.Empty(DrawsOf("Box"));

        // The box is back in view here, so only its disabled state can keep it from being drawn.
        cam.transform.rotation = Quaternion.Identity;
        drawer.enabled = false;
        Host.Step();
        Assert.False(drawer.isVisible);
        Assert.Empty(DrawsOf("Box"));
        Assert.DoesNotContain(drawer, Host.World.RenderState.Drawers);
    }

    [Fact]
    public void A_drawer_that_switches_itself_off_as_it_is_enabled_stays_out_of_the_lists()
    {
        MakeCamera("Cam", Vector3.Zero);
        var go = new GameObject("Shy");
        go.transform.position = new Vector3(0, 0, 10);
        go.AddComponent<MeshHolder>().sharedMesh = MeshShapes.Cube();
        var drawer = go.AddComponent<ShyDrawer>();
        drawer.sharedMaterial = Mat("Lit");

        Host.Step();

        Assert.False(drawer.enabled);
        Assert.False(drawer.isActiveAndEnabled);
        Assert.DoesNotContain(drawer, Host.World.RenderState.Drawers);
        Assert.DoesNotContain(Frame.Steps.ToArray(), s => s.Kind == RenderStepKind.DrawMesh);

        // This must be set before enabling, because OnEnable reads it and would otherwise turn the
        // drawer off again.
        drawer.StayOn = true;
        drawer.enabled = true;
        Host.Step();
        Assert.Contains(drawer, Host.World.RenderState.Drawers);
        Assert.Single(Frame.Steps.ToArray(), s => s.Kind == RenderStepKind.DrawMesh);
    }

    /// <summary>A mesh drawer whose own OnEnable turns it off again (and forgets to call the base).</summary>
    public sealed class ShyDrawer : SceneDrawer
    {
        public bool StayOn;

        /// <summary>
        /// A box of 2 units a side around the position, regardless of rotation, scale or mesh.
        /// </summary>
        public override (Vector3 min, Vector3 max) bounds => (transform.position - Vector3.One, transform.position + Vector3.One);

        /// <summary>
        /// Null when the object has no MeshHolder or the holder has no mesh.
        /// </summary>
        protected internal override Mesh? DrawnMesh => gameObject.GetComponent<MeshHolder>()?.sharedMesh;

        protected internal override void OnEnable()
        {
            if (!StayOn) enabled = false;
        }
    }
}
