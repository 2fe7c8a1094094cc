/*
 * Exercises WebRequest against a real loopback server and local files, checking the result, error
 * text, body, progress and saved files. A transfer runs in the background, but its end is
 * published in a frame of the test world. A typical test therefore configures a request, sends it,
 * lets RunUntilDone run frames until it is done, and then asserts. RunUntilDone rests on RunUntil,
 * which polls with a short sleep and fails the test after 30 seconds. Headers, body and limits
 * have to be set before Send.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tests;

namespace Engine.Tests.Net;

/// <summary>
/// xUnit shares one server among the tests of this class but makes a new instance for each test
/// case. What the server records therefore adds up over the tests, while the world starts fresh.
/// </summary>
public sealed class WebRequestTests : IClassFixture<TestFileServer>, IDisposable
{
    /// <summary>The lines <see cref="WithCredentials"/> makes the server's <c>/headers</c> echo.</summary>
    private static readonly string[] CredentialLines =
    [
        "Cookie: JSESSIONID=secret", "Authorization: Bearer secret", "mobile: 13800000000", "Content-Type: application/json",
    ];

    private readonly TestFileServer server;
    private readonly TestWorld w = new();

    public WebRequestTests(TestFileServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// Runs after each test case. The server is not disposed here, since the fixture owns it.
    /// </summary>
    public void Dispose() => w.Dispose();

    [Fact]
    public void Get_of_a_file_gives_200_with_the_body_as_text_and_bytes()
    {
        using var request = WebRequest.Get(server.Url("hello.txt"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(TestFileServer.HelloText, request.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(TestFileServer.HelloText), request.Bytes);
        // HelloText has 10 characters but 15 bytes in UTF-8, so a length counted in characters
        // would fail. The lower-case name also shows that the header lookup ignores case.
        Assert.Equal(request.Bytes.Length.ToString(), request.GetResponseHeader("content-length"));
        Assert.Equal(request.Bytes.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1f, request.Progress);
        Assert.NotNull(request.GetResponseHeader("Last-Modified"));
        // A header that the answer lacks gives null, not an exception or an empty string.
        Assert.Null(request.GetResponseHeader("X-Not-There"));
    }

    [Fact]
    public void A_path_with_spaces_and_chinese_characters_is_fetched_over_http()
    {
        // The address is passed unescaped, so encoding it for HTTP is the request's work.
        using var request = WebRequest.Get(server.Url("sub folder/中文 文件.txt"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("内容", request.Text);
    }

    [Fact]
    public void Head_gives_the_length_and_no_body()
    {
        using var request = WebRequest.Head(server.Url("big.bin"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        // The header tells the size of the file, although no body comes and DownloadedBytes stays
        // 0.
        Assert.Equal(TestFileServer.BigLength.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.DownloadedBytes);
        // Progress is 1 because the request is done, not because bytes arrived.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Not_found_is_a_protocol_error_with_its_code_and_body()
    {
        using var request = WebRequest.Get(server.Url("missing.txt"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // No endpoint matches this path, so the server answers 404. The error text is the code
        // with its reason phrase.
        Assert.Equal("HTTP 404 Not Found", request.Error);
    }

    [Fact]
    public void A_server_error_is_a_protocol_error_that_keeps_the_error_page()
    {
        using var request = WebRequest.Get(server.Url("status/503"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(503, request.ResponseCode);
        // A failed status still leaves the body readable.
        Assert.Equal("status 503 body", request.Text);
        Assert.StartsWith("HTTP 503", request.Error);
    }

    [Fact]
    public void Head_of_a_missing_file_is_a_protocol_error()
    {
        using var request = WebRequest.Head(server.Url("missing.txt"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing listens
        // there and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/hello.txt");
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer came, so there is no status code; compare the cut body below, which keeps its
        // 200.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Bytes);
        Assert.Equal(1f, request.Progress); // done
    }

    [Fact]
    public void A_body_cut_off_before_its_length_is_a_connection_error()
    {
        // The server promises 100000 bytes, sends 1000 and then drops the connection.
        using var request = WebRequest.Get(server.Url("cut"));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The headers had arrived before the cut, so the code says 200 while the result is a
        // failure. Callers have to look at the result, not at the code alone.
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("cut off", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("relative/path.txt")]
    [InlineData("")]
    public void An_address_that_is_neither_http_nor_a_local_file_is_a_connection_error(string address)
    {
        // A bad address does not throw here; the failure comes as the result after Send.
        using var request = WebRequest.Get(address);
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("neither", request.Error);
    }

    [Fact]
    public void A_large_file_shows_progress_that_ends_at_1_and_the_bytes_match()
    {
        using var request = WebRequest.Get(server.Url("big.bin"));
        request.Send();
        var seen = new List<float>();
        // The callback runs before the check for the end, so the last sample is taken when the
        // request is already done.
        RunUntilDone(request, () => seen.Add(request.DownloadProgress));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(server.Big, request.Bytes);
        Assert.Equal(TestFileServer.BigLength, request.DownloadedBytes);
        Assert.Equal(TestFileServer.BigLength, request.ExpectedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Compares neighbours, so how many samples a run takes does not matter; with fewer than
        // two there is nothing to compare.
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], "progress never goes back");
        }
    }

    [Fact]
    public void Progress_and_bytes_received_can_be_read_while_the_body_arrives()
    {
        // The server pauses 15 ms after each chunk, so the 24 chunks take at least 360 ms, which
        // leaves many frames in which to see the body half arrived.
        const int chunks = 24;
        using var request = WebRequest.Get(server.Url($"slow?chunks={chunks}"));
        request.Send();
        var midway = new List<(float Progress, long Bytes)>();
        RunUntilDone(request, () =>
        {
            // Leaves out the time before the first byte and the finished state, where progress is
            // 0 or 1 and proves nothing.
            if (!request.IsDone && request.DownloadedBytes > 0)
            {
                // Keep this order. Tuple elements are evaluated left to right, and the transfer
                // goes on between the two reads; with the bytes read first, progress could run
                // ahead of them.
                midway.Add((request.DownloadProgress, request.DownloadedBytes));
            }
        });

        long total = (long)chunks * TestFileServer.SlowChunk;
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(total, request.Bytes.Length);
        Assert.Contains(midway, m => m.Progress > 0f && m.Progress < 1f && m.Bytes < total);
        // Progress was read just before the bytes, so it is at most their share.
        Assert.All(midway, m => Assert.True(m.Progress <= (double)m.Bytes / total + 1e-6));
        // SlowByte gives the byte expected at each index, for example 3 at 0, 10 at 1 and 6 at 37
        // (262 cut to a byte). A lost or repeated chunk shows in the total length checked above,
        // damaged bytes show here.
        for (int i = 0; i < request.Bytes.Length; i++)
        {
            if (request.Bytes[i] != TestFileServer.SlowByte(i))
            {
                Assert.Fail($"byte {i} differs");
            }
        }
    }

    [Fact]
    public void A_body_of_unknown_length_shows_no_progress_until_it_is_done()
    {
        using var request = WebRequest.Get(server.Url("chunked"));
        request.Send();
        var seen = new List<float>();
        RunUntilDone(request, () =>
        {
            // Progress jumps to 1 at the end, so finished samples would break the check for 0
            // below.
            if (!request.IsDone)
            {
                seen.Add(request.DownloadProgress);
            }
        });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("part 0;part 1;part 2;", request.Text);
        // -1 stands for a length the server did not tell, which is why progress cannot be worked
        // out on the way.
        Assert.Equal(-1, request.ExpectedBytes);
        Assert.All(seen, p => Assert.Equal(0f, p));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Request_headers_are_sent()
    {
        using var request = WebRequest.Get(server.Url("header/X-Zolt-Test"));
        request.SetRequestHeader("X-Zolt-Test", "some value");
        // A value outside ASCII is refused at once. The request stays usable, as the Send below
        // shows.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Other", "值"));
        // The content type belongs to the body and is set through SetBody.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Content-Type", "text/plain"));
        RunUntilDone(request.Send());

        Assert.Equal("some value", request.Text);
        // Once sent, the headers are fixed, even after the request is done.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    /// <summary>
    /// The server echoes the content type, a semicolon and the content length. The body {"a":1} has
    /// 7 bytes, and an empty body is still announced with its type and length 0.
    /// </summary>
    [Theory]
    [InlineData("", "application/json", "application/json;0")]
    [InlineData("{\"a\":1}", "application/json; charset=utf-8", "application/json; charset=utf-8;7")]
    public void A_body_is_sent_with_its_content_type(string body, string contentType, string echoed)
    {
        using var request = WebRequest.Get(server.Url("content"));
        // A malformed content type throws before anything is sent, and the valid call that follows
        // still works.
        Assert.Throws<ArgumentException>(() => request.SetBody([], "not a type"));
        request.SetBody(System.Text.Encoding.UTF8.GetBytes(body), contentType);
        RunUntilDone(request.Send());

        Assert.Equal(echoed, request.Text);
        Assert.Throws<InvalidOperationException>(() => request.SetBody([], "text/plain"));
    }

    /// <summary>
    /// The first path sends 1000 bytes of a promised 10000 and then stops; the second gives no
    /// answer at all. The time-out has to cover both the body and the wait for the headers.
    /// </summary>
    [Theory]
    [InlineData("stall?sent=1000", 1000)]
    [InlineData("silent", 0)]
    public void A_request_on_which_nothing_arrives_fails_after_the_stall_time_out(string path, long received)
    {
        using var request = WebRequest.Get(server.Url(path));
        request.StallTimeout = TimeSpan.FromMilliseconds(300);
        // Started before Send, so the measured time includes the whole time-out.
        var clock = Stopwatch.StartNew();
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("nothing arrived from the server for 0.3 s", request.Error);
        Assert.Equal(received, request.DownloadedBytes);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(300));
        // The end by time-out is told apart from an abort by the caller.
        Assert.False(request.IsAborted);
    }

    [Fact]
    public void A_stall_is_never_reported_before_its_time_has_passed()
    {
        // Short time-outs, many times, with frames run back to back so that the end is seen soon after it
        // comes: a timer that counts in the runtime's millisecond ticks alone gives up early now and then.
        var limit = TimeSpan.FromMilliseconds(10);
        // Early ends are gathered instead of failing at the first, so a failure shows how many
        // there were and by how much.
        var early = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            using var request = WebRequest.Get(server.Url("silent"));
            request.StallTimeout = limit;
            // Starting the clock before Send can make the measured time longer but not shorter, so
            // a value below the limit is truly early.
            var clock = Stopwatch.StartNew();
            request.Send();
            // Calls the world directly because the RunUntil helper sleeps in each round, which
            // could hide an end that came slightly early. The 30 seconds in the condition keep a
            // hung request from looping on.
            bool done = w.World.RunUntil(() => request.IsDone || clock.Elapsed > TimeSpan.FromSeconds(30), int.MaxValue);
            // Read before the asserts, so that their own time is not counted.
            var elapsed = clock.Elapsed;
            Assert.True(done && request.IsDone, "timed out");
            Assert.StartsWith("nothing arrived from the server for 0.01 s", request.Error);
            if (elapsed < limit)
            {
                early.Add(elapsed.TotalMilliseconds);
            }
        }

        Assert.Empty(early);
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_is_not_cut_by_the_stall_time_out()
    {
        // Ten bytes with 150 ms before each take at least 1.5 s in all, more than the 1 s
        // time-out, while a single gap is far below it. This fails if the time-out counts from the
        // start instead of from the last byte.
        using var request = WebRequest.Get(server.Url("trickle?chunks=10&pause=150"));
        request.StallTimeout = TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), request.Bytes);
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1), "the whole transfer took longer than the stall time-out");
    }

    /// <summary>
    /// The first number is added to the body's length to give the bound. 0 makes the bound equal to
    /// the length, which is still accepted; -1 makes it one byte too small; 10 - BigLength makes it
    /// 10. In the refused cases the bytes kept are as many as the bound.
    /// </summary>
    [Theory]
    [InlineData(0, WebRequestResult.Success, TestFileServer.BigLength)]
    [InlineData(-1, WebRequestResult.DataError, TestFileServer.BigLength - 1)]
    [InlineData(10 - TestFileServer.BigLength, WebRequestResult.DataError, 10)]
    public void A_body_above_the_bound_is_refused_and_only_its_first_bytes_are_kept(int belowLength, WebRequestResult result, int kept)
    {
        using var request = WebRequest.Get(server.Url("big.bin"));
        // A negative bound is refused by the setter and leaves the request usable.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = -1);
        request.MaxBodyBytes = TestFileServer.BigLength + belowLength;
        RunUntilDone(request.Send());

        Assert.Equal(result, request.Result);
        Assert.Equal(server.Big.AsSpan(0, kept).ToArray(), request.Bytes);
    }

    [Theory]
    [InlineData(302, false)]
    [InlineData(301, false)]
    [InlineData(303, false)]
    [InlineData(307, false)]
    [InlineData(308, true)]
    public void A_redirect_within_the_origin_keeps_the_callers_headers_and_body(int status, bool sameOriginOnly)
    {
        // The target is a bare path, so the request has to resolve it against the address it came
        // from. Escaping keeps the target one query value.
        using var request = WithCredentials(server.Url("redirect?status=" + status + "&to=" + Uri.EscapeDataString("/headers")));
        request.SameOriginRedirectsOnly = sameOriginOnly;
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        foreach (string line in CredentialLines)
        {
            // The Content-Type line among these shows that the body went along too, for 303 as
            // well as for the other codes.
            Assert.Contains(line, request.Text.Split('\n'));
        }
    }

    [Theory]
    [InlineData("another host", false)]
    [InlineData("another port", false)]
    [InlineData("another host and back", false)]
    [InlineData("another host", true)]
    public async Task A_redirect_to_another_origin_never_carries_the_callers_headers_and_body(string where, bool sameOriginOnly)
    {
        var other = new TestFileServer(where.Contains("host", StringComparison.Ordinal) ? IPAddress.Parse("127.0.0.2") : IPAddress.Loopback);
        // This server does not come from the fixture, so the test has to start it here and dispose
        // it in the finally block.
        await other.InitializeAsync();
        try
        {
            // The chain may end where it began: the other server sends the request back to the
            // first one. Headers dropped at the first change of origin must not return.
            string target = where == "another host and back"
                ? other.Url("redirect?to=" + Uri.EscapeDataString(server.Url("headers")))
                : other.Url("headers");
            // A second query value is hung on the target, joined with & when the target already
            // has a query. The whole target is escaped, or its & would end the "to" value.
            using var request = WithCredentials(server.Url("redirect?to=" + Uri.EscapeDataString(target + (target.Contains('?') ? "&" : "?") + "mobile=138")));
            request.SameOriginRedirectsOnly = sameOriginOnly;
            RunUntilDone(request.Send());

            if (sameOriginOnly)
            {
                Assert.Equal(WebRequestResult.ProtocolError, request.Result);
                Assert.Equal(302, request.ResponseCode);
                // Both addresses are expected without their queries, so the mobile=138 added above
                // must not reach the error text.
                Assert.Equal($"the server redirected to {other.Url("headers")}, another scheme, host or port than {server.Url("redirect")}; the redirect is not followed", request.Error);
                // Nothing may reach the other server, not even a request without the headers.
                Assert.Empty(other.Received);
                return;
            }

            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.NotEmpty(other.Received);
            string[] received = request.Text.Split('\n');
            // A Host line proves that the text really is the echo of the headers; an empty answer
            // would otherwise pass the checks below.
            Assert.Contains(received, l => l.StartsWith("Host: ", StringComparison.Ordinal));
            foreach (string line in CredentialLines)
            {
                Assert.DoesNotContain(line, received);
            }

            // Without Content-Type and Content-Length, neither the body nor its description was
            // carried over.
            Assert.DoesNotContain(received, l => l.StartsWith("Content-", StringComparison.Ordinal));
        }
        finally
        {
            await other.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_cookie_that_a_server_sets_goes_nowhere_by_itself_and_a_request_carries_only_the_callers()
    {
        // Same host, other port: cookies are not kept apart by port, so a cookie store shared
        // between requests would send JSESSIONID here.
        var other = new TestFileServer();
        await other.InitializeAsync();
        try
        {
            // The first host sets JSESSIONID, once alone and once with a redirect to the same host on another port.
            using var set = WebRequest.Get(server.Url("cookie"));
            RunUntilDone(set.Send());
            using var redirected = WebRequest.Get(server.Url("cookie?to=" + Uri.EscapeDataString(other.Url("headers"))));
            RunUntilDone(redirected.Send());
            // A separate request sent after the cookie was set, to catch a store that outlives a
            // single request.
            using var later = WebRequest.Get(other.Url("headers"));
            RunUntilDone(later.Send());
            using var own = WebRequest.Get(server.Url("headers"));
            own.SetRequestHeader("Cookie", "mine=1");
            RunUntilDone(own.Send());

            Assert.StartsWith("JSESSIONID=from-server", set.GetResponseHeader("Set-Cookie"));
            Assert.All(new[] { set, redirected, later, own }, r => Assert.Equal(WebRequestResult.Success, r.Result));
            Assert.DoesNotContain(redirected.Text.Split('\n'), l => l.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(later.Text.Split('\n'), l => l.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase));
            // Comparing the whole list shows that there is one cookie line, holding the caller's
            // value without the server's cookie added.
            Assert.Equal(new[] { "Cookie: mine=1" }, own.Text.Split('\n').Where(l => l.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase)));
        }
        finally
        {
            await other.DisposeAsync();
        }
    }

    /// <summary>
    /// The last number is how many requests reach the server: one when the first target is refused,
    /// and for the loop the first request plus MaxRedirects followed ones. {0} is filled with the
    /// base address, whose port is known at run time.
    /// </summary>
    [Theory]
    [InlineData("redirect?to=file%3A%2F%2F%2Fetc%2Fpasswd", "the server redirected to file:///etc/passwd, which is not an http(s) address; the redirect is not followed", 1)]
    [InlineData("redirect?to=ftp%3A%2F%2F127.0.0.1%2Fx", "the server redirected to ftp://127.0.0.1/x, which is not an http(s) address; the redirect is not followed", 1)]
    [InlineData("loop", "more than 10 redirects (the last to {0}/loop); the redirect is not followed", WebRequest.MaxRedirects + 1)]
    public void A_redirect_that_leads_nowhere_fetchable_is_refused_naming_its_target(string path, string error, int hops)
    {
        // The queue is shared with earlier tests, so the difference is counted, not the total.
        int before = server.Received.Count;
        using var request = WebRequest.Get(server.Url(path));
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, error, server.BaseUrl), request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(hops, server.Received.Count - before);
    }

    /// <summary>
    /// A null error marks the case that is followed: there the redirect's own body is dropped in
    /// favour of the file's text. In the case with a malformed Location, the message leaves out the
    /// query, so key=secret is not shown.
    /// </summary>
    [Theory]
    [InlineData("redirect?body=EVIL", 302, "HTTP 302 Found without a Location; the redirect is not followed", "EVIL")]
    [InlineData("redirect?status=303&to=&body=EVIL", 303, "HTTP 303 See Other with an empty Location; the redirect is not followed", "EVIL")]
    [InlineData("redirect?to=http%3A%2F%2F%5B%3A%3A1%3Fkey%3Dsecret&body=EVIL", 302, "HTTP 302 Found with the Location http://[::1, which is not an address; the redirect is not followed", "EVIL")]
    [InlineData("redirect?status=300&to=%2Fhello.txt&body=EVIL", 300, "HTTP 300 Multiple Choices; only 301, 302, 303, 307 and 308 are followed", "EVIL")]
    [InlineData("redirect?status=304", 304, "HTTP 304 Not Modified; only 301, 302, 303, 307 and 308 are followed", "")]
    [InlineData("redirect?to=%2Fhello.txt&body=EVIL", 200, null, TestFileServer.HelloText)]
    public void A_3xx_answer_that_is_not_followed_is_a_protocol_error_with_its_body_kept_as_an_error_page(string path, int code, string? error, string text)
    {
        using var request = WebRequest.Get(server.Url(path));
        RunUntilDone(request.Send());

        Assert.Equal(error is null ? WebRequestResult.Success : WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void The_end_is_published_on_the_main_thread_in_a_frame()
    {
        using var request = WebRequest.Get(server.Url("hello.txt"));
        // Nullable, so that a handler that did not run leaves null, which fails the asserts below
        // just as false does.
        bool? onMainThread = null;
        bool? inFrame = null;
        int calls = 0;
        request.Completed += op =>
        {
            calls++;
            onMainThread = w.World.Scheduler.IsMainThread;
            inFrame = w.World.IsInFrame;
            Assert.Same(request, op);
        };
        request.Send();

        // The transfer ends on the thread pool, but without frames nothing is published.
        Assert.True(SpinWait.SpinUntil(() => w.World.Scheduler.Pending > 0, TimeSpan.FromSeconds(20)));
        // The finished transfer waits in the scheduler, so state, bytes and handlers must still
        // look as they did during the run.
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, calls);

        // One frame is enough to publish the result, and the handler runs inside it.
        w.Frames(1);
        Assert.True(request.IsDone);
        Assert.Equal(1, calls);
        Assert.True(onMainThread);
        Assert.True(inFrame);

        int late = 0;
        request.Completed += _ => late++;
        Assert.Equal(1, late); // a handler added once done runs at once
    }

    [Fact]
    public void A_routine_waits_for_the_request()
    {
        var fetcher = w.World.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url("hello.txt");
        // The routine runs at once up to its first yield, so the request exists here but its text
        // has not been read.
        fetcher.StartRoutine(fetcher.Run());
        Assert.NotNull(fetcher.Request);
        Assert.Null(fetcher.TextAfterWait);

        RunUntil(() => fetcher.TextAfterWait is not null);
        Assert.Equal(TestFileServer.HelloText, fetcher.TextAfterWait);
        Assert.True(fetcher.WasDoneAfterWait);
    }

    [Fact]
    public void Send_twice_sends_once_and_returns_the_request()
    {
        using var request = WebRequest.Get(server.Url("hello.txt"));
        Assert.False(request.IsSent);
        Assert.Same(request, request.Send());
        Assert.Same(request, request.Send());
        Assert.True(request.IsSent);
        RunUntilDone(request);
        Assert.Equal(TestFileServer.HelloText, request.Text);
        // The target file can no longer be changed after Send.
        Assert.Throws<InvalidOperationException>(() => request.DownloadPath = Path.Combine(w.Root, "x"));
    }

    [Fact]
    public void Abort_stops_a_running_request_as_a_connection_error()
    {
        // 2000 chunks with a 15 ms pause after each need at least 30 seconds, so the transfer
        // cannot end by itself before the abort.
        using var request = WebRequest.Get(server.Url("slow?chunks=2000"));
        request.Send();
        // Waits for the first bytes, so that the abort falls inside the body.
        RunUntil(() => request.DownloadedBytes > 0);
        request.Abort();
        // The end of an aborted request is awaited through frames like any other.
        RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.True(request.IsAborted);
        Assert.True(request.DownloadedBytes < 2000L * TestFileServer.SlowChunk);
    }

    [Fact]
    public void Abort_before_send_ends_the_request_at_once()
    {
        var request = WebRequest.Get(server.Url("hello.txt"));
        int calls = 0;
        request.Completed += _ => calls++;
        // Disposing an unsent request ends it on the spot: the handler has run before any frame
        // does.
        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        request.Send(); // does nothing now
        w.Frames(2);
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    [Fact]
    public void A_body_can_be_streamed_to_a_file_with_the_same_progress()
    {
        // The "downloads" folder is not made by the test, so the request has to create it.
        string target = Path.Combine(w.World.Folders.Cache, "downloads", "big copy.bin");
        using var request = WebRequest.Get(server.Url("big.bin"));
        request.DownloadPath = target;
        request.Send();
        var seen = new List<long>();
        RunUntilDone(request, () => seen.Add(request.DownloadedBytes));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The body goes to the file instead of memory, so Bytes stays empty after a success.
        Assert.Empty(request.Bytes);
        Assert.Equal(server.Big, File.ReadAllBytes(target));
        Assert.Equal(TestFileServer.BigLength, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // Lists the whole folder, so a temporary file left beside the target would fail the test.
        Assert.Equal(new[] { "big copy.bin" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("redirect?body=EVIL")]
    public void A_failed_download_to_a_file_leaves_the_existing_file_as_it_was(string path)
    {
        string target = Path.Combine(w.World.Folders.Cache, "keep.txt");
        // Both cases answer with a failure, the second with a body that must not replace this
        // text.
        File.WriteAllText(target, "old");
        using var request = WebRequest.Get(server.Url(path));
        request.DownloadPath = target;
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("old", File.ReadAllText(target));
        // No partial file may remain next to the old one.
        Assert.Single(Directory.GetFiles(w.World.Folders.Cache));
    }

    [Fact]
    public void An_aborted_download_to_a_file_leaves_no_file()
    {
        string target = Path.Combine(w.World.Folders.Cache, "slow.bin");
        using var request = WebRequest.Get(server.Url("slow?chunks=2000"));
        request.DownloadPath = target;
        request.Send();
        RunUntil(() => request.DownloadedBytes > 0);
        request.Abort();
        RunUntilDone(request);

        Assert.Equal(WebRequest.AbortedError, request.Error);
        // Neither the target nor a partly written file may remain.
        Assert.Empty(Directory.GetFiles(w.World.Folders.Cache));
    }

    [Fact]
    public void A_download_into_a_folder_that_cannot_be_made_is_a_data_error()
    {
        // A regular file stands where the target needs a folder, so creating that folder fails.
        string blocker = Path.Combine(w.World.Folders.Cache, "a file");
        File.WriteAllText(blocker, "");
        using var request = WebRequest.Get(server.Url("hello.txt"));
        request.DownloadPath = Path.Combine(blocker, "inside.txt");
        RunUntilDone(request.Send());

        // The server could be reached, so the failure to write counts as a data error and not as a
        // connection error.
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("cannot be written", request.Error);
    }

    [Fact]
    public void A_local_file_is_read_by_absolute_path_and_by_file_uri()
    {
        string folder = Path.Combine(w.World.Folders.Data, "with space", "中文 目录");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "数据 文件.txt");
        File.WriteAllText(path, "本地 local");

        foreach (string address in new[] { path, new Uri(path).AbsoluteUri, "file://" + path })
        {
            using var request = WebRequest.Get(address);
            Assert.True(request.IsLocalFile);
            RunUntilDone(request.Send());

            Assert.True(request.Result == WebRequestResult.Success, $"{address}: {request.Error}");
            Assert.Equal("本地 local", request.Text);
            // A local read has no HTTP status, so success has to be read from Result; the length
            // is still offered as a header.
            Assert.Equal(0, request.ResponseCode);
            Assert.Equal(request.Bytes.Length.ToString(), request.GetResponseHeader("Content-Length"));
            Assert.Equal(1f, request.DownloadProgress);
        }
    }

    [Fact]
    public void A_large_local_file_reads_whole_and_can_be_copied_to_a_file()
    {
        string path = Path.Combine(w.World.Folders.Data, "big local.bin");
        File.WriteAllBytes(path, server.Big);

        using var read = WebRequest.Get(path);
        RunUntilDone(read.Send());
        Assert.Equal(server.Big, read.Bytes);
        Assert.Equal(TestFileServer.BigLength, read.DownloadedBytes);

        using var copy = WebRequest.Get(new Uri(path).AbsoluteUri);
        // A local source takes the same DownloadPath as a download, which makes the request a file
        // copy.
        copy.DownloadPath = Path.Combine(w.World.Folders.Cache, "copy.bin");
        RunUntilDone(copy.Send());
        Assert.Equal(WebRequestResult.Success, copy.Result);
        Assert.Equal(server.Big, File.ReadAllBytes(copy.DownloadPath));
    }

    [Fact]
    public void Head_of_a_local_file_gives_its_length()
    {
        string path = Path.Combine(w.World.Folders.Data, "h.txt");
        File.WriteAllText(path, "12345");
        using var request = WebRequest.Head(path);
        RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("5", request.GetResponseHeader("content-length"));
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_missing_local_file_is_a_connection_error()
    {
        string path = Path.Combine(w.World.Folders.Data, "没有 这个.txt");
        // A missing file in an existing folder, given as a path and as a URI, and a file whose
        // folder is missing too; all three must give the same kind of error.
        foreach (string address in new[] { path, new Uri(path).AbsoluteUri, Path.Combine(w.Root, "no folder", "x.txt") })
        {
            using var request = WebRequest.Get(address);
            RunUntilDone(request.Send());

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(0, request.ResponseCode);
            Assert.StartsWith("no such file: ", request.Error);
        }
    }

    /// <summary>
    /// A null path means that the address is not local. Escapes are decoded, the scheme may be in
    /// capitals, and localhost counts as no host.
    /// </summary>
    [Theory]
    [InlineData("/tmp/a b/中文.txt", "/tmp/a b/中文.txt")]
    [InlineData("file:///tmp/a%20b/%E4%B8%AD%E6%96%87.txt", "/tmp/a b/中文.txt")]
    [InlineData("file:///tmp/a b/中文.txt", "/tmp/a b/中文.txt")]
    [InlineData("FILE:///tmp/x.txt", "/tmp/x.txt")]
    [InlineData("file://localhost/tmp/x.txt", "/tmp/x.txt")]
    [InlineData("http://127.0.0.1/x.txt", null)]
    [InlineData("x.txt", null)]
    public void Local_addresses_are_recognised(string address, string? path)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the cases are Unix paths
        }

        Assert.Equal(path, WebRequest.LocalPathOf(address));
    }

    /// <summary>A GET that carries a sign-in cookie, an authorization, a custom header and a JSON body.</summary>
    private static WebRequest WithCredentials(string url)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Cookie", "JSESSIONID=secret");
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SetRequestHeader("mobile", "13800000000");
        // SetBody sets the Content-Type, the fourth of the CredentialLines; change these calls and
        // that list together.
        request.SetBody("{}"u8.ToArray(), "application/json");
        return request;
    }

    private void RunUntilDone(AsyncOperation operation, Action? eachFrame = null) =>
        RunUntil(() => operation.IsDone, eachFrame);

    /// <summary>Frames with a real-time pause between them (the transfer needs real time), for 30 s at most.</summary>
    private void RunUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        bool met = w.World.RunUntil(() =>
        {
            // Runs before the condition is checked, so the callback also sees the state in which
            // the wait ends.
            eachFrame?.Invoke();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
            // Returning true here also ends the loop when the time is up, so the result alone does
            // not tell success from time-out.
            return clock.Elapsed > TimeSpan.FromSeconds(30);
        }, int.MaxValue);
        // Asks the condition once more to tell the two ends apart. A condition must therefore stay
        // true once met and be harmless to repeat.
        Assert.True(met && condition(), "timed out");
    }

    /// <summary>
    /// Holds what the routine saw, so the test can look at it from outside between frames.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string Url { get; set; } = "";

        public WebRequest? Request { get; private set; }

        public string? TextAfterWait { get; private set; }

        public bool WasDoneAfterWait { get; private set; }

        public IEnumerator Run()
        {
            using var request = WebRequest.Get(Url);
            Request = request;
            // Yielding the request suspends the routine until it is done.
            yield return request.Send();
            WasDoneAfterWait = request.IsDone;
            // Copied before the routine ends, when the using declaration disposes the request.
            // Being set last, it is also the sign the test waits for.
            TextAfterWait = request.Text;
        }
    }
}
