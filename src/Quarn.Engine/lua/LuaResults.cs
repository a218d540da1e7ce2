namespace Quarn.Engine.Lua;

/// <summary>The texts of the binding's answers, in one place.</summary>
public static class LuaResults
{
    public const string NoMatchedOverride = "No matched override function to call";
}
