namespace Quarn.Engine.Lua;

/// <summary>A wrong argument from a script: becomes a failure result (or, for raising functions, a script error).</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
