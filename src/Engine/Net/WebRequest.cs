using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// One GET or HEAD request over HTTP(S), or one read of a local file when the address is a <c>file://</c> URI
/// or an absolute path. Make it with <see cref="Get"/> or <see cref="Head"/>, optionally set
/// <see cref="DownloadPath"/> or request headers, then <see cref="Send"/> it; a routine can wait for it with
/// <c>yield return request.Send()</c> (or <c>yield return request</c> once it is sent).
/// <para>
/// The transfer runs on the thread pool, over one HttpClient shared by every request, with no retry and no
/// time-out on the whole transfer; <see cref="StallTimeout"/> ends a request on which nothing arrives. No cookie
/// is kept: a request carries only the cookies of its caller's own <c>Cookie</c> header.
/// Redirects (301, 302, 303, 307, 308) are followed up to <see cref="MaxRedirects"/> times, never from https to
/// http nor to an address that is not http(s); the headers and the body the caller set go only to the
/// address's own origin (scheme, host and port): once a redirect leads elsewhere they are left off, for that
/// hop and every later one. <see cref="SameOriginRedirectsOnly"/> refuses such a redirect instead.
/// <see cref="DownloadProgress"/>, <see cref="DownloadedBytes"/>, <see cref="ExpectedBytes"/>,
/// <see cref="ResponseCode"/> and the response headers can be read from any thread while it runs. The end
/// (<see cref="Result"/>, <see cref="Error"/>, the body, <see cref="AsyncOperation.IsDone"/> and the
/// completion handlers) is published on the main thread, through the scheduler of the world that was
/// current at <see cref="Send"/>, at the start of a later frame.
/// </para>
/// <para>
/// A response with a status of 400 or more, or a 3xx that is not followed, is a
/// <see cref="WebRequestResult.ProtocolError"/>: a redirect that is refused (nothing is sent to its target), a
/// redirect without a Location or with one that is empty or no address, and any other 3xx status (300, 304 and
/// the like). Its body is kept in memory as an error page's is, except for a refused redirect. No response
/// at all is a <see cref="WebRequestResult.ConnectionError"/>. Local file reads have no status (the
/// response code stays 0) and report the file's length as the <c>Content-Length</c> header; a missing
/// file is a connection error.
/// </para>
/// </summary>
public sealed partial class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>The text of <see cref="Error"/> for an aborted request.</summary>
    public const string AbortedError = "the request was aborted";

    /// <summary>How many redirects one request follows; one more is refused.</summary>
    public const int MaxRedirects = 10;

    private const int BufferSize = 81920;
    private const string PartialSuffix = ".part";
    private const int MaxPresize = 64 * 1024 * 1024;
    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly CancellationTokenSource cancel = new();
    private volatile IReadOnlyDictionary<string, string> responseHeaders = Empty;
    private volatile WebRequestResult result;
    private volatile bool aborted;
    private int sent;
    private int responseCode;
    private long downloaded;
    private long expected = -1;
    private string? downloadPath;
    private byte[]? requestBody;
    private TimeSpan? stallTimeout;
    private long? maxBodyBytes;
    private bool sameOriginRedirectsOnly;
    private long lastArrival;
    private string? requestContentType;
    private byte[] body = Array.Empty<byte>();
    private string? text;

    private WebRequest(string url, WebRequestMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
    }

    /// <summary>The address: an http(s) URL, a <c>file://</c> URI or an absolute path.</summary>
    public string Url { get; }

    public WebRequestMethod Method { get; }

    /// <summary>Whether the address names a local file rather than an HTTP resource.</summary>
    public bool IsLocalFile => LocalPathOf(Url) is not null;

    /// <summary>
    /// When set before <see cref="Send"/>, a successful body is streamed into this file instead of memory
    /// (<see cref="Bytes"/> and <see cref="Text"/> stay empty). It is written to a temporary file beside it
    /// and renamed over it only once the whole body arrived, so a failed or aborted download leaves an
    /// existing file as it was. An error page (status 300 or more) goes to memory, not to the file.
    /// </summary>
    public string? DownloadPath
    {
        get => downloadPath;
        set
        {
            EnsureNotSent();
            downloadPath = value is null ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>
    /// When set before <see cref="Send"/>, the request fails as a <see cref="WebRequestResult.ConnectionError"/>
    /// once this long has passed without a byte from the server: neither the response headers nor a piece of
    /// the body. A slow transfer that keeps moving is never cut. Null (the default): no limit.
    /// </summary>
    public TimeSpan? StallTimeout
    {
        get => stallTimeout;
        set
        {
            EnsureNotSent();
            if (value is { } t && t <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the stall time-out must be positive");
            }

            stallTimeout = value;
        }
    }

    /// <summary>
    /// When set before <see cref="Send"/>, a body longer than this many bytes is not taken: the request fails
    /// as a <see cref="WebRequestResult.DataError"/> as soon as the excess arrives, and <see cref="Bytes"/>
    /// holds only the first <see cref="MaxBodyBytes"/> bytes (for a report). Null (the default): no bound.
    /// </summary>
    public long? MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            EnsureNotSent();
            if (value is < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the bound cannot be negative");
            }

            maxBodyBytes = value;
        }
    }

    /// <summary>
    /// When set before <see cref="Send"/>, a redirect to another scheme, host or port than the address's is not
    /// followed: the request fails as a <see cref="WebRequestResult.ProtocolError"/> whose <see cref="Error"/>
    /// names the redirect's target (without its query, which may carry values meant for the first host), and
    /// nothing is sent there. Redirects within the origin are followed as usual. False (the default): such a
    /// redirect is followed without the caller's headers and body.
    /// </summary>
    public bool SameOriginRedirectsOnly
    {
        get => sameOriginRedirectsOnly;
        set
        {
            EnsureNotSent();
            sameOriginRedirectsOnly = value;
        }
    }

    /// <summary>Whether <see cref="Send"/> was called.</summary>
    public bool IsSent => Volatile.Read(ref sent) != 0;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it is done.</summary>
    public WebRequestResult Result => result;

    public bool IsSuccess => result == WebRequestResult.Success;

    /// <summary>Whether <see cref="Abort"/> (or <see cref="Dispose"/>) was called before the request ended.</summary>
    public bool IsAborted => aborted;

    /// <summary>The HTTP status, once the response headers arrived; 0 before, without a response and for local files.</summary>
    public int ResponseCode => Volatile.Read(ref responseCode);

    /// <summary>Why the request failed, or null (while it runs and when it succeeded).</summary>
    public string? Error { get; private set; }

    /// <summary>Every response header (names compared without case; repeated headers joined by ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Bytes of the body received so far (also while the body is streamed to a file).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>The body's length from the response, or -1 while it is unknown (0 for a HEAD request).</summary>
    public long ExpectedBytes => Interlocked.Read(ref expected);

    /// <summary>
    /// From 0 to 1: the share of the body received while its length is known (0 while it is not), and 1
    /// once the request succeeded. A failed request keeps the share it reached.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (result == WebRequestResult.Success)
            {
                return 1f;
            }

            long total = ExpectedBytes;
            return total > 0 ? (float)Math.Clamp((double)DownloadedBytes / total, 0, 1) : 0f;
        }
    }

    /// <summary>1 once done, else <see cref="DownloadProgress"/>.</summary>
    public override float Progress => IsDone ? 1f : DownloadProgress;

    /// <summary>The body, once done (empty before, for HEAD, and when it went to <see cref="DownloadPath"/>).
    /// The array is the request's own: do not change it.</summary>
    public byte[] Bytes => body;

    /// <summary>The body read as UTF-8 (a leading byte order mark dropped), once done; "" before.</summary>
    public string Text => text ??= Decode(body);

    /// <summary>A GET request for <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, WebRequestMethod.Get);

    /// <summary>A HEAD request for <paramref name="url"/>: the status and headers, no body.</summary>
    public static WebRequest Head(string url) => new(url, WebRequestMethod.Head);

    /// <summary>Whether <paramref name="file"/> (a path) is named as the partial file that a download into
    /// <paramref name="downloadPath"/> writes until its body is complete: that path, a dot, 32 hexadecimal
    /// digits and ".part". A process killed during such a download leaves it behind.</summary>
    public static bool IsPartialDownloadOf(string file, string downloadPath)
    {
        string name = Path.GetFileName(file);
        string prefix = Path.GetFileName(downloadPath) + ".";
        const int Digits = 32;
        return name.Length == prefix.Length + Digits + PartialSuffix.Length
            && name.StartsWith(prefix, StringComparison.Ordinal)
            && name.EndsWith(PartialSuffix, StringComparison.Ordinal)
            && !name.AsSpan(prefix.Length, Digits).ContainsAnyExcept("0123456789abcdef")
            && string.Equals(Path.GetDirectoryName(Path.GetFullPath(file)), Path.GetDirectoryName(Path.GetFullPath(downloadPath)), StringComparison.Ordinal);
    }

    /// <summary>Adds a header to the request (before <see cref="Send"/>); repeated names are all sent. The value must be
    /// printable ASCII. Content headers (Content-Type, Content-Length) belong to a body: give one with
    /// <see cref="SetBody"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        if (!Ascii.IsValid(value) || value.Any(char.IsControl))
        {
            throw new ArgumentException($"the value of the header '{name}' must be printable ASCII", nameof(value));
        }

        using var probe = new HttpRequestMessage();
        if (!probe.Headers.TryAddWithoutValidation(name, value))
        {
            throw new ArgumentException($"'{name}' cannot be sent as a request header", nameof(name));
        }

        requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// Gives the request a body (before <see cref="Send"/>) sent with the header <c>Content-Type:
    /// <paramref name="contentType"/></c> and its <c>Content-Length</c>. An empty body is allowed: a GET that the
    /// server expects to carry a content type sends it with a length of 0. Local file reads send nothing.
    /// </summary>
    public void SetBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        EnsureNotSent();
        if (!System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new ArgumentException($"'{contentType}' is not a content type", nameof(contentType));
        }

        requestBody = body;
        requestContentType = contentType;
    }

    /// <summary>The response header <paramref name="name"/> (any case), or null when the response has none.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>
    /// Starts the request and returns it, so that a routine can <c>yield return request.Send()</c>. Call it
    /// on the main thread while a world runs; later calls do nothing.
    /// </summary>
    public WebRequest Send()
    {
        var scheduler = World.Current.Scheduler;
        if (Interlocked.Exchange(ref sent, 1) != 0)
        {
            return this;
        }

        var token = cancel.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(token).ConfigureAwait(false);
            scheduler.Post(() => Complete(outcome));
        });
        return this;
    }

    /// <summary>
    /// Cancels the request. One that was not sent ends at once; a running one ends as a connection error with
    /// <see cref="AbortedError"/> once its transfer has stopped (in a later frame), unless it had already
    /// finished. Call on the main thread.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        aborted = true;
        if (Interlocked.Exchange(ref sent, 1) == 0)
        {
            Complete(Outcome.Failed(WebRequestResult.ConnectionError, AbortedError));
            return;
        }

        cancel.Cancel();
    }

    /// <summary>Aborts the request if it has not ended.</summary>
    public void Dispose() => Abort();

    public override string ToString() => $"{Method.ToString().ToUpperInvariant()} {Url} ({result})";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by FetchAsync, which decides what goes to another origin
            AutomaticDecompression = DecompressionMethods.None, // keeps Content-Length the size of what is read
            PooledConnectionLifetime = TimeSpan.FromMinutes(5), // so a changed DNS answer is seen
            UseCookies = false, // no jar: a cookie goes only where its caller's header sends it
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("zolt-lobby");
        return client;
    }

    private void EnsureNotSent()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("the request was already sent");
        }
    }

    /// <summary>Publishes the outcome and finishes; runs on the main thread.</summary>
    private void Complete(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        body = outcome.Body;
        text = null;
        Error = outcome.Error;
        result = outcome.Result;
        Finish();
    }

    private async Task<Outcome> RunAsync(CancellationToken abortToken)
    {
        Outcome outcome;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abortToken);
        using var stallWatch = stallTimeout is { } limit ? new StallWatch(this, stall, limit) : null;
        var token = stall.Token;
        try
        {
            string? local = LocalPathOf(Url);
            if (local is not null)
            {
                outcome = await ReadFileAsync(local, token).ConfigureAwait(false);
            }
            else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                     && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                outcome = await FetchAsync(uri, token).ConfigureAwait(false);
            }
            else
            {
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, $"'{Url}' is neither an http(s) address nor a local file");
            }
        }
        catch (Exception) when (token.IsCancellationRequested && !abortToken.IsCancellationRequested)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, StalledError());
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, AbortedError);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }

        if (aborted && outcome.Result != WebRequestResult.Success)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, AbortedError);
        }

        return outcome;
    }

    private readonly record struct Outcome(WebRequestResult Result, string? Error, byte[] Body)
    {
        public static Outcome Succeeded(byte[] body) => new(WebRequestResult.Success, null, body);

        public static Outcome Failed(WebRequestResult result, string error) => new(result, error, Array.Empty<byte>());
    }
}
