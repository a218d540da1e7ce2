using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

/// <summary>Builds the first scene: one root object carrying the root component.</summary>
public static class ClientBoot
{
    public const string FirstScene = "Launch";

    /// <summary>Registers the first scene with the world and builds it now.</summary>
    public static QuarnClient BuildFirstScene(World world)
    {
        QuarnClient? client = null;
        world.RegisterScene(FirstScene, () => client = CreateRoot());
        client = CreateRoot();
        return client;
    }

    private static QuarnClient CreateRoot()
    {
        var root = new GameObject(QuarnClient.RootObjectName);
        return root.AddComponent<QuarnClient>();
    }

    /// <summary>Sets the desktop device side as the current activity, with its settings in the persistent folder.</summary>
    public static DesktopActivity UseDesktopActivity()
    {
        var activity = new DesktopActivity(Application.persistentDataPath);
        NativeBridge.CurrentActivity = activity;
        return activity;
    }
}
