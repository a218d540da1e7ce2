using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// Publishes a shader time that wraps every 90 seconds, so shaders that animate with it keep enough
/// precision however long the game runs. Placed in scenes; <see cref="GetInstacne"/> makes one on demand.
/// </summary>
public sealed class GlobalSystemInformation : FrameBehaviour
{
    private static readonly int _OzmirTime = Shader.PropertyToID("_OzmirTime");

    public const string OutsizeTimeKeyword = "OUTSIZE_TIME";
    public const float WrapSeconds = 90f;

    /// <summary>The instance that was enabled last.</summary>
    public static GlobalSystemInformation? instacne;

    /// <summary>Seconds since the last wrap.</summary>
    public float time;

    protected override void OnEnable() => instacne = this;

    protected override void OnDisable() => Shader.DisableKeyword(OutsizeTimeKeyword);

    protected override void Update()
    {
        time += Quarn.Engine.Timing.Time.deltaTime;
        // One subtraction: ordinary frame times keep the value within 0 to 90.
        if (time > WrapSeconds) time -= WrapSeconds;
        Shader.EnableKeyword(OutsizeTimeKeyword);
        Shader.SetGlobalFloat(_OzmirTime, time);
    }

    /// <summary>The live instance, made on a new object that survives scene loads when there is none.</summary>
    public static GlobalSystemInformation GetInstacne()
    {
        // A host that ends destroys its objects, so an instance left from an ended run is not alive.
        if (instacne.Alive()) return instacne!;
        var go = new GameObject("GlobalSystemInformation");
        instacne = go.AddComponent<GlobalSystemInformation>();
        DontDestroyOnLoad(go);
        return instacne;
    }
}
