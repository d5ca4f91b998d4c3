/*
 * Checks the game's HTTP client against a real loopback server: which callback list an answer
 * reaches, and what time-outs, repeated sends, aborts, throwing callbacks and scene loads do to a
 * request. Watched turns callbacks into text lines in _calls; a test sends, runs engine frames
 * until the wanted state is reached, and compares that list. HTTP.Instance.httpRequests holds the
 * requests under way, so an empty table shows that a request has ended. The server's /stall path
 * answers once _server.Release is set, which keeps a request in flight for as long as a test
 * needs.
 */
using Kickline.Game.ZarnNetTools;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.services.ranking;

public sealed class HttpClientTests : WebWorld
{
    private readonly HttpTestServer _server = HttpTestServer.Start();
    private readonly List<string> _calls = new();

    public override void Dispose()
    {
        // The server goes first. Its DisposeAsync sets Release before stopping, so a /stall
        // request that a test left waiting can finish instead of holding up the shutdown.
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        base.Dispose();
    }

    /// <summary>
    /// Adds a recorder to each of the three lists under that list's name. The recorders run after
    /// callbacks registered earlier, which the abort test relies on.
    /// </summary>
    private IHttpRequest Watched(IHttpRequest request) => request
        .OnSuccess(r => _calls.Add(Describe("success", r)))
        .OnError(r => _calls.Add(Describe("error", r)))
        .OnNetError(r => _calls.Add(Describe("net", r)));

    /// <summary>
    /// The list name comes from the caller and the flags from the response, so a response in the
    /// wrong list shows as a mismatch. A refused connection has code 0 and no text, which gives
    /// "net N 0 " with its trailing space.
    /// </summary>
    private static string Describe(string list, HttpResponse r) =>
        list + " " + (r.IsSuccess ? "S" : "") + (r.IsError ? "E" : "") + (r.IsNetError ? "N" : "") + (r.IsTooLarge ? "T" : "") + " " + r.ResponseCode + " " + r.Text;

    /// <summary>
    /// Port 0 makes the system pick a free port; once the listener stops, a connection to it is
    /// refused, provided no other process takes the port meanwhile.
    /// </summary>
    private static string RefusedAddress()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    [Theory]
    [InlineData("/ok", "success S 200 fine")]
    [InlineData("/missing", "error E 404 no such thing")]
    [InlineData("/broken", "error E 500 trouble")]
    [InlineData("refused", "net N 0 ")]
    [InlineData("/big", "error ET 200 ")]
    public void Each_outcome_calls_exactly_its_own_list(string path, string expected)
    {
        // The body of /big is 64 KiB, four times this limit, so it ends as an error with the
        // too-large flag although its status is 200.
        WebRequestSettings.MaxBodyBytes = 16 * 1024;
        string url = path == "refused" ? RefusedAddress() + "/ok" : _server.Address + path;
        Watched(HTTP.Get(url)).Send();

        FramesUntilReal(() => _calls.Count > 0);
        FramesFor(0.05);

        Assert.Equal(new[] { expected }, _calls);
        Assert.Empty(HTTP.Instance.httpRequests);
    }

    [Fact]
    public void A_stalled_answer_times_out_on_the_web_clock_as_a_connection_error_and_a_late_answer_is_dropped()
    {
        var request = (HttpRequest)Watched(HTTP.Get(_server.Address + "/stall"));
        request.webRequest.timeout = 10;
        request.Send();

        // Frames alone never reach the time-out: it counts on the web clock, not on frames.
        for (int i = 0; i < 2000; i++) Engine.Frame();
        Assert.Empty(_calls);
        // The time-out is 10, so 9.9 leaves the request waiting and the next 0.1 reaches it.
        WebClock.Advance(9.9);
        Frames(3);
        Assert.Empty(_calls);
        WebClock.Advance(0.1);
        Frames(1);
        Assert.Equal(new[] { "net N 0 " }, _calls);

        _server.Release.TrySetResult();
        FramesFor(0.2);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_request_without_a_success_callback_still_ends_and_disposes_its_web_request()
    {
        var request = (HttpRequest)HTTP.Get(_server.Address + "/ok").OnError(_ => _calls.Add("error"));
        request.Send();
        // With no success callback, _calls cannot show the end, so the wait is on the host's table
        // of requests.
        FramesUntilReal(() => HTTP.Instance.httpRequests.Count == 0);
        Assert.Empty(_calls);
        // A disposed request refuses to be sent again.
        Assert.Throws<ObjectDisposedException>(() => request.webRequest.SendWebRequest());
    }

    /// <summary>
    /// Three ways to send the same request, the last going past the host straight to the web
    /// request; the text is only a label for the case.
    /// </summary>
    public static TheoryData<string, Action<HttpRequest>> SecondSends => new()
    {
        { "the request's own send", r => r.Send() },
        { "the host's send", r => HTTP.Send(r, r.onSuccess, r.onError, r.onNetError) },
        { "the web request's send", r => r.webRequest.SendWebRequest() },
    };

    [Theory]
    [MemberData(nameof(SecondSends))]
    public void A_request_sent_again_is_refused_with_one_line_and_the_first_send_gets_its_answer(string how, Action<HttpRequest> sendAgain)
    {
        _ = how;
        var request = (HttpRequest)Watched(HTTP.Get(_server.Address + "/stall")).SetHeader("X-Test", "once");
        request.Send();
        Frames(2);
        sendAgain(request);
        Frames(2);
        Assert.Empty(_calls);
        // The second send must leave the first untouched: still waiting and still in the table
        // until Release lets it answer.
        Assert.False(request.webRequest.isDone);
        Assert.True(HTTP.Instance.httpRequests.ContainsKey(request));

        _server.Release.TrySetResult();
        FramesUntilReal(() => _calls.Count > 0);
        FramesFor(0.05);
        Assert.Equal(new[] { "success S 200 late" }, _calls);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("request was sent a second time; the second send is refused and the first goes on"));
        Assert.Empty(HTTP.Instance.httpRequests);
    }

