using System.Collections;
using System.Text;
using Kickline.Platform;

namespace Kickline.Game.ZarnNetTools;

/// <summary>What a request came back with. Exactly one of the three flags is set on a finished request.</summary>
public sealed class HttpResponse
{
    public bool IsSuccess;
    /// <summary>A protocol error (HTTP status 400 or more) or a data-processing error.</summary>
    public bool IsError;
    /// <summary>A connection error: no answer, including a time-out.</summary>
    public bool IsNetError;
    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long ResponseCode;
    /// <summary>An error because the body was larger than the platform takes (<see cref="WebRequestSettings.MaxBodyBytes"/>); it was not kept.</summary>
    public bool IsTooLarge;
    public byte[] Bytes = Array.Empty<byte>();
    /// <summary>The answer's Retry-After, in seconds; none when it had none that reads.</summary>
    public double? RetryAfterSeconds;
    private string? _text;

    public string Text
    {
        get => _text ??= Encoding.UTF8.GetString(Bytes);
        set => _text = value;
    }
}

/// <summary>A multicast list of callbacks whose changes are safe against one another.</summary>
public sealed class HttpCallbacks
{
    private Action<HttpResponse>? _handlers;

    public void Add(Action<HttpResponse> handler)
    {
        Action<HttpResponse>? seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = seen + handler;
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, next, seen), seen));
    }

    public void Remove(Action<HttpResponse> handler)
    {
        Action<HttpResponse>? seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = seen - handler;
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, next, seen), seen));
    }

    public bool IsEmpty => Volatile.Read(ref _handlers) is null;

    /// <summary>
    /// Calls each callback in turn. One that throws (a screen gone since the request was sent) costs itself, with
    /// one line: the others still hear the answer, and the request still ends.
    /// </summary>
    public void Invoke(HttpResponse response)
    {
        var handlers = Volatile.Read(ref _handlers);
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(response);
            }
            catch (Exception ex)
            {
                Log.Error($"HTTP: a callback of a request failed ({ex.GetType().Name}: {ex.Message}); the others still hear the answer");
            }
        }
    }
}

public interface IHttpRequest
{
    IHttpRequest OnSuccess(Action<HttpResponse> callback);
    IHttpRequest OnError(Action<HttpResponse> callback);
    IHttpRequest OnNetError(Action<HttpResponse> callback);
    IHttpRequest SetHeader(string key, string value);
    IHttpRequest Send();
    void Abort();
}

public interface IHttpService
{
    IHttpRequest Get(string url);
    IHttpRequest Post(string url, IReadOnlyList<WebFormSection> sections);
    IHttpRequest Post(string url, string postData);
    IHttpRequest Post(string url, IReadOnlyDictionary<string, string> form);
    IEnumerator Send(IHttpRequest request, HttpCallbacks onSuccess, HttpCallbacks onError, HttpCallbacks onNetError);
    void Abort(IHttpRequest request);
}

/// <summary>A request built around one platform web request, with its callbacks and headers.</summary>
public sealed class HttpRequest : IHttpRequest
{
    public readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    public readonly HttpCallbacks onSuccess = new();
    public readonly HttpCallbacks onError = new();
    public readonly HttpCallbacks onNetError = new();

    public HttpRequest(WebRequest webRequest) => this.webRequest = webRequest;

    /// <summary>While its answer is being handed to its callbacks: its routine is the one running.</summary>
    internal bool answering;

    public WebRequest webRequest { get; }

    public IHttpRequest OnSuccess(Action<HttpResponse> callback)
    {
        onSuccess.Add(callback);
        return this;
    }

    public IHttpRequest OnError(Action<HttpResponse> callback)
    {
        onError.Add(callback);
        return this;
    }

    public IHttpRequest OnNetError(Action<HttpResponse> callback)
    {
        onNetError.Add(callback);
        return this;
    }

    public IHttpRequest SetHeader(string key, string value)
    {
        headers[key] = value;
        return this;
    }

    public IHttpRequest Send()
    {
        // A web request goes once: a second send would only end the first's exchange and lose its answer.
        if (webRequest.isSent)
        {
            HttpService.RefuseSecondSend(webRequest);
            return this;
        }
        foreach (var (key, value) in headers) webRequest.SetRequestHeader(key, value);
        HTTP.Send(this, onSuccess, onError, onNetError);
        return this;
    }

    public void Abort() => HTTP.Abort(this);
}

public sealed class HttpService : IHttpService
{
    public IHttpRequest Get(string url) => new HttpRequest(WebRequest.Get(url));

    public IHttpRequest Post(string url, IReadOnlyList<WebFormSection> sections) => new HttpRequest(WebRequest.PostMultipart(url, sections));

