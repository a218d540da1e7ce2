using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Baked lighting that travels with an object template: when the object is made it gives each recorded
/// drawer its lightmap index and placement, and sets the scene's ambient light and built-in fog to the
/// recorded values. The save operations are the authoring side that fills the records.
/// </summary>
public sealed class PrefabLightmapData : FrameBehaviour
{
    /// <summary>One baked drawer: which lightmap it samples and where its second texture coordinates land in it.</summary>
    public sealed class RendererInfo
    {
        public SceneDrawer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public List<RendererInfo?> m_RendererInfo = [];
    public Color skycol = new(0.83f, 0.83f, 0.83f, 1f);
    public Color eqcol = new(0.52f, 0.54f, 0.55f, 1f);
    public Color grycol = new(0.51f, 0.51f, 0.51f, 1f);
    public AmbientSource amMode = AmbientSource.TriColour;
    public bool fogflag;
    public FogMode mode;
    public Color fogcol = new(0, 0, 0, 0);
    public float startDis;
    public float endDis;
    public float density;

    protected override void Awake()
    {
        LoadLightmap();
        loadfogInfo();
    }

    public void LoadLightmap()
    {
        foreach (var info in m_RendererInfo)
        {
            if (info is null || !info.renderer.Alive()) continue;
            info.renderer!.lightmapIndex = info.lightmapIndex;
            info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    public void loadfogInfo()
    {
        var env = SceneEnvironment.Current;
        // A value the lit shaders have no formula for would leave them guessing: keep what the scene has.
        if (Enum.IsDefined(amMode)) env.ambientMode = amMode;
        else Log.Warning($"PrefabLightmapData {name}: ambient mode {(int)amMode} is not one the scene knows; kept {env.ambientMode}");
        env.ambientSkyColor = skycol;
        env.ambientEquatorColor = eqcol;
        env.ambientGroundColor = grycol;
        env.fog = fogflag;
        if (!fogflag) return;
        if (Enum.IsDefined(mode)) env.fogMode = mode;
        else Log.Warning($"PrefabLightmapData {name}: fog mode {(int)mode} is not 1, 2 or 3; kept {env.fogMode}");
        env.fogColor = fogcol;
        env.fogStartDistance = startDis;
        env.fogEndDistance = endDis;
        env.fogDensity = density;
    }

    /// <summary>Records every mesh drawer under the object (itself included) that has a lightmap.</summary>
    public void SaveLightmap()
    {
        m_RendererInfo.Clear();
        foreach (var drawer in GetComponentsInChildren<MeshDrawer>(includeInactive: true))
        {
            if (drawer.lightmapIndex == -1) continue;
            m_RendererInfo.Add(new RendererInfo
            {
                renderer = drawer,
                lightmapIndex = drawer.lightmapIndex,
                lightmapOffsetScale = drawer.lightmapScaleOffset,
            });
        }
    }

    /// <summary>Records the scene's current ambient light and fog settings.</summary>
    public void savefogInfo()
    {
        var env = SceneEnvironment.Current;
        amMode = env.ambientMode;
        skycol = env.ambientSkyColor;
        eqcol = env.ambientEquatorColor;
        grycol = env.ambientGroundColor;
        fogflag = env.fog;
        mode = env.fogMode;
        fogcol = env.fogColor;
        startDis = env.fogStartDistance;
        endDis = env.fogEndDistance;
        density = env.fogDensity;
    }
}
