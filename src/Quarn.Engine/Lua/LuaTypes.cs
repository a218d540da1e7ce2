namespace Quarn.Engine.Lua;

/// <summary>A host function called from Lua; it reads its arguments from the stack and returns how many results it pushed.</summary>
public delegate int LuaCFunction(LuaStack s);

public enum LuaType
{
    None = -1, Nil = 0, Boolean = 1, LightUserData = 2, Number = 3, String = 4, Table = 5, Function = 6, UserData = 7, Thread = 8,
}

/// <summary>
/// How a bound member answers. <see cref="Plain"/>: its results, output parameters after them.
/// <see cref="Helper"/>: true followed by the results and output parameters, or false and the failure's
/// text. Both answer a call whose argument count fits no overload with false and
/// "No matched override function to call".
/// </summary>
public enum ResultStyle { Plain, Helper }

/// <summary>A wrong argument from a script: becomes a failure result (or, for raising functions, a script error).</summary>
public sealed class LuaArgumentException(string message) : Exception(message);

/// <summary>A script error that came back from a protected call.</summary>
public sealed class LuaScriptException(string message) : Exception(message);

/// <summary>The texts of the binding's answers, in one place.</summary>
public static class LuaResults
{
    public const string NoMatchedOverride = "No matched override function to call";
}
