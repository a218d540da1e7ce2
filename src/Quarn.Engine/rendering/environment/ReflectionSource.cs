namespace Quarn.Engine.Rendering;

/// <summary>Where the scene's default reflections come from.</summary>
public enum ReflectionSource
{
    /// <summary>A cube map made from the sky material, at <see cref="SceneEnvironment.defaultReflectionResolution"/>.</summary>
    Skybox = 0,
    /// <summary>The cube map given as <see cref="SceneEnvironment.customReflection"/>.</summary>
    Custom = 1,
}
