/*
 * Drives the pixel-scale and shader-level components from Lua and checks the effect on the
 * cameras, the shader globals and the scene settings. One test calls the script-facing members in
 * two chunks that share Lua globals; the other probes which names a script can reach at all. The
 * cameras, the screen size and the sample content come from the base class, and each test has its
 * own Lua state.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The render-scale and shader-quality components as the scripts drive them, through every registration of the script server.</summary>
public sealed class RenderQualityScriptTests : RenderScaleTest
{
    private readonly LuaState _lua = new();

    public RenderQualityScriptTests()
    {
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    [Fact]
    public void AScriptDrivesTheScriptFacingMembersOfBothComponents()
    {
        // The material must be loaded before the script asks for a scale, because without it the
        // scene stays at full size and a warning is logged.
        LoadDrawMaterial();
        var matcap = (Texture2D)LoadAsset("default.ab", "empty_tex");
        var pixel = UiCamera.gameObject.AddComponent<SceneCameraPixelCtrl>();
        var level = SceneCamera.gameObject.AddComponent<ShaderLevelCtrl>();
        _lua.SetGlobal("px", pixel);
        _lua.SetGlobal("lv", level);
        _lua.SetGlobal("scene", SceneCamera);
        _lua.SetGlobal("ui", UiCamera);

        var r = _lua.DoString("""
            first = px:GetStartUp()
            px:SetStartUp(false)
            px:SetShader('materials/default.ab', 'mat_drawrect')
            px:SetPixel(scene, ui, 2)
            """);
        Assert.Empty(r);
        // 70 percent of 1334 x 750 is 933.8 x 525, and the fraction is dropped.
        Assert.Equal((933, 525), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));

        // The nil camera is ignored, so state 1 still scales the scene camera given earlier: 1334
        // x 0.8 = 1067.2, cut to 1067, by 600.
        r = _lua.DoString("""
            px:SetMainCamera(nil)
            px:SetUICamera(ui)
            px:SetState(1)
            lv:SetQuality(1)
            lv:SetLodLevel(399)
            local lod = lv:GetQualityLevel()
            lv:SetMatcap('default.ab', 'empty_tex')
            lv:SetStartUp(true)
            lv:Refresh()
            lv:UpdateLodLevel()
            return first, px:GetStartUp(), lod
            """);

        // `first` is a Lua global, so it outlives the first chunk and still holds the flag from
        // before SetStartUp(false). The last value shows that GetQualityLevel returns the LOD of
        // 399, not the quality of 1.
        Assert.Equal([true, false, 399L], r);
        Assert.False(pixel.enabled); // added before its cameras were set
        Assert.Equal((1067, 600), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));
        // Two scales were applied in turn, yet only one list may remain on the UI camera.
        Assert.Single(UiLists);
        Assert.Equal(SceneCameraPixelCtrl.ScreenPixel.EIGHTY_PERCENT, pixel.lastState);

        Assert.True(Shader.IsKeywordEnabled("MID_LEVEL"));
        Assert.False(Shader.IsKeywordEnabled("HEIGHT_LEVEL"));
        Assert.Equal(399, Shader.globalMaximumLOD);
        Assert.Equal(ShadowMaskMode.Plain, SceneEnvironment.Current.shadowMaskMode);
        Assert.True(level._isStartUp);
        // The matcap is kept, not published.
        Assert.Same(matcap, level.defaultMatcap);
        Assert.Null(Shader.GetGlobalTexture("_GlobalMatcapTex"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void OnlyTheSevenMembersOfEachAreScriptFunctions()
    {
        _lua.SetGlobal("px", new GameObject("p").AddComponent<SceneCameraPixelCtrl>());
        _lua.SetGlobal("lv", new GameObject("l").AddComponent<ShaderLevelCtrl>());

        // The lookup runs inside pcall, so a name counts as missing whether reading it raises an
        // error or gives nil.
        var r = _lua.DoString("""
            local function has(o, k) local ok, v = pcall(function() return o[k] end) return ok and v ~= nil end
            local out = {}
            for _, k in ipairs({ 'SetState', 'SetStartUp', 'GetStartUp', 'SetMainCamera', 'SetUICamera', 'SetPixel', 'SetShader' }) do
              out[#out + 1] = has(px, k)
            end
            for _, k in ipairs({ 'GetQualityLevel', 'SetStartUp', 'SetQuality', 'SetLodLevel', 'Refresh', 'SetMatcap', 'UpdateLodLevel' }) do
              out[#out + 1] = has(lv, k)
            end
            for _, k in ipairs({ 'GetState', 'CheckState', 'state', 'rt' }) do out[#out + 1] = has(px, k) end
            for _, k in ipairs({ 'UpdateQuality', 'ModifyParams', 'UpdateRoleKeyworlds', 'roleQuality' }) do out[#out + 1] = has(lv, k) end
            return table.unpack(out)
            """);

        // The results keep the order of the queries: 7 + 7 reachable names first, then 4 + 4 that
        // must stay out of reach.
        Assert.Equal(Enumerable.Repeat<object?>(true, 14).Concat(Enumerable.Repeat<object?>(false, 8)), r);
    }
}
