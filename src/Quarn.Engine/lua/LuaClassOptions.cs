using System.Numerics;
using System.Reflection;
using Quarn.Engine.Logging;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>What one registered class offers to scripts.</summary>
public sealed class LuaClassOptions
{
    /// <summary>The global path of the class table, e.g. "QuarnClient.GameConfig".</summary>
    public string? LuaName { get; init; }
    public ResultStyle Style { get; init; } = ResultStyle.Plain;
    /// <summary>Members to leave out (by name).</summary>
    public IReadOnlySet<string>? Exclude { get; init; }
    /// <summary>Only these members (by name), when set.</summary>
    public IReadOnlySet<string>? Only { get; init; }
    /// <summary>
    /// Keeps one overload of a wanted method (true) or leaves it out (false), for names of which only
    /// some forms are meant for scripts; unset keeps every form.
    /// </summary>
    public Func<MethodInfo, bool>? OverloadFilter { get; init; }
    /// <summary>
    /// Methods whose failures (an exception inside) reach the script as a script error at the caller,
    /// raised by the Lua-side wrapper; every other member logs the failure and answers nothing.
    /// </summary>
    public IReadOnlySet<string>? Raises { get; init; }
    /// <summary>
    /// Called with an object of exactly this class once Lua has collected its last userdata, so the
    /// scripts can no longer reach it (the host may still hold it). Runs inside the collector: it must not
    /// call into Lua; what it throws is logged.
    /// </summary>
    public Action<object>? Collected { get; init; }
}
