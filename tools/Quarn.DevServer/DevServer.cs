/*
 * Answers HTTP requests on the loopback address from a resource folder and a set of administration
 * values, bending the answers where a fault matches. Start opens the listener and launches
 * AcceptLoop, which hands each connection to its own Serve task; Serve reads and logs the request,
 * takes a fault, gets status and content from Route and streams them. Serve tasks run in parallel
 * with the caller's thread, so the log is a concurrent queue and the fault list has a lock. Port
 * and the addresses built from it hold only after Start, and Dispose cancels the token that every
 * wait uses.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quarn.DevServer;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for development and tests: serves a resource folder under
/// "/res/", answers the administration requests under "/admin/", logs every request and can inject
/// faults. One request per connection keeps the server simple.
/// </summary>
public sealed class DevServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Cancels the accept, the socket reads and writes and the fault delays; a stall without end
    /// stops only through it.
    /// </summary>
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentQueue<LoggedRequest> _log = new();
    /// <summary>
    /// Kept in the order added, since TakeFault uses the first match; touched only under
    /// _faultLock, which also covers each fault's Used count.
    /// </summary>
    private readonly List<Fault> _faults = [];
    private readonly object _faultLock = new();
    private Task? _accept;

    public DevServer(string resourceRoot, AdminConfig? admin = null, int port = 0)
    {
        // Made absolute because Route compares it as a prefix with another full path.
        ResourceRoot = Path.GetFullPath(resourceRoot);
        Admin = admin ?? new AdminConfig();
        // Port 0 lets the system choose a free port; nothing listens until Start.
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>
    /// Route reads this and Admin anew for each request, so a change applies while the server runs.
    /// </summary>
    public string ResourceRoot { get; set; }
    public AdminConfig Admin { get; set; }
    public int Port { get; private set; }
    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
    public string ResUrl => BaseUrl + "res/";
    public string AdminUrl => BaseUrl + "admin/";

    /// <summary>
    /// A copy taken at the call; later requests do not appear in it.
    /// </summary>
    public IReadOnlyList<LoggedRequest> Requests => [.. _log];

    /// <summary>
    /// Compares, with case, the end of the unescaped path without its query.
    /// </summary>
    public IReadOnlyList<LoggedRequest> RequestsTo(string pathEnd) => [.. _log.Where(r => r.Path.EndsWith(pathEnd, StringComparison.Ordinal))];

    public void ClearLog() => _log.Clear();

    public void AddFault(Fault f)
    {
        lock (_faultLock) _faults.Add(f);
    }

    /// <summary>
    /// A request that has already taken its fault keeps it.
    /// </summary>
    public void ClearFaults()
    {
        lock (_faultLock) _faults.Clear();
    }

    public DevServer Start()
    {
        _listener.Start();
        // Read after the listener has started, because a requested port 0 becomes a real number
        // only then.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = AcceptLoop();
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient c;
            // Cancellation or a stopped listener surfaces here as an exception, which ends the
            // loop quietly.
            try { c = await _listener.AcceptTcpClientAsync(_cts.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a delayed or stalled answer does not hold up other connections.
            _ = Task.Run(() => Serve(c));
        }
    }

    /// <summary>
    /// Picks the first fault that matches and is not used up, and counts the use at once. With
    /// Times = 2, Used goes from 0 to 1 to 2, and a third request falls through to the next
    /// matching fault.
    /// </summary>
    private Fault? TakeFault(string path)
    {
        lock (_faultLock)
        {
            foreach (var f in _faults)
            {
                // An empty PathEndsWith matches every path.
                if (!path.EndsWith(f.PathEndsWith, StringComparison.Ordinal)) continue;
                if (f.Times > 0 && f.Used >= f.Times) continue;
                f.Used++;
                return f;
            }
        }
        return null;
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var ct = _cts.Token;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, ct).ConfigureAwait(false);
            // No complete head arrived, so the connection closes without an answer or a log entry.
            if (head == null) return;
            var lines = head.Value.Head.Split("\r\n");
            // "GET /res/a?x=1 HTTP/1.1" gives the method "GET" and the target "/res/a?x=1"; the
            // version is not looked at.
            var parts = lines[0].Split(' ');
            if (parts.Length < 2) return;
            string method = parts[0], target = parts[1];
            long contentLength = 0;
            foreach (var l in lines.Skip(1))
            {
                int i = l.IndexOf(':');
                // Header names match in any case. Without this header the length stays 0 and
                // nothing more is read.
                if (i > 0 && l[..i].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    contentLength = long.Parse(l[(i + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
            var body = new MemoryStream();
            // The read that completed the head may have brought the first body bytes along. With a
            // length of 10 and a tail of 4, the loop below waits for 6 more.
            body.Write(head.Value.Tail);
            var buf = new byte[8192];
            while (body.Length < contentLength)
            {
                int n = await stream.ReadAsync(buf, ct).ConfigureAwait(false);
                // A client that stops sending early is still logged and answered, with the part
                // that came.
                if (n == 0) break;
                body.Write(buf, 0, n);
            }
            int q = target.IndexOf('?');
            // The query is cut off before unescaping, so a "%3F" in the path is not taken for its
            // start. The query itself stays escaped.
            string path = Uri.UnescapeDataString(q >= 0 ? target[..q] : target);
            string query = q >= 0 ? target[(q + 1)..] : "";
            // Logged before any fault acts, so delayed and cut-off requests show up too.
            _log.Enqueue(new LoggedRequest(DateTime.UtcNow, method, path, query, Encoding.UTF8.GetString(body.ToArray())));

            var fault = TakeFault(path);
            if (fault != null && fault.DelayBeforeHeadersMs > 0) await Task.Delay(fault.DelayBeforeHeadersMs, ct).ConfigureAwait(false);
            var (status, content) = Route(method, path);
            // Only the number changes: a 503 fault on an existing file still sends that file as
            // the body.
            if (fault?.Status is int s) status = s;
            if (fault?.ReplaceBody is byte[] rb)
            {
                // A replaced body is a wrong answer to a good request: 200 unless the fault names a status.
                content?.Dispose();
                content = new MemoryStream(rb);
                if (fault.Status is null) status = 200;
            }
            await using (content)
            {
                // The full length is announced even if a fault will cut the body, which lets the
                // client notice the missing bytes.
                long length = content?.Length ?? 0;
                var header = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + Reason(status) + "\r\n"
                    + "Content-Length: " + length.ToString(CultureInfo.InvariantCulture) + "\r\n"
                    + "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), ct).ConfigureAwait(false);
                // HEAD gets the same header as GET but no body, so the stall and close faults do
                // not touch it.
                if (content == null || method == "HEAD") return;
                var chunk = new byte[65536];
                long sent = 0;
                bool stalled = false;
                while (true)
                {
                    int want = chunk.Length;
                    // Shortens the read so that the stall comes at its exact byte: for 70000,
                    // after a full first chunk of 65536, at most 4464 are asked for.
                    if (fault?.StallAfterBytes is long sa && !stalled && sent < sa) want = (int)Math.Min(want, sa - sent);
                    // With CloseAfterBytes = 100, no more than 100 bytes go out; then want is 0
                    // and the connection closes. A value of 0 closes it right after the header.
                    if (fault?.CloseAfterBytes is long ca) want = (int)Math.Min(want, Math.Max(0, ca - sent));
                    if (want == 0) return; // early close
                    int n = await content.ReadAsync(chunk.AsMemory(0, want), ct).ConfigureAwait(false);
                    if (n == 0) break;
                    await stream.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
                    sent += n;
                    if (fault?.StallAfterBytes is long sb && !stalled && sent >= sb)
                    {
                        // Set so that the stall happens once; after a finite one the rest of the
                        // body follows.
                        stalled = true;
                        await stream.FlushAsync(ct).ConfigureAwait(false);
                        await Task.Delay(fault.StallMs < 0 ? Timeout.Infinite : fault.StallMs, ct).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping: the connection just ends.
        }
    }

    /// <summary>
    /// Chooses the answer by path prefix. Administration requests pass with any method, resources
    /// only with GET or HEAD, and the rest gets 404. The caller disposes the stream.
    /// </summary>
    private (int Status, Stream? Content) Route(string method, string path)
    {
        if (path.StartsWith("/admin/", StringComparison.Ordinal))
        {
            var name = path["/admin/".Length..];
            var map = new Dictionary<string, string>();
            if (name == "audit")
            {
                map["code"] = Admin.code;
                if (Admin.client_ver != null) map["client_ver"] = Admin.client_ver;
                if (Admin.res_uri != null) map["res_uri"] = Admin.res_uri.Replace("{self}", BaseUrl, StringComparison.Ordinal);
                map["state"] = Admin.state;
                if (Admin.charge_config_id != null) map["charge_config_id"] = Admin.charge_config_id;
                if (Admin.message != null) map["message"] = Admin.message;
            }
            else if (name == "loss") map["code"] = Admin.loss_code;
            else return (404, Text("not found"));
            return (200, Text(JsonSerializer.Serialize(map)));
        }
        if (path.StartsWith("/res/", StringComparison.Ordinal) && (method == "GET" || method == "HEAD"))
        {
            var rel = path["/res/".Length..];
            var full = Path.GetFullPath(Path.Combine(ResourceRoot, rel));
            // The closing separator keeps a root "/srv/out" from matching "/srv/output/x".
            // GetFullPath has already resolved any "..", so a path that leads out of the root gets
            // 404.
            var root = ResourceRoot.EndsWith(Path.DirectorySeparatorChar) ? ResourceRoot : ResourceRoot + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return (404, Text("not found"));
            // The sharing flags let another process rewrite or delete the file while it is being
            // sent.
            return (200, new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 65536, useAsync: true));
        }
        return (404, Text("not found"));
    }

    private static MemoryStream Text(string s) => new(Encoding.UTF8.GetBytes(s));

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>
    /// Collects bytes up to the blank line and returns the head without it, plus whatever followed.
    /// The result is null if the client closes first or 65536 bytes pass without a blank line.
    /// </summary>
    private static async Task<(string Head, byte[] Tail)?> ReadHead(NetworkStream s, CancellationToken ct)
    {
        var buf = new List<byte>(1024);
        var one = new byte[4096];
        while (buf.Count < 65536)
        {
            int n = await s.ReadAsync(one, ct).ConfigureAwait(false);
            if (n == 0) return null;
            buf.AddRange(one.AsSpan(0, n));
            var arr = buf.ToArray();
            // Searches everything collected so far, since the four bytes may be split between two
            // reads.
            int end = IndexOf(arr, "\r\n\r\n"u8);
            if (end >= 0) return (Encoding.ASCII.GetString(arr, 0, end), arr[(end + 4)..]);
        }
        return null;
    }

    private static int IndexOf(byte[] a, ReadOnlySpan<byte> pat) => a.AsSpan().IndexOf(pat);

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop can end within the wait below; the token
        // source is disposed last. Running Serve tasks are not waited for.
        _cts.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        try { _accept?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _cts.Dispose();
    }
}
