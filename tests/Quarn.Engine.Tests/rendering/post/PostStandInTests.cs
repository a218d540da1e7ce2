/*
 * Checks how a PostLayer picks the PostVolumes that apply to it, and how volumes enter and leave
 * the world's list. Volumes are made on chosen layers with chosen priorities, then the layer's
 * selection and the recorded frame steps are compared with what is expected.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class PostStandInTests : RecorderTest
{
    private static PostVolume Volume(string name, int layer, float priority, bool global = true, float weight = 1)
    {
        var go = new GameObject(name) { layer = layer };
        var v = go.AddComponent<PostVolume>();
        v.isGlobal = global;
        v.priority = priority;
        v.weight = weight;
        return v;
    }

    [Fact]
    public void A_layer_finds_the_global_weighted_volumes_of_its_layers_by_priority_and_draws_nothing()
    {
        var cam = MakeCamera("Cam", System.Numerics.Vector3.Zero);
        var layer = cam.gameObject.AddComponent<PostLayer>();
        var resources = new PostResources { name = "PostProcessResources" };
        layer.Init(resources);
        // Bits 8 and 9 admit layers 8 and 9, so the volume on layer 10 is left out.
        layer.volumeLayer = (1 << 8) | (1 << 9);
        var profile = new PostProfile { effects = ["bloom"] };
        var high = Volume("High", 8, 5);
        high.profile = profile;
        var low = Volume("Low", 9, -1);
        Volume("OtherLayer", 10, 0);
        Volume("Local", 8, 0, global: false);
        Volume("Weightless", 8, 0, weight: 0);
        var off = Volume("Off", 8, 1);
        off.enabled = false;

        // Without a trigger the layer finds no volumes, even global ones that match its mask.
        Assert.Empty(layer.GetVolumes());
        layer.volumeTrigger = cam.transform;
        Host.Step();

        // Lowest priority comes first: -1 before 5. The local, weightless and disabled volumes are
        // on layer 8 but are passed over.
        Assert.Equal([low, high], layer.GetVolumes());
        Assert.Same(resources, layer.resources);
        Assert.Same(profile, high.profile);
        // Though a profile names an effect, the frame holds only the camera's own target and clear
        // steps.
        Assert.Equal(["SetTarget screen", "Clear colour depth"], Steps());
    }

    [Fact]
    public void Volumes_keep_their_weight_within_0_to_1_and_go_at_once_when_destroyed_at_once()
    {
        var cam = MakeCamera("Cam", System.Numerics.Vector3.Zero);
        var v = cam.gameObject.AddComponent<PostVolume>();
        v.weight = 2;
        Assert.Equal(1f, v.weight);
        v.weight = -1;
        Assert.Equal(0f, v.weight);

        // No frame is stepped here: the component must be gone as soon as the call returns, so
        // that a new one can take its place.
        EngineObject.DestroyImmediate(v);
        Assert.Null(cam.gameObject.GetComponent<PostVolume>());
        var again = cam.gameObject.AddComponent<PostVolume>();
        Assert.Same(again, cam.gameObject.GetComponent<PostVolume>());
        // Switching a volume off or on changes the world's list immediately, without a step.
        again.enabled = false;
        Assert.DoesNotContain(again, Host.World.RenderState.PostVolumes);
        again.enabled = true;
        Assert.Contains(again, Host.World.RenderState.PostVolumes);
    }
}
