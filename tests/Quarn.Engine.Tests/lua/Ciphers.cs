/*
 * Static members for the binding option tests to call from scripts, each returning something that
 * shows which overload or conversion was used.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public static class Ciphers
{
    public static string Hash(byte[] data) => "bytes:" + data.Length;
    public static string Hash(string text) => "text:" + text;
    /// <summary>
    /// Same body as Quiet, so any difference a script sees comes from the binding options.
    /// </summary>
    public static int Check(int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "must be positive");
    public static int Quiet(int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "must be positive");
    public static string Hex(IEnumerable<byte> data) => Convert.ToHexStringLower(data.ToArray());
    public static List<string> Names() => ["a", "b"];
    public static string[] Pair() => ["x", "y"];
    /// <summary>
    /// Static, so it outlives a test unless cleared.
    /// </summary>
    public static Action<int>? Inner;
    public static void SetInner(Action<int>? cb) => Inner = cb;
    public static void RunInner(int n) => Inner?.Invoke(n);
}
