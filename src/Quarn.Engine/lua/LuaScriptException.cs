namespace Quarn.Engine.Lua;

/// <summary>A script error that came back from a protected call.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
