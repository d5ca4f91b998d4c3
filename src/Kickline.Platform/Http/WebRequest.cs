using System.Net.Http.Headers;
using System.Text;

namespace Kickline.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, reset, or no answer within the time-out.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or more (the code is in <see cref="WebRequest.responseCode"/>).</summary>
    ProtocolError = 3,
    /// <summary>The answer could not be taken in (a body over the size limit).</summary>
    DataProcessingError = 4,
}

/// <summary>
/// Process-wide settings of web requests. The clock is real time of its own, not the frame clock: a host
/// that runs frames at a fixed step faster than real time must not time a server out early.
/// </summary>
public static class WebRequestSettings
{
    private static readonly Lazy<HttpClient> _client = new(MakeClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clock that time-outs and back-offs count on; tests put a manual one here.</summary>
    public static IFrameClock Clock { get; set; } = new RealtimeClock();

    /// <summary>Seconds a request may wait for its whole answer before it counts as a connection error.</summary>
    public static double DefaultTimeoutSeconds { get; set; } = 10;

    /// <summary>A larger body is refused as a data-processing error.</summary>
    public static int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>The one client every request goes through, so connections are pooled and sockets not leaked.</summary>
    internal static HttpClient Client => _client.Value;

    public static void ResetForTests()
    {
        Clock = new RealtimeClock();
        DefaultTimeoutSeconds = 10;
        MaxBodyBytes = 1 << 20;
    }

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect could carry the request to another host; the game's services never redirect.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        // Time-outs are counted by each request on the settings' clock.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

/// <summary>One section of a multipart form: a text field, or bytes with a file name.</summary>
public sealed class WebFormSection
{
    public WebFormSection(string name, string value)
    {
        Name = name;
        Text = value;
    }

    public WebFormSection(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }
    public string? Text { get; }
    public byte[]? Data { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
}

/// <summary>
/// A web request made on the main thread and polled from the frame loop: yield it from a routine to wait
/// for its end. The exchange runs on the shared client off the main thread; nothing on the main thread
/// ever blocks on it. A request is sent once (a second send is refused with a line); dispose of it when done.
/// </summary>
public sealed class WebRequest : CustomWait, IDisposable
{
    private readonly Func<HttpContent?> _content;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cancel;
    private Task<Outcome>? _task;
    private double _sentAt;
    private bool _finished;
    private bool _disposed;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;

    private WebRequest(string method, string url, Func<HttpContent?> content)
    {
        this.method = method;
        this.url = url;
        _content = content;
        timeout = WebRequestSettings.DefaultTimeoutSeconds;
    }

    public static WebRequest Get(string url) => new("GET", url, static () => null);

    /// <summary>A POST of a text body with the given content type (a form's by default).</summary>
    public static WebRequest PostText(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        new("POST", url, () => new StringContent(body, new MediaTypeHeaderValue(contentType) { CharSet = "utf-8" }));

    /// <summary>A POST of text fields, URL-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToArray();
        return new("POST", url, () => new FormUrlEncodedContent(copy));
    }

    /// <summary>A multipart form POST.</summary>
    public static WebRequest PostMultipart(string url, IReadOnlyList<WebFormSection> sections)
    {
        var copy = sections.ToArray();
        return new("POST", url, () =>
        {
            var form = new MultipartFormDataContent();
            foreach (var s in copy)
            {
                if (s.Data is not null)
                {
                    var part = new ByteArrayContent(s.Data);
                    part.Headers.ContentType = new MediaTypeHeaderValue(s.ContentType ?? "application/octet-stream");
                    form.Add(part, s.Name, s.FileName ?? s.Name);
                }
                else form.Add(new StringContent(s.Text ?? string.Empty, Encoding.UTF8), s.Name);
            }
            return form;
        });
    }

    public string method { get; }
    public string url { get; }

    /// <summary>Seconds on the settings' clock before a request without an answer counts as a connection error.</summary>
    public double timeout { get; set; }

    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request did not succeed; none on success.</summary>
    public string? error { get; private set; }

    /// <summary>
    /// The answer's Retry-After in seconds from when it came (a date is measured against the answer's own Date,
    /// else the local clock); none when the answer had none or one that does not read.
    /// </summary>
    public double? retryAfterSeconds { get; private set; }

    public bool isSent => _task is not null;

    /// <summary>The request has ended (answered, failed, timed out or aborted). Polling allocates nothing.</summary>
    public bool isDone
    {
        get
        {
            Poll();
            return _finished;
        }
    }

    public override bool KeepWaiting => !isDone;

    /// <summary>The body received (also for a protocol error); empty before the end.</summary>
    public byte[] bytes => _bytes;

    /// <summary>The body as UTF-8 text.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>Sets a header (a later value for the same name replaces the earlier) before the request is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_task is not null) throw new InvalidOperationException("headers are set before a web request is sent");
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value);
                return;
            }
        }
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the exchange; returns the request, to be yielded from a routine.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_task is not null)
        {
            // The exchange under way is the first send's; a throw here would reach a caller whose clean-up ends it.
            Log.Error("WebRequest: a " + method + " request was sent a second time; the second send is refused and the first goes on");
            return this;
        }
        _cancel = new CancellationTokenSource();
        _sentAt = WebRequestSettings.Clock.Now;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception ex) when (ex is UriFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            _task = Task.FromResult(new Outcome(WebRequestResult.ConnectionError, 0, null, "the request could not be made: " + ex.Message));
            return this;
        }
        var token = _cancel.Token;
        int limit = WebRequestSettings.MaxBodyBytes;
        _task = Task.Run(() => Exchange(message, limit, token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops a request in flight; its answer, if one still comes, is dropped. Nothing happens once it has ended.</summary>
    public void Abort()
    {
        if (_finished || _task is null) return;
        _cancel?.Cancel();
        End(new Outcome(WebRequestResult.ConnectionError, 0, null, "aborted"));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_finished && _task is not null) Abort();
        _cancel?.Dispose();
    }

    private void Poll()
    {
        if (_finished || _task is null) return;
        if (_task.IsCompleted)
        {
            End(_task.Result);
            return;
        }
        if (WebRequestSettings.Clock.Now - _sentAt >= timeout)
        {
            _cancel!.Cancel();
            End(new Outcome(WebRequestResult.ConnectionError, 0, null, "no answer within the time-out"));
        }
    }

    private void End(Outcome outcome)
    {
        _finished = true;
        result = outcome.Result;
        responseCode = outcome.Code;
        _bytes = outcome.Body ?? Array.Empty<byte>();
        _text = null;
        error = outcome.Error;
        retryAfterSeconds = outcome.RetryAfter;
    }

    private HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https addresses are requested");
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = _content() };
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null) continue;
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, byte[]? Body, string? Error, double? RetryAfter = null);

    private static double? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta.TotalSeconds;
        if (header?.Date is { } date) return (date - (response.Headers.Date ?? DateTimeOffset.UtcNow)).TotalSeconds;
        return null;
    }

    private static async Task<Outcome> Exchange(HttpRequestMessage message, int limit, CancellationToken token)
    {
        using (message)
        {
            try
            {
                using var response = await WebRequestSettings.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                long code = (long)response.StatusCode;
                long? declared = response.Content.Headers.ContentLength;
                if (declared > limit)
                    return new Outcome(WebRequestResult.DataProcessingError, code, null, "the answer is larger than " + limit + " bytes");
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var body = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + n > limit)
                        return new Outcome(WebRequestResult.DataProcessingError, code, null, "the answer is larger than " + limit + " bytes");
                    body.Write(buffer, 0, n);
                }
                var bytes = body.ToArray();
                if (code >= 200 && code < 300) return new Outcome(WebRequestResult.Success, code, bytes, null, RetryAfter(response));
                return new Outcome(WebRequestResult.ProtocolError, code, bytes, "HTTP/" + code.ToString(System.Globalization.CultureInfo.InvariantCulture), RetryAfter(response));
            }
            catch (OperationCanceledException)
            {
                return new Outcome(WebRequestResult.ConnectionError, 0, null, "cancelled");
            }
            catch (Exception ex)
            {
                // Whatever went wrong below the answer (refused, reset, a bad header value) is one kind
                // for the caller: no answer came.
                return new Outcome(WebRequestResult.ConnectionError, 0, null, "no connection: " + ex.Message);
            }
        }
    }
}

/// <summary>A wait of some seconds on the web requests' clock (back-offs between tries).</summary>
public sealed class WaitWebClockSeconds : CustomWait
{
    private double _until;

    public WaitWebClockSeconds(double seconds) => Restart(seconds);

    /// <summary>Starts the wait again from now, so one object serves every back-off of a chain.</summary>
    public WaitWebClockSeconds Restart(double seconds)
    {
        _until = WebRequestSettings.Clock.Now + seconds;
        return this;
    }

    public override bool KeepWaiting => WebRequestSettings.Clock.Now < _until;
}
