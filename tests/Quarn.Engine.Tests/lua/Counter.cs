/*
 * A small mutable class for the binding tests, with overloads, an out parameter, an optional
 * argument and a stored callback, whose results show which member ran.
 */
using System.Numerics;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public sealed class Counter
{
    public int Value;
    public string Name { get; set; } = "c";
    public static int Created;
    public static string Mode { get; set; } = "a";
    public const int Limit = 10;

    public Counter() => Created++;
    public Counter(int start) : this() => Value = start;

    public int Add(int n) => Value += n;
    /// <summary>
    /// From zero, Add(5) as int gives 5 and as double gives 500, so the total reveals the overload.
    /// </summary>
    public double Add(double n) => Value += (int)n * 100;
    public string Describe(string prefix) => prefix + Value;
    public string Describe(Counter other) => "other:" + other.Value;
    /// <summary>
    /// Pair(1, 2) is 12; swapped arguments would give 21.
    /// </summary>
    public int Pair(int a, int b) => a * 10 + b;
    public bool TryHalf(out int half) { half = Value / 2; return Value % 2 == 0; }
    public void Fail() => throw new InvalidOperationException("inside");
    public static int Twice(int x) => x * 2;
    public static byte[] Echo(byte[] b) => b;
    public int Optional(int a, int b = 5) => a + b;
    public float Scale(Vector3 v) => v.X + v.Y + v.Z;
    public Action<int>? Callback;
    public void SetCallback(Action<int>? cb) => Callback = cb;
}
