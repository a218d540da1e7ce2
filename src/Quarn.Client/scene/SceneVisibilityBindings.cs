using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// What scripts see of the visibility reports: <c>QuarnClient.AoiManager</c> (the area of interest; its
/// constructor too, so a script can make a manager with a zone of its own) and
/// <c>QuarnClient.FrustumCullingManager</c> (culling of their entities against the main camera).
/// </summary>
public static class SceneVisibilityBindings
{
    public const string AoiManagerLuaName = ClientBindings.Namespace + nameof(AoiManager);
    public const string FrustumCullingManagerLuaName = ClientBindings.Namespace + nameof(FrustumCullingManager);

    public static readonly IReadOnlySet<string> AoiManagerScriptMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(AoiManager.GetInstance), nameof(AoiManager.RegisterLuaHandler), nameof(AoiManager.AddObj), nameof(AoiManager.UpdateObj),
        nameof(AoiManager.DelObj), nameof(AoiManager.AddWatcher), nameof(AoiManager.UpdateWatcher), nameof(AoiManager.DelWatcher),
        nameof(AoiManager.Update), nameof(AoiManager.GetAoiZoneObjs), nameof(AoiManager.Clear), nameof(AoiManager.ResetAOIKey),
        nameof(AoiManager.InitAoiInfo),
    };

    public static readonly IReadOnlySet<string> FrustumCullingScriptMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(FrustumCullingManager.CreateCullingManager), nameof(FrustumCullingManager.RegisterLuaHandler),
        nameof(FrustumCullingManager.UnregisterLuaHandler), nameof(FrustumCullingManager.AddEntity),
        nameof(FrustumCullingManager.RemoveAllEntity), nameof(FrustumCullingManager.Update),
    };

    /// <summary>
    /// The script state the entities' <see cref="AoiEntity.ToLuaTable(IEnumerable{int})"/> tables go to:
    /// the state these classes were last registered with, else the script manager's. Reports to registered
    /// functions always go to the state the function belongs to.
    /// </summary>
    public static LuaState? Lua { get; set; }

    public static void Register(LuaState lua)
    {
        // A manager the scripts made and dropped without Clear would otherwise keep its entities alive for good.
        lua.RegisterClass(typeof(AoiManager), new LuaClassOptions
        {
            LuaName = AoiManagerLuaName,
            Only = AoiManagerScriptMembers,
            Collected = o => ((AoiManager)o).ReleaseUnreachable(),
        });
        lua.RegisterClass(typeof(FrustumCullingManager), new LuaClassOptions { LuaName = FrustumCullingManagerLuaName, Only = FrustumCullingScriptMembers });
        Lua = lua;
    }

    internal static LuaState RequireLua() =>
        Lua is { IsDisposed: false } lua ? lua
        : ScriptManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no script state: the scripts are not running");
}
