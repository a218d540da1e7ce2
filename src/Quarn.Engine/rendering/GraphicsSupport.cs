namespace Quarn.Engine.Rendering;

/// <summary>
/// What the drawing backend offers, for scripts and effects that pick a simpler road on weaker machines.
/// The backend targets one fixed level (OpenGL 3.3 core), so the answers are constants.
/// </summary>
public static class GraphicsSupport
{
    /// <summary>The graphics interface the backend is written for.</summary>
    public static string version => "OpenGL 3.3";

    public static bool supportsComputeShaders => false;

    /// <summary>One draw can carry many copies of a mesh (see <see cref="ImmediateDraw.DrawInstanced"/>).</summary>
    public static bool supportsInstancing => true;

    /// <summary>Most copies one instanced draw carries.</summary>
    public static int maxInstancesPerDraw => ImmediateDraw.MaxInstances;

    /// <summary>Target textures with a depth image shaders can sample (a camera's published depth).</summary>
    public static bool supportsDepthTextures => true;

    public static bool supportsTargetTextures => true;

    public static bool supportsImageEffects => true;

    /// <summary>Target textures in half floats (<see cref="TargetFormat.DefaultHdr"/>) can be drawn into.</summary>
    public static bool supportsHalfFloatTargets => true;

    /// <summary>The shading level, ten times the GLSL version the shaders are written for (3.3: 33).</summary>
    public static int shaderLevel => 33;
}
