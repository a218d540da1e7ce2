/*
 * Holds one request as the server logged it: UTC time, unescaped path, query without its "?" and
 * the body as UTF-8 text.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quarn.DevServer;

public sealed record LoggedRequest(DateTime Time, string Method, string Path, string Query, string Body);
