using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// What scripts see of the visibility reports: <c>QuarnClient.AoiManager</c> (the area of interest; its
/// constructor too, so a script can make a manager with a zone of its own) and
/// <c>QuarnClient.FrustumCullingManager</c> (culling of their entities against the main camera).
/// </summary>
public static class SceneVisibilityBindings
{
    public const string AoiManagerLuaName = "QuarnClient.AoiManager";
    public const string FrustumCullingManagerLuaName = "QuarnClient.FrustumCullingManager";

    public static readonly IReadOnlySet<string> AoiManagerScriptMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        "GetInstance", "RegisterLuaHandler", "AddObj", "UpdateObj", "DelObj", "AddWatcher", "UpdateWatcher",
        "DelWatcher", "Update", "GetAoiZoneObjs", "Clear", "ResetAOIKey", "InitAoiInfo",
    };

    public static readonly IReadOnlySet<string> FrustumCullingScriptMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        "CreateCullingManager", "RegisterLuaHandler", "UnregisterLuaHandler", "AddEntity", "RemoveAllEntity", "Update",
    };

    /// <summary>
    /// The script state the entities' <see cref="AoiEntity.ToLuaTable(IEnumerable{int})"/> tables go to:
    /// the state these classes were last registered with, else the script manager's. Reports to registered
    /// functions always go to the state the function belongs to.
    /// </summary>
    public static LuaState? Lua { get; set; }

    public static void Register(LuaState lua)
    {
        lua.RegisterClass(typeof(AoiManager), new LuaClassOptions { LuaName = AoiManagerLuaName, Only = AoiManagerScriptMembers });
        lua.RegisterClass(typeof(FrustumCullingManager), new LuaClassOptions { LuaName = FrustumCullingManagerLuaName, Only = FrustumCullingScriptMembers });
        Lua = lua;
    }

    internal static LuaState RequireLua() =>
        Lua is { IsDisposed: false } lua ? lua
        : ScriptManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no script state: the scripts are not running");
}
