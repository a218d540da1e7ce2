using System.Reflection;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// Runs a camera's before-draw and after-draw hooks on the enabled components of its object, as the
/// camera sequence does around the camera's drawing. The engine has no public way yet to record a
/// camera, so the hooks are reached through the engine's own virtual methods.
/// </summary>
public static class CameraHooks
{
    private static readonly MethodInfo Before = Hook("BeforeCameraDraw");
    private static readonly MethodInfo After = Hook("AfterCameraDraw");

    private static MethodInfo Hook(string name) =>
        typeof(FrameBehaviour).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Camera)])
        ?? throw new InvalidOperationException("no camera hook " + name);

    /// <summary>Runs the before hooks, then <paramref name="draw"/> (what the camera's draws would see), then the after hooks.</summary>
    public static T Draw<T>(Camera camera, Func<T> draw)
    {
        Run(Before, camera);
        var seen = draw();
        Run(After, camera);
        return seen;
    }

    private static void Run(MethodInfo hook, Camera camera)
    {
        foreach (var c in camera.gameObject.GetComponents<FrameBehaviour>())
            if (c.isActiveAndEnabled) hook.Invoke(c, [camera]);
    }
}
