namespace Quarn.Engine.Lua;

/// <summary>A host function called from Lua; it reads its arguments from the stack and returns how many results it pushed.</summary>
public delegate int LuaCFunction(LuaStack s);
