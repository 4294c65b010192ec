using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using StbImageSharp;

namespace Dashblade.Engine;

/// <summary>Limits of one web request.</summary>
public sealed record WebRequestOptions
{
    /// <summary>Time for the whole request, connection to last byte.</summary>
    public TimeSpan timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Largest body taken; a longer one is an error and is not kept.</summary>
    public long maxBytes { get; init; } = 1 << 20;
    /// <summary>Sent as "Authorization: Bearer TOKEN" when set.</summary>
    public string? bearerToken { get; init; }

    public static readonly WebRequestOptions text = new();
    public static readonly WebRequestOptions image = new() { maxBytes = 4 << 20 };
}

/// <summary>
/// An HTTP GET running in the background. A step routine waits for it with <c>yield return</c>
/// and reads the result on the main thread: <see cref="error"/> (transport or HTTP error, or
/// null), <see cref="text"/>, <see cref="data"/> or <see cref="texture"/>. Disposing it (or
/// stopping the routine that waits in a <c>using</c>) cancels the request.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    /// <summary>Largest image edge decoded.</summary>
    public const int MaxImageSize = 4096;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxAutomaticRedirections = 3,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource cancel = new();
    volatile bool done, aborted;
    string? errorText;
    byte[]? body;
    Texture2D? image;

    WebRequest(string url, WebRequestOptions options, bool decodeImage)
    {
        this.url = url;
        this.options = options;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish($"not an http or https address: {url}", null, null, 0);
            return;
        }
        cancel.CancelAfter(options.timeout);
        _ = Run(uri, decodeImage);
    }

    /// <summary>Starts a GET whose body is read as UTF-8 text.</summary>
    public static WebRequest Get(string url, WebRequestOptions? options = null) => new(url, options ?? WebRequestOptions.text, false);

    /// <summary>Starts a GET whose body is decoded as an image (PNG, JPEG, BMP, TGA, GIF) into a texture.</summary>
    public static WebRequest GetTexture(string url, WebRequestOptions? options = null) => new(url, options ?? WebRequestOptions.image, true);

    public string url { get; }
    public WebRequestOptions options { get; }
    public bool isDone => done;
    public bool keepWaiting => !done;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; private set; }
    /// <summary>Why the request failed, or null when it succeeded (read once <see cref="isDone"/>).</summary>
    public string? error => done ? errorText : null;
    public byte[] data => done && body != null ? body : Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(data);
    public Texture2D? texture => done ? image : null;

    /// <summary>Cancels the request; it finishes with the error "cancelled".</summary>
    public void Abort()
    {
        aborted = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    async Task Run(Uri uri, bool decodeImage)
    {
        var ct = cancel.Token;
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            if (options.bearerToken != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", options.bearerToken);
            using var res = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)res.StatusCode;
            if (res.Content.Headers.ContentLength is long length && length > options.maxBytes)
            {
                Finish($"the answer is {length} bytes, more than {options.maxBytes}", null, null, status);
                return;
            }
            var bytes = await ReadCapped(res.Content, options.maxBytes, ct).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish($"the answer is more than {options.maxBytes} bytes", null, null, status);
                return;
            }
            if (!res.IsSuccessStatusCode)
            {
                Finish($"HTTP {status} {res.ReasonPhrase}".TrimEnd(), bytes, null, status);
                return;
            }
            Texture2D? tex = null;
            if (decodeImage)
            {
                tex = Decode(bytes, uri.AbsolutePath, out var why);
                if (tex == null)
                {
                    Finish(why, bytes, null, status);
                    return;
                }
            }
            Finish(null, bytes, tex, status);
        }
        catch (OperationCanceledException)
        {
            Finish(aborted ? "cancelled" : $"no answer within {options.timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s", null, null, 0);
        }
        catch (HttpRequestException e)
        {
            Finish(e.Message, null, null, e.StatusCode is HttpStatusCode s ? (int)s : 0);
        }
        catch (IOException e)
        {
            Finish(e.Message, null, null, 0);
        }
    }


    static async Task<byte[]?> ReadCapped(HttpContent content, long max, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    internal static Texture2D? Decode(byte[] bytes, string name, out string why)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } i) { why = "the answer is not an image"; return null; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxImageSize || i.Height > MaxImageSize)
            {
                why = $"the image is {i.Width}x{i.Height}, larger than {MaxImageSize}x{MaxImageSize}";
                return null;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height, name);
            img.Data.AsSpan(0, img.Width * img.Height * 4).CopyTo(tex.pixels);
            why = "";
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            why = $"the image cannot be decoded: {e.Message}";
            return null;
        }
    }

    void Finish(string? why, byte[]? bytes, Texture2D? tex, int status)
    {
        errorText = why;
        body = bytes;
        image = tex;
        responseCode = status;
        done = true;
        cancel.Dispose();
    }
}

/// <summary>Query values put into URL templates, each escaped.</summary>
public static class WebQuery
{
    /// <summary>The template with {0}, {1}, ... replaced by the values, formatted invariantly and escaped.</summary>
    public static string Format(string template, params object?[] values)
    {
        var escaped = values.Select(v => (object)Uri.EscapeDataString(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "")).ToArray();
        return string.Format(CultureInfo.InvariantCulture, template, escaped);
    }
}
