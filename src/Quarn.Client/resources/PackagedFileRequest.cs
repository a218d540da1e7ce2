using System.Text;
using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// A read of one whole file by address, off the main thread: "file://" followed by a path, or a plain
/// path. It is done at the start of a frame once the read has ended, successfully or not; the content is
/// then available as bytes, text and an image. Disposing abandons a read that is still running (its
/// result is discarded) and drops the content.
/// </summary>
public sealed class PackagedFileRequest : BackgroundOperation, IDisposable
{
    public const string FileScheme = "file://";

    private readonly Task<byte[]>? _read;
    private byte[]? _bytes;
    private bool _disposed;
    private bool _textureMade;
    private Texture2D? _texture;

    public PackagedFileRequest(string url)
    {
        this.url = url ?? "";
        var path = LocalPath(this.url);
        if (path is null) error = "unsupported address: " + this.url;
        else _read = Task.Run(() => File.ReadAllBytes(path));
        Track();
    }

    private PackagedFileRequest(string url, string refusal)
    {
        this.url = url;
        error = refusal;
        Track();
    }

    /// <summary>A request that reads nothing and ends with <paramref name="reason"/> as its error.</summary>
    public static PackagedFileRequest Refused(string url, string reason) => new(url, reason);

    public string url { get; }

    /// <summary>Why the read failed; null when it succeeded or is still running.</summary>
    public string? error { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>The file's bytes; empty until done, after a failed read and after disposal.</summary>
    public byte[] bytes => isDone && !_disposed ? _bytes ?? [] : [];

    /// <summary>The content as UTF-8 text (a byte-order mark dropped); empty when there is none.</summary>
    public string text
    {
        get
        {
            var b = bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    /// <summary>The content decoded as a PNG or JPG image, made once; none when it is no image.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!isDone || _disposed || _bytes is null) return null;
            if (!_textureMade)
            {
                _textureMade = true;
                _texture = Texture2D.FromImage(_bytes, Path.GetFileNameWithoutExtension(url));
            }
            return _texture;
        }
    }

    /// <summary>
    /// The file path of an address: the text after "file://" (taken as it is, without URL decoding,
    /// since the callers put the prefix in front of a plain path), or the address itself when it has no
    /// scheme; null for any other scheme.
    /// </summary>
    public static string? LocalPath(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            var path = url[FileScheme.Length..];
            // "file:///C:/x" names the drive path "C:/x".
            if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':') path = path[1..];
            return path.Length == 0 ? null : path;
        }
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    protected override bool TryFinish()
    {
        if (_disposed || _read is null) return true;
        if (!_read.IsCompleted) return false;
        if (_read.IsCompletedSuccessfully) _bytes = _read.Result;
        else error = _read.Exception?.InnerException?.Message ?? "the file could not be read";
        return true;
    }

    public void Dispose()
    {
        _disposed = true;
        _bytes = null;
        _texture = null;
    }
}
