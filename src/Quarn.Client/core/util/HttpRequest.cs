/*
 * Runs GET and form POST requests without blocking the frame loop. The public methods all lead to
 * Run, either as a routine the caller steps or through Start, which hands it to
 * AppInterface.StartCoroutine. Run launches Send, yields once per frame until its task ends, then
 * logs a failure and invokes a callback. Send turns its exceptions into an error text, so Run
 * chooses the callback by whether that text is null.
 */
using System.Text;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The host's HTTP requests: each runs as a frame-stepped routine that polls a background request and
/// calls exactly one of its two callbacks on the main thread. No retries here; callers retry.
/// </summary>
public static class HttpRequest
{
    public delegate void HttpSuccessCallBack(byte[] data);
    public delegate void HttpFailCallBack(string msg);
    public delegate void HttpLuaCallBack(string data);

    /// <summary>
    /// Covers the whole exchange, headers and body together: the shared client has no timeout of
    /// its own, and one token from Run serves both waits in Send.
    /// </summary>
    public const int TimeoutSeconds = 5;

    // One client for the process: sockets are pooled, and certificate validation stays the platform's.
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>The client shared by the host's requests and the downloader.</summary>
    public static HttpClient Client => SharedClient.Value;

    /// <summary>
    /// An iterator body is lazy, so nothing is sent and the timeout does not start until the
    /// routine is first stepped.
    /// </summary>
    public static IEnumerator<object?> CreateGetRequestItor(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Run(url, null, successCallBack, failCallBack, warnOnly: false);

    public static IEnumerator<object?> CreatePostRequestItor(string url, HttpForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Run(url, form, successCallBack, failCallBack, warnOnly: true);

    public static void CreateGetRequest(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Start(CreateGetRequestItor(url, successCallBack, failCallBack));

    public static void CreatePostRequest(string url, HttpForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Start(CreatePostRequestItor(url, form, successCallBack, failCallBack));

    /// <summary>
    /// The body is decoded as UTF-8 whatever charset the response declares, and a leading
    /// byte-order mark stays in the text.
    /// </summary>
    public static void CreateGetRequest(string url, HttpLuaCallBack successCallBack, HttpLuaCallBack failCallBack) =>
        Start(CreateGetRequestItor(url, d => successCallBack(Encoding.UTF8.GetString(d)), m => failCallBack(m)));

    public static void CreatePostRequest(string url, HttpForm form, HttpLuaCallBack successCallBack, HttpLuaCallBack failCallBack) =>
        Start(CreatePostRequestItor(url, form, d => successCallBack(Encoding.UTF8.GetString(d)), m => failCallBack(m)));

    public static void CreateGetRequestRawData(string url, HttpSuccessCallBack successCallBack, HttpLuaCallBack failCallBack) =>
        Start(CreateGetRequestItor(url, successCallBack, m => failCallBack(m)));

    private static void Start(IEnumerator<object?> routine)
    {
        var start = AppInterface.StartCoroutine;
        if (start == null)
        {
            Log.Error("HttpRequest: no root component to run the request on");
            return;
        }
        start(routine);
    }

    private static IEnumerator<object?> Run(string url, HttpForm? form, HttpSuccessCallBack ok, HttpFailCallBack fail, bool warnOnly)
    {
        // The token source is the request handle: disposing it (routine ended or stopped) cancels and frees it.
        var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        // Send fills one of the two: a null error means body is set, even if it is an empty array.
        byte[]? body;
        string? error;
        try
        {
            var task = Send(url, form, cts.Token);
            yield return TaskOperation.Track(task);
            while (!task.IsCompleted) yield return null;
            (body, error) = task.Result;
        }
        finally
        {
            // Disposing a token source does not cancel it, so the cancel must come first. This
            // block also runs when the routine is disposed at a yield, which ends a request still
            // in flight.
            cts.Cancel();
            cts.Dispose();
        }
        // Outside the try, so the token source is already released when a callback runs.
        if (error == null)
        {
            ok(body!);
            yield break;
        }
        var line = "Http Failed:" + url + " \nMsg: " + error;
        if (warnOnly) Log.Warning(line);
        else Log.Error(line);
        fail(error);
    }

    private static async Task<(byte[]? Body, string? Error)> Send(string url, HttpForm? form, CancellationToken ct)
    {
        try
        {
            using var msg = new HttpRequestMessage(form == null ? HttpMethod.Get : HttpMethod.Post, url);
            if (form != null)
            {
                // Encoded here rather than when the request is created, so fields added before the
                // first step are sent too. A field a with value "x y" travels as a=x%20y.
                var content = new ByteArrayContent(form.Encode());
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                msg.Content = content;
            }
            // Returns once the headers are in, so an error status is reported without reading its
            // body.
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
                return (null, "HTTP/1.1 " + (int)resp.StatusCode + " " + resp.ReasonPhrase);
            var body = await resp.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            return (body, null);
        }
        catch (OperationCanceledException)
        {
            // Reached when the token fires, by timeout or because Run was stopped; in the latter
            // case no callback receives the text.
            return (null, "Request timeout");
        }
        catch (Exception ex)
        {
            // A malformed address also lands here, because the message is built inside the try.
            return (null, ex.Message);
        }
    }
}
