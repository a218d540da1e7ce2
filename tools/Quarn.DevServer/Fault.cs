using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quarn.DevServer;

/// <summary>A fault applied to matching requests, for tests: each field is optional.</summary>
public sealed class Fault
{
    /// <summary>Matches when the request path (without query) ends with this text.</summary>
    public string PathEndsWith { get; init; } = "";
    /// <summary>How many matching requests it applies to; 0 = all.</summary>
    public int Times { get; init; }
    public int? Status { get; init; }
    public int DelayBeforeHeadersMs { get; init; }
    /// <summary>After this many body bytes, stall for <see cref="StallMs"/> (forever when -1).</summary>
    public long? StallAfterBytes { get; init; }
    public int StallMs { get; init; } = -1;
    /// <summary>After this many body bytes, close the connection.</summary>
    public long? CloseAfterBytes { get; init; }
    public byte[]? ReplaceBody { get; init; }
    internal int Used;
}
