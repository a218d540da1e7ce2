using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>Two hidden transforms the sky bake places stamps with, made on first request and never saved.</summary>
public static class Helper
{
    public static Transform? helperTransform;
    public static Transform? helperTransform2;

    public static Transform GetHelperTransform() => Get(ref helperTransform);

    public static Transform GetHelperTransform2() => Get(ref helperTransform2);

    // An object of a run that ended is no longer alive: the next run makes its own.
    private static Transform Get(ref Transform? slot)
    {
        if (slot.Alive()) return slot!;
        var go = new GameObject("") { storageFlags = StorageFlags.HideAndDontSave };
        slot = go.transform;
        return slot;
    }
}
