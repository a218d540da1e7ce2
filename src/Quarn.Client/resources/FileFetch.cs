namespace QuarnClient;

/// <summary>
/// One background GET of a file: streams the body into a file (or memory), counting bytes and the
/// CRC-32 as they arrive, so the main thread only polls. Reading stops once the body holds more bytes
/// than it may (<see cref="Oversized"/>): a server that keeps sending cannot fill the disk or memory.
/// </summary>
internal sealed class FileFetch : IDisposable
{
    private readonly CancellationTokenSource _cts = new();
    private readonly Task _task;
    private long _received;
    private MemoryStream? _memory;
    private int _disposed;

    /// <param name="url">What to get.</param>
    /// <param name="filePath">Where the body goes; null keeps it in memory.</param>
    /// <param name="maxBytes">The most bytes taken from the body; one more than a listed size is enough to tell it is wrong.</param>
    public FileFetch(string url, string? filePath, long maxBytes)
    {
        if (filePath == null) _memory = new MemoryStream();
        _maxBytes = Math.Max(0, maxBytes);
        _task = Run(url, filePath, _cts.Token);
        TaskOperation.Track(_task);
    }

    private readonly long _maxBytes;

    /// <summary>The body went on past the most bytes allowed; reading stopped there.</summary>
    public bool Oversized { get; private set; }

    public bool IsDone => _task.IsCompleted;
    public long Received => Interlocked.Read(ref _received);
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public ulong Crc { get; private set; } = 0xFFFFFFFF;

    public byte[]? TakeBody()
    {
        var m = _memory;
        _memory = null;
        return m?.ToArray();
    }

    private async Task Run(string url, string? filePath, CancellationToken ct)
    {
        await Task.Yield();
        try
        {
            using var resp = await HttpRequest.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            StatusCode = (int)resp.StatusCode;
            if (!resp.IsSuccessStatusCode)
            {
                Error = "HTTP/1.1 " + StatusCode + " " + resp.ReasonPhrase;
                return;
            }
            await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            Stream sink = filePath != null
                ? new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, 81920)
                : _memory!;
            try
            {
                var buffer = new byte[81920];
                ulong crc = 0xFFFFFFFF;
                long room = _maxBytes;
                int n;
                while (room > 0 && (n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, room)), ct).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    crc = GameTool.GetCRC32(buffer, n, crc);
                    Interlocked.Add(ref _received, n);
                    room -= n;
                }
                // Full to the limit: whatever else the server has is not read.
                Oversized = room == 0;
                await sink.FlushAsync(ct).ConfigureAwait(false);
                Crc = crc;
            }
            finally
            {
                if (filePath != null) await sink.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Error = "cancelled";
        }
        catch (Exception ex)
        {
            Error = ex.Message;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _cts.Cancel();
        try { _task.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _cts.Dispose();
    }
}
