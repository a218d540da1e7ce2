namespace Quarn.Engine.Rendering;

/// <summary>The kind of shadow a light throws.</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}
