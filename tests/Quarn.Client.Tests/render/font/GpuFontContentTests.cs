/*
 * Plays the packed number effects of the sample content from spawn to release. The test copies the
 * content into the packaged folder, opens the gpufont bundle and reads glyph set 1 from the atlas
 * mapping, which is used only after Init. It then gives the bundle's three controllers to a
 * spawner, makes one number with each, and steps the host until the manager's active list is empty
 * and its pool holds all three texts.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.Animation;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Render.Font;

/// <summary>The sample content's glyph atlas and number clips, as the content build packs them, played through the spawner.</summary>
public sealed class GpuFontContentTests : RenderTest
{
    protected override void OnDispose()
    {
        LoadedBundle.UnloadAll(true);
        base.OnDispose();
    }

    [Fact]
    public void TheSampleAtlasColoursEveryDigitAndEveryClipShowsThenHidesItsNumber()
    {
        SampleContent.CopyTo(Packaged.Path);
        var bundle = LoadedBundle.OpenFile(Path.Combine(Packaged.Path, "android", "effect", "gpufont.ab"))!;
        var atlas = bundle.LoadAsset<AtlasData>("gpufont_atlas")!;
        atlas.Init();
        var set = atlas.mapping[1];
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 20], set.Keys.Order());
        // One texel from the middle of each digit's sprite tells the digits apart; a set of ten
        // means that no two digits share a colour.
        var colours = Enumerable.Range(0, 10).Select(d =>
        {
            var s = set[d].sprite!;
            return s.texture!.GetPixel((int)s.rect.center.X, (int)s.rect.center.Y);
        }).ToHashSet();
        Assert.Equal(10, colours.Count);

        string[] names = ["ctl_rise", "ctl_pop", "ctl_fall"];
        var controllers = names.Select(n => bundle.LoadAsset<MotionController>(n)!).ToArray();
        MakeCamera("main", main: true);
        var go = new GameObject("spawner");
        // Inactive while it is put together, so the atlas and the controllers are in place when
        // the object becomes active.
        go.SetActive(false);
        go.AddComponent<VrokFont2DManager>().atlasData = atlas;
        var spawner = go.AddComponent<GpuFont2d>();
        spawner.controllers = [.. controllers];
        go.SetActive(true);
        Host.Step();
        for (int i = 0; i < controllers.Length; i++)
        {
            var clip = controllers[i].StartState!.clip!;
            Assert.Contains(clip.curves, c => c.property == "hide");
            Assert.NotNull(spawner.CreateFont(0, 0, 0, 1, 20, 1234, i, true));
        }
        Host.Step();
        Assert.Equal(3, spawner.mgr!.activedFonts.Count);
        // 1234 with header and sign is glyph 20, the plus 11 and four digits, so six.
        Assert.All(spawner.mgr.activedFonts, f => Assert.Equal(6, f.datas.Count));
        Assert.True(Host.StepUntil(() => spawner.mgr.activedFonts.Count == 0, 200), "every clip hides its number in the end");
        Assert.Equal(3, spawner.mgr.GetQueueCount());
    }
}