    [Fact]
    public void A_request_sent_again_after_its_end_is_refused_with_one_line_and_calls_nothing()
    {
        var request = Watched(HTTP.Get(_server.Address + "/ok")).Send();
        FramesUntilReal(() => _calls.Count > 0);
        request.Send();
        FramesFor(0.05);
        Assert.Equal(new[] { "success S 200 fine" }, _calls);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("the second send is refused"));
        Assert.Empty(HTTP.Instance.httpRequests);
    }

    [Fact]
    public void The_later_header_value_is_sent()
    {
        Watched(HTTP.Get(_server.Address + "/headers")).SetHeader("X-Test", "first").SetHeader("X-Test", "second").Send();
        FramesUntilReal(() => _calls.Count > 0);
        // Seen is written before the server replies, so once the callback has run the entry is
        // there. Had both values gone out, it would read "first,second".
        Assert.Equal(new[] { "second" }, _server.Seen);
    }

    [Fact]
    public void An_abort_in_flight_calls_nothing_and_one_after_the_end_does_nothing()
    {
        var stalled = Watched(HTTP.Get(_server.Address + "/stall")).Send();
        Frames(2);
        stalled.Abort();
        // Abort takes the request out of the table at once, with no frame in between.
        Assert.Empty(HTTP.Instance.httpRequests);
        _server.Release.TrySetResult();
        FramesFor(0.2);
        Assert.Empty(_calls);

        var done = Watched(HTTP.Get(_server.Address + "/ok")).Send();
        FramesUntilReal(() => _calls.Count > 0);
        done.Abort();
        Frames(2);
        Assert.Equal(new[] { "success S 200 fine" }, _calls);
    }

    // Each list of an answer, its first callback aborting its own request: the answer is in, so the abort has
    // nothing left to stop; the request ends as any other, and the list's other callbacks still hear it.
    [Theory]
    [InlineData("/ok", "success S 200 fine")]
    [InlineData("/missing", "error E 404 no such thing")]
    [InlineData("refused", "net N 0 ")]
    public void An_abort_from_inside_its_own_callback_ends_the_request_cleanly(string path, string expected)
    {
        string url = path == "refused" ? RefusedAddress() + "/ok" : _server.Address + path;
        HttpRequest request = null!;
        void AbortOwn(HttpResponse r)
        {
            _calls.Add("aborting");
            request.Abort();
        }
        // AbortOwn is registered ahead of the recorders, so "aborting" comes first and the
        // expected line proves that the list went on after the abort. The variable request is set
        // before Send, so the callback does not meet its null start value.
        request = (HttpRequest)HTTP.Get(url).OnSuccess(AbortOwn).OnError(AbortOwn).OnNetError(AbortOwn);
        Watched(request).Send();

        FramesUntilReal(() => _calls.Count > 1);
        FramesFor(0.05);

        Assert.Equal(new[] { "aborting", expected }, _calls);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Empty(HTTP.Instance.httpRequests);
        Assert.Throws<ObjectDisposedException>(() => request.webRequest.SendWebRequest());
    }

    // A callback that throws, first, in the middle or last of its list: the others still run, one line says so,
    // and the request ends as any other.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_callback_that_throws_costs_only_itself_with_one_line(int throwing)
    {
        var request = (HttpRequest)HTTP.Get(_server.Address + "/ok");
        for (int i = 0; i < 3; i++)
        {
            // A copy for each turn: the lambdas would otherwise share the loop variable, which is
            // 3 by the time they run.
            int at = i;
            request.OnSuccess(_ =>
            {
                if (at == throwing) throw new InvalidOperationException("a screen that is gone");
                _calls.Add("heard " + at);
            });
        }
        request.Send();

        FramesUntilReal(() => HTTP.Instance.httpRequests.Count == 0);
        FramesFor(0.05);

        Assert.Equal(Enumerable.Range(0, 3).Where(i => i != throwing).Select(i => "heard " + i), _calls);
        var line = Assert.Single(Logged, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("a screen that is gone", line.Message);
        Assert.Throws<ObjectDisposedException>(() => request.webRequest.SendWebRequest());
    }

    [Fact]
    public void A_request_across_a_scene_load_calls_back()
    {
        Scenes.Register("Empty", () => { });
        Watched(HTTP.Get(_server.Address + "/stall")).Send();
        Frames(2);
        // The load happens while /stall still holds the request, so the request has to outlive the
        // scene it was sent from.
        Scenes.LoadScene("Empty");
        Frames(2);
        _server.Release.TrySetResult();
        FramesUntilReal(() => _calls.Count > 0);
        Assert.Equal(new[] { "success S 200 late" }, _calls);
    }

    [Fact]
    public void Waiting_frames_allocate_nothing()
    {
        Watched(HTTP.Get(_server.Address + "/stall")).Send();
        // Warm-up frames let first-time work finish, so that only steady waiting is measured.
        Frames(10);
        var allocated = Allocations.Measure(() => Frames(50));
        Assert.True(allocated.Fewest == 0, $"50 waiting frames: {allocated}");
        _server.Release.TrySetResult();
        FramesUntilReal(() => _calls.Count > 0);
    }
}
