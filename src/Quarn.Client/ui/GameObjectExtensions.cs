using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>Helpers the scripts call as methods of a scene object.</summary>
public static class GameObjectExtensions
{
    /// <summary>Parents the object under <paramref name="parent"/> (nil: the scene root); posStay keeps the world pose, otherwise the local values.</summary>
    public static void SetParent(GameObject go, Transform? parent, bool posStay) => go.transform.SetParent(parent, posStay);

    public static void SetParent(GameObject go, GameObject parentObj, bool posStay)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        go.transform.SetParent(parentObj.transform, posStay);
    }
}
