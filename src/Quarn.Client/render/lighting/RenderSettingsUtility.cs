using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The scripts' road to the scene's built-in fog and ambient light. All members are static; the class
/// can still be constructed, as the scripts' binding offers a constructor for every class it names.
/// </summary>
public sealed class RenderSettingsUtility
{
    /// <summary>The last colour passed to <see cref="SetFogColor"/> or <see cref="SetAmbientLightColor"/>.</summary>
    public static Color _tempColor = new(0, 0, 0, 1);

    public static void SetFogEnable(bool enable) => SceneEnvironment.Current.fog = enable;

    public static void SetFogDensity(float density) => SceneEnvironment.Current.fogDensity = density;

    public static void SetFogDistance(float startDistance, float endDistance)
    {
        var env = SceneEnvironment.Current;
        env.fogStartDistance = startDistance;
        env.fogEndDistance = endDistance;
    }

    /// <summary>1 linear, 2 exponential, 3 exponential squared; any other number is refused with a warning.</summary>
    public static void SetFogMode(int mode)
    {
        if (mode is < 1 or > 3)
        {
            Log.Warning($"RenderSettingsUtility.SetFogMode: {mode} is not 1, 2 or 3; the fog mode stays {SceneEnvironment.Current.fogMode}");
            return;
        }
        SceneEnvironment.Current.fogMode = (FogMode)mode;
    }

    public static void SetFogColor(float r, float g, float b, float a)
    {
        _tempColor = new Color(r, g, b, a);
        SceneEnvironment.Current.fogColor = _tempColor;
    }

    public static void SetAmbientLightIntensity(float intensity) => SceneEnvironment.Current.ambientIntensity = intensity;

    public static void SetAmbientLightColor(float r, float g, float b, float a)
    {
        _tempColor = new Color(r, g, b, a);
        SceneEnvironment.Current.ambientLight = _tempColor;
    }
}
