/*
 * Loads a glyph atlas and two motion controllers through the asset manager from a Lua script, then
 * plays them on numbers created by that script. The load requests must be drained from the finish
 * queue before the assets are fetched, and the spawner needs its atlas before it is activated.
 * From then on the host's frames move the numbers until their clips hide them and the manager
 * takes them back for reuse.
 */
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Animation;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Render.Font;

/// <summary>
/// The number clips and their controllers as the scripts reach them: requested from the asset manager,
/// polled from its finish queue, taken with <c>GetAssetObj</c> and handed to the spawner as a script table.
/// </summary>
public sealed class GpuFontAssetTests : AssetManagerTest
{
    private const string Bundle = "effect/gpufont.ab";

    [Fact]
    public void ControllersLoadedByAScriptThroughTheAssetManagerPlayTheirClipsOnTheNumbers()
    {
        using var lua = new LuaState();
        SampleContent.CopyTo(Packaged.Path);
        foreach (var register in ClientBindings.All) register(lua);
        lua.SetGlobal("B", Bundle);
        var ids = lua.DoString("""
            local am = QuarnClient.AssetManager.GetInstance()
            return am:LoadAssetAsync(B, "gpufont_atlas", false), am:LoadAssetAsync(B, "ctl_rise", false), am:LoadAssetAsync(B, "ctl_fall", false)
            """);
        var finished = new[] { NextFinished(), NextFinished(), NextFinished() };
        // Both sides are sorted, so the requests may finish in any order; what counts is that each
        // id comes back once with its flag true.
        Assert.Equal(ids.Select(i => (Convert.ToInt32(i), true)).Order(), finished.Order());

        var go = new GameObject("spawner");
        // Kept inactive so the manager already has its atlas when activation starts the
        // components.
        go.SetActive(false);
        go.AddComponent<VrokFont2DManager>().atlasData = Assets.GetAssetObjWithType<AtlasData>(Bundle, "gpufont_atlas");
        var spawner = go.AddComponent<GpuFont2d>();
        go.SetActive(true);
        Host.Step();

        // The seventh CreateFont argument picks the controller counting from 0, although the Lua
        // table counts from 1: 0 plays ctl_rise and 1 plays ctl_fall.
        var r = lua.DoString("""
            local am = QuarnClient.AssetManager.GetInstance()
            local s = Engine.GameObject.Find("spawner"):GetComponent("GpuFont2d")
            s.controllers = { am:GetAssetObj(B, "ctl_rise"), am:GetAssetObj(B, "ctl_fall") }
            local rise = s:CreateFont(0, 2, 0, 1, 20, 1234, 0, true)
            local fall = s:CreateFont(0, 2, 0, 1, 20, 56, 1, false)
            return #s.controllers, rise.value, fall.value
            """);
        Assert.Equal([2L, 1234L, 56L], r);

        // The controllers are the manager's loaded records, and their states' clips resolved with them.
        var rise = Assets.GetAssetObjWithType<MotionController>(Bundle, "ctl_rise")!;
        var fall = Assets.GetAssetObjWithType<MotionController>(Bundle, "ctl_fall")!;
        Assert.Equal([rise, fall], spawner.controllers);
        foreach (var c in spawner.controllers)
        {
            var clip = c.StartState!.clip!;
            Assert.False(clip.IsDestroyed);
            Assert.True(clip.duration > 0);
            Assert.Contains(clip.curves, k => k.property == "hide");
        }

        // The first keys are in place at once: both numbers show, opaque, where they were put.
        var mgr = spawner.mgr!;
        Assert.Equal(2, mgr.activedFonts.Count);
        var (up, down) = (mgr.activedFonts[0], mgr.activedFonts[1]);
        // Value 1234 gives four digits, a header and one extra glyph for the final true; 56 gives
        // two digits and a header.
        Assert.Equal(6, up.datas.Count);
        Assert.Equal(3, down.datas.Count);
        Assert.Equal((2f, 1f), (up.position.Y, up.alpha));
        // Created at y = 2; the falling clip's first key already adds 0.3.
        Assert.Equal(2.3f, down.position.Y, 4);
        Assert.Equal(1f, down.alpha);
        Host.StepFrames(10);
        Assert.True(up.position.Y > 2f, $"the rising number is at {up.position.Y}");
        Assert.True(Host.StepUntil(() => down.position.Y < 2f, 60), $"the falling number stays at {down.position.Y}");

        Assert.True(Host.StepUntil(() => mgr.activedFonts.Count == 0, 300), "both clips hide their numbers in the end");
        Assert.Equal(2, mgr.GetQueueCount());
        // The font list is static, so destroyed entries are skipped; the two finished numbers live
        // on under an inactive parent.
        Assert.Equal(2, GPUFont.fonts.Count(f => !f.IsDestroyed && !f.transform.parent!.gameObject.activeSelf));
    }
}