    public IHttpRequest Post(string url, string postData) => new HttpRequest(WebRequest.PostText(url, postData));

    public IHttpRequest Post(string url, IReadOnlyDictionary<string, string> form) => new HttpRequest(WebRequest.PostForm(url, form));

    public IEnumerator Send(IHttpRequest request, HttpCallbacks onSuccess, HttpCallbacks onError, HttpCallbacks onNetError)
    {
        if (request is not HttpRequest http) yield break;
        var web = http.webRequest;
        // The exchange is the first send's, and so is its end: this one leaves it alone.
        if (web.isSent)
        {
            RefuseSecondSend(web);
            yield break;
        }
        try
        {
            web.SendWebRequest();
            yield return web;
            var response = new HttpResponse
            {
                Bytes = web.bytes,
                ResponseCode = web.responseCode,
                IsSuccess = web.result == WebRequestResult.Success,
                IsError = web.result is WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError,
                IsNetError = web.result == WebRequestResult.ConnectionError,
                IsTooLarge = web.result == WebRequestResult.DataProcessingError,
                RetryAfterSeconds = web.retryAfterSeconds,
            };
            http.answering = true;
            if (response.IsSuccess) onSuccess.Invoke(response);
            else if (response.IsNetError) onNetError.Invoke(response);
            else if (response.IsError) onError.Invoke(response);
        }
        finally
        {
            http.answering = false;
            // Also when the routine is stopped by an abort or with its host.
            web.Dispose();
        }
    }

    public void Abort(IHttpRequest request)
    {
        if (request is HttpRequest http && !http.webRequest.isDone) http.webRequest.Abort();
    }

    /// <summary>Says that a request already sent was sent again; the address may name a private host and is not said.</summary>
    internal static void RefuseSecondSend(WebRequest web) =>
        Log.Error("HTTP: a " + web.method + " request was sent a second time; the second send is refused and the first goes on");
}

/// <summary>The host of the requests' routines: one object "HTTP" that outlives scene loads.</summary>
public sealed class HTTP : Behaviour
{
    public const string HostName = "HTTP";

    private static HTTP? _instance;

    public IHttpService service = new HttpService();
    public Dictionary<IHttpRequest, Routine> httpRequests = new();

    public static HTTP Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance)) Init(new HttpService());
            return _instance!;
        }
    }

    public static void Init(IHttpService service)
    {
        if (EngineObject.IsAlive(_instance)) return;
        var host = new SceneObject(HostName);
        var http = host.AddComponent<HTTP>();
        http.service = service;
        http.httpRequests = new Dictionary<IHttpRequest, Routine>();
        EngineObject.DontDestroyOnLoad(host);
        _instance = http;
    }

    public static IHttpRequest Get(string url) => Instance.service.Get(url);
    public static IHttpRequest Post(string url, string postData) => Instance.service.Post(url, postData);
    public static IHttpRequest Post(string url, IReadOnlyList<WebFormSection> sections) => Instance.service.Post(url, sections);
    public static IHttpRequest Post(string url, IReadOnlyDictionary<string, string> form) => Instance.service.Post(url, form);

    public static void Send(IHttpRequest request, HttpCallbacks onSuccess, HttpCallbacks onError, HttpCallbacks onNetError)
    {
        var host = Instance;
        // Sent before: its routine, recorded under it, is the one to keep (the service refuses the send).
        if (host.httpRequests.ContainsKey(request) || request is HttpRequest { webRequest.isSent: true })
        {
            if (request is HttpRequest http) HttpService.RefuseSecondSend(http.webRequest);
            return;
        }
        // A routine that ended at once has nothing left to record.
        var routine = host.StartRoutine(host.Run(request, onSuccess, onError, onNetError));
        if (!routine.IsDone) host.httpRequests[request] = routine;
    }

    /// <summary>
    /// Ends the request: no callback hears it. From inside one of its own callbacks the answer is already in, and
    /// the request's routine is the one running: it ends by itself once its callbacks are done (the others of
    /// the list still hear the answer), where stopping it would tear it down under its own feet.
    /// </summary>
    public static void Abort(IHttpRequest request)
    {
        var host = Instance;
        host.service.Abort(request);
        if (host.httpRequests.Remove(request, out var routine) && request is not HttpRequest { answering: true }) host.StopRoutine(routine);
    }

    private IEnumerator Run(IHttpRequest request, HttpCallbacks onSuccess, HttpCallbacks onError, HttpCallbacks onNetError)
    {
        yield return service.Send(request, onSuccess, onError, onNetError);
        httpRequests.Remove(request);
    }
}
