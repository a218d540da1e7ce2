/*
 * Checks that activating an object template carrying PrefabLightmapData writes its recorded
 * lightmap placements, ambient mode and fog into the drawers and the scene environment, and that
 * saving does the reverse. Both tests start from the inactive hierarchy built by Template, whose
 * component is filled before activation, because SetActive(true) is what triggers the restore. The
 * scene environment is shared state, so each test sets the values it relies on before comparing.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Baked lighting brought by an object template: lightmap placements, ambient light and fog.</summary>
public sealed class PrefabLightmapDataTests : RenderTest
{
    private static readonly Color Fog = new(0.2f, 0.3f, 0.4f, 1);

    /// <summary>A template with two baked drawers (the second destroyed when asked) and the given fog record.</summary>
    private static (GameObject Template, MeshDrawer Kept, MeshDrawer Other) Template(bool fogflag, int mode, bool destroyOther)
    {
        var root = new GameObject("room");
        // Kept inactive while it is filled: activating earlier would restore from a record that is
        // still empty.
        root.SetActive(false);
        var kept = new GameObject("floor").AddComponent<MeshDrawer>();
        var other = new GameObject("wall").AddComponent<MeshDrawer>();
        kept.transform.SetParent(root.transform, false);
        other.transform.SetParent(root.transform, false);
        var data = root.AddComponent<PrefabLightmapData>();
        // The entry for the drawer that may be destroyed and a null entry come before the kept
        // one, so a restore that stopped or threw at either would leave the floor without its
        // index 1.
        data.m_RendererInfo.Add(new PrefabLightmapData.RendererInfo { renderer = other, lightmapIndex = 2, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.5f, 0) });
        data.m_RendererInfo.Add(null);
        data.m_RendererInfo.Add(new PrefabLightmapData.RendererInfo { renderer = kept, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.25f, 0.5f, 0, 0.5f) });
        data.amMode = AmbientSource.Flat;
        data.fogflag = fogflag;
        data.mode = (FogMode)mode;
        data.fogcol = Fog;
        data.startDis = 5;
        data.endDis = 50;
        data.density = 0.2f;
        // Destroyed only after being recorded, so the list still holds a reference to a dead
        // drawer.
        if (destroyOther) EngineObject.DestroyImmediate(other.gameObject);
        return (root, kept, other);
    }

    [Theory]
    // fog recorded on, mode, expected fog on, expected mode, recorded values applied, warning
    [InlineData(true, 1, true, FogMode.Linear, true, false)]
    [InlineData(true, 3, true, FogMode.ExponentialSquared, true, false)]
    [InlineData(false, 1, false, FogMode.Exponential, false, false)]
    [InlineData(true, 0, true, FogMode.Exponential, true, true)]
    [InlineData(true, 4, true, FogMode.Exponential, true, true)]
    public void MakingTheObjectRestoresItsLightmapsAmbientAndFog(bool fogflag, int mode, bool fogOn, FogMode expectedMode, bool applied, bool warned)
    {
        var env = SceneEnvironment.Current;
        env.fogMode = FogMode.Exponential;
        // Starts opposite to the expected state, so the later check passes only if the restore
        // wrote the flag. The mode starts as Exponential, which no row records; rows expecting it
        // show that the mode was left alone.
        env.fog = !fogOn;
        var (template, kept, other) = Template(fogflag, mode, destroyOther: true);
        template.SetActive(true);

        Assert.Equal((1, new Vector4(0.25f, 0.5f, 0, 0.5f)), (kept.lightmapIndex, kept.lightmapScaleOffset));
        Assert.Equal(-1, other.lightmapIndex);
        Assert.Equal(AmbientSource.Flat, env.ambientMode);
        Assert.Equal((new Color(0.83f, 0.83f, 0.83f, 1), new Color(0.52f, 0.54f, 0.55f, 1), new Color(0.51f, 0.51f, 0.51f, 1)),
            (env.ambientSkyColor, env.ambientEquatorColor, env.ambientGroundColor));
        Assert.Equal(fogOn, env.fog);
        Assert.Equal(expectedMode, env.fogMode);
        Assert.Equal(applied, env.fogColor == Fog && env.fogStartDistance == 5 && env.fogEndDistance == 50 && env.fogDensity == 0.2f);
        Assert.Equal(warned, Logs.Has(LogLevel.Warning, $"fog mode {mode} is not 1, 2 or 3"));
    }

    [Fact]
    public void SavingRecordsTheBakedDrawersAndTheScenesSettings()
    {
        var (template, kept, other) = Template(false, 0, destroyOther: false);
        var data = template.GetComponent<PrefabLightmapData>()!;
        // Activation gives the floor index 1 and the wall index 2, which the save must read back.
        // It comes before the environment changes below, which the restore would otherwise
        // overwrite.
        template.SetActive(true);
        var unbaked = new GameObject("prop").AddComponent<MeshDrawer>();
        unbaked.transform.SetParent(template.transform, false);
        var own = template.AddComponent<MeshDrawer>();
        // Index 0 counts as baked, and the root's own drawer is included; the prop, whose index is
        // never set, must be left out.
        own.lightmapIndex = 0;
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogColor = Fog;
        env.fogEndDistance = 77;
        env.ambientMode = AmbientSource.Sky;

        data.SaveLightmap();
        data.savefogInfo();

        // Exactly three entries means the old list, with its null, was replaced and not appended
        // to. Sorting by index keeps the check independent of the order in which drawers are
        // found.
        Assert.Equal([(own, 0), (kept, 1), (other, 2)],
            data.m_RendererInfo.Select(r => ((MeshDrawer)r!.renderer!, r.lightmapIndex)).OrderBy(r => r.Item2));
        Assert.Equal((true, FogMode.Linear, Fog, 77f, AmbientSource.Sky), (data.fogflag, data.mode, data.fogcol, data.endDis, data.amMode));
    }
}
