/*
 * Packs a small bundle of shaders, materials and description assets, loads parts of it through the
 * asset manager and checks what comes back. The constructor builds the bundle and registers the
 * script bindings, and each test then loads just the assets it needs. The first test works from
 * Lua and also sets fog and ambient light; the second reads the material and rule records directly
 * from C#.
 */
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The shader, material and rule descriptions as the bundle tool packs them and the asset manager loads
/// them, and what the scripts reach of them and of the scene's render settings.
/// </summary>
public sealed class RenderScriptTests : AssetManagerTest
{
    private const string Bundle = "shader/role.ab";
    private readonly LuaState _lua = new();

    public RenderScriptTests()
    {
        var s = Source(Bundle);
        s.AddJson("role_lit", "Shader", new { name = "role_lit" });
        s.AddJson("role_outline", "Shader", new { name = "role_outline" });
        s.AddJson("mat_frozen", "Material", new { shader = "role_lit" });
        s.AddJson("mat_burning", "Material", new { shader = "role_outline" });
        s.AddJson("shader_desc", "ShaderDesc", new { mShaderList = new[] { BundleSource.Ref("role_lit"), BundleSource.Ref("role_outline") } });
        s.AddJson("material_desc", "MaterialDesc", new
        {
            mMaterialList = new object[]
            {
                new { material = BundleSource.Ref("mat_frozen"), priority = 10, slot = 1 },
                new { material = BundleSource.Ref("mat_burning"), priority = 20, slot = 2 },
            },
        });
        // One property type is written by name and the other as a number, and 0 must read back as
        // Texture, so both notations are covered.
        s.AddJson("rule_desc", "ShaderRuleDesc", new
        {
            mShaderRuleList = new object[]
            {
                new { shaderName = "role_lit", extendPropList = new object[] { new { propertyName = "_Tint", propertyType = "Color" }, new { propertyName = "_MainTex", propertyType = 0 } } },
            },
        });
        // Packing comes after the last AddJson, so the bundle holds all the assets that refer to
        // one another.
        PackPackaged(s);
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    private void Load(params string[] assets)
    {
        // Each request finishes before the next one starts, so the finished id can be compared
        // with the one just issued.
        foreach (var a in assets)
        {
            int id = Assets.LoadAssetAsync(Bundle, a, false);
            var (done, ok) = NextFinished();
            Assert.Equal((id, true), (done, ok));
        }
    }

    [Fact]
    public void ScriptsFindShadersByNameAndSetTheFogAndAmbientLight()
    {
        // `role_lit` is also loaded by itself, for two checks: it must be the same object the list
        // refers to, and asking for it as a shader description must give nil although it is
        // loaded. `role_outline` is reached only through the list.
        Load("shader_desc", "role_lit");
        _lua.SetGlobal("B", Bundle);
        // Mode 9 is requested after the valid mode 1, so the check further down can tell that a
        // rejected mode leaves Linear in place.
        var r = _lua.DoString("""
            local am = QuarnClient.AssetManager.GetInstance()
            local desc = am:GetShaderDesc(B, "shader_desc")
            local lit = desc:GetShader("role_lit")
            local R = QuarnClient.RenderSettingsUtility
            R.SetFogEnable(true)
            R.SetFogMode(1)
            R.SetFogDistance(10, 80)
            R.SetFogDensity(0.05)
            R.SetFogColor(1, 0, 0, 1)
            R.SetAmbientLightIntensity(1.5)
            R.SetAmbientLightColor(0.25, 0.5, 0.75, 1)
            R.SetFogMode(9)
            return lit.name, desc:GetShader("role_outline").name, desc:GetShader("missing") == nil,
                am:GetShaderDesc(B, "role_lit") == nil, am:GetShaderDesc(B, "not_there") == nil, R() ~= nil
            """);
        Assert.Equal(["role_lit", "role_outline", true, true, true, true], r);
        // The reference inside the description and the asset loaded by name must resolve to one
        // object, not two copies.
        Assert.Same(Assets.GetShaderDesc(Bundle, "shader_desc")!.mShaderList[0], Assets.GetAssetObj(Bundle, "role_lit"));
        var env = SceneEnvironment.Current;
        Assert.Equal((true, FogMode.Linear, 10f, 80f, 0.05f, new Quarn.Engine.Core.Color(1, 0, 0, 1)),
            (env.fog, env.fogMode, env.fogStartDistance, env.fogEndDistance, env.fogDensity, env.fogColor));
        Assert.Equal((1.5f, new Quarn.Engine.Core.Color(0.25f, 0.5f, 0.75f, 1)), (env.ambientIntensity, env.ambientLight));
        // Both colour setters write this shared field, so it holds the ambient colour, which was
        // set after the fog colour.
        Assert.Equal(new Quarn.Engine.Core.Color(0.25f, 0.5f, 0.75f, 1), RenderSettingsUtility._tempColor);
        Assert.True(Logs.Has(LogLevel.Warning, "SetFogMode: 9 is not 1, 2 or 3"));
    }

    [Fact]
    public void TheMaterialAndRuleDescriptionsReadTheirRecords()
    {
        Load("material_desc", "rule_desc");
        var materials = Assets.GetAssetObjWithType<MaterialDesc>(Bundle, "material_desc")!;
        materials.Init();
        var frozen = materials.GetMaterialItem("mat_frozen")!;
        // Reading the shader's name through the record's material shows that the references were
        // resolved too, not only the plain numbers.
        Assert.Equal((10, 1, "role_lit"), (frozen.priority, frozen.slot, frozen.material!.shader.name));
        // The index counts from zero, so 1 is the second record, `mat_burning`.
        Assert.Same(materials.GetMaterialItemByIndex(1), materials.GetMaterialItem("mat_burning"));

        var rules = Assets.GetAssetObjWithType<ShaderRuleDesc>(Bundle, "rule_desc")!;
        rules.Init();
        var list = rules.GetShaderRuleList("role_lit")!;
        // The ids do not appear in the packed records; they must match what the shader system
        // gives for the same property names.
        Assert.Equal([("_Tint", ShaderPropType.Color, Shader.PropertyToID("_Tint")), ("_MainTex", ShaderPropType.Texture, Shader.PropertyToID("_MainTex"))],
            list.Select(p => (p.propertyName, p.propertyType, p.propertyID)));
        // The fixture's shaders are bare names without levels: their materials only warn that they draw nothing in 3D.
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("is neither built in nor loaded"));
    }
}
