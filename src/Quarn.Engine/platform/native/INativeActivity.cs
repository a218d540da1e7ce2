using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>
/// The device side of the application (on a phone: the activity with its SDKs). Methods are called by
/// name with boxed bool, int and string arguments and picked by name and argument types.
/// </summary>
public interface INativeActivity
{
    /// <summary>Calls <paramref name="method"/>; <paramref name="resultType"/> is the result asked for (null: none).</summary>
    /// <exception cref="NativeCallException">no method of that name and argument types</exception>
    object? Call(string method, object?[] args, Type? resultType);

    /// <summary>Runs work on the device's UI thread (not the main thread).</summary>
    void RunOnUiThread(Action work);

    /// <summary>
    /// Calls a static method of a device-side helper class by the class's fully qualified name, picked
    /// like <see cref="Call"/> by name and argument types.
    /// </summary>
    /// <exception cref="NativeCallException">no such class, or no method of that name and argument types</exception>
    object? CallStatic(string className, string method, object?[] args, Type? resultType) =>
        throw new NativeCallException($"class '{className}' not found");

    /// <summary>The activity's window, whose attributes the UI thread may change; null where there is none.</summary>
    INativeWindow? Window => null;
}
