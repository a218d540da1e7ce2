/*
 * Builds named objects for tests, optionally under a parent and with one component.
 */
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

public static class Make
{
    public static T With<T>(string name, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        // The parent is set before the component is added, so the component's Awake already sees
        // it.
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    public static GameObject Object(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }
}
