using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>
/// Where the device side is reached: the current activity, and the way back, messages sent by object
/// and method name that arrive on the main thread between frames.
/// </summary>
public static class NativeBridge
{
    /// <summary>The current activity; null where the platform has none.</summary>
    public static INativeActivity? CurrentActivity { get; set; }

    /// <summary>
    /// Sends a text message to the method of a scene object's component, as the device side does. Safe
    /// from any thread: it is delivered at the start of the next frame on the main thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        World.Current.Post(() =>
        {
            var go = GameObject.Find(objectName);
            if (go is null)
            {
                Log.Warning($"Native message to missing object '{objectName}' dropped.");
                return;
            }
            go.SendMessage(methodName, message);
        });
    }
}
