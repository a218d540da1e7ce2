/*
 * Names Lua's basic value types, numbered as the C API's lua_type returns them.
 */
namespace Quarn.Engine.Lua;

public enum LuaType
{
    None = -1, Nil = 0, Boolean = 1, LightUserData = 2, Number = 3, String = 4, Table = 5, Function = 6, UserData = 7, Thread = 8,
}
