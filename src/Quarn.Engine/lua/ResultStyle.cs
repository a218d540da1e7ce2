namespace Quarn.Engine.Lua;

/// <summary>
/// How a bound member answers. <see cref="Plain"/>: its results, output parameters after them.
/// <see cref="Helper"/>: true followed by the results and output parameters, or false and the failure's
/// text. Both answer a call whose argument count fits no overload with false and
/// "No matched override function to call".
/// </summary>
public enum ResultStyle { Plain, Helper }
