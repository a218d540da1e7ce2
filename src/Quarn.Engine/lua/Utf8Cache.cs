using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quarn.Engine.Logging;
using static Quarn.Engine.Lua.LuaNative;

namespace Quarn.Engine.Lua;

/// <summary>NUL-terminated UTF-8 copies of names passed to the C API, kept for the process's life.</summary>
internal static unsafe class Utf8Cache
{
    private static readonly ConcurrentDictionary<string, nint> Cache = new(StringComparer.Ordinal);

    public static byte* Get(string s) => (byte*)Cache.GetOrAdd(s, static k =>
    {
        var bytes = Encoding.UTF8.GetBytes(k);
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        p[bytes.Length] = 0;
        return (nint)p;
    });
}
