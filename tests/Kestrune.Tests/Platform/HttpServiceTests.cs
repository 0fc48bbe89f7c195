/*
 * Checks HttpService against a small server on the loopback address, down to the exact request
 * sent and the exact bytes answered. Each test gives the server a handler that writes a reply,
 * stalls or hangs up, sends one request, and examines the HttpResult and often the request the
 * server received. Run does the waiting for all tests but the last, which polls from a routine in
 * the host's frame loop. Failures such as timeouts, refused connections and bad addresses must
 * arrive as results with an outcome and an error text, not as exceptions.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Platform;

[Collection(HostCollection.Name)]
public class HttpServiceTests
{
    /// <summary>
    /// An upper bound that keeps a stuck exchange from hanging the test run. It is far above the
    /// 300 ms limit used in the timeout test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static HttpResult Run(HttpService http, OutgoingRequest request)
    {
        var exchange = http.Send(request);
        // Wait throws if the task failed, so each test that goes through here also checks that the
        // exchange ended with a result and not with an exception.
        Assert.True(exchange.Task.Wait(Patience), "the exchange did not end");
        Assert.True(exchange.IsDone);
        return exchange.Result!;
    }

    [Fact]
    public void AGetSendsItsHeadersInOrderAndKeepsEverySetCookieLine()
    {
        // The two cookie lines differ in the case of their name and have another header between
        // them. The expiry date contains a comma, so cookies joined into one comma-separated line
        // could not be split again reliably.
        using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.Write(stream,
            "HTTP/1.1 200 OK", "{\"status\":1}",
            ("Content-Type", "application/json"),
            ("Set-Cookie", "XSRF-TOKEN=abc%3D; expires=Wed, 01 Jan 2031 00:00:00 GMT; path=/"),
            ("X-Other", "between"),
            ("set-cookie", "kestrune_session=xyz; path=/; httponly")));
        using var http = new HttpService();

        var result = Run(http, OutgoingRequest.Get(server.BaseUrl + "/api/user")
            .WithHeader("Cookie", "kestrune_session=old")
            .WithHeader("Accept", "application/json"));

        var request = Assert.Single(server.Received);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/user", request.Target);
        Assert.Empty(request.Body);
        Assert.Null(request.Header("Content-Length"));
        // Host is left out because the client adds it by itself. The other headers must match in
        // name, value and order, with nothing extra.
        Assert.Equal(new[] { ("Cookie", "kestrune_session=old"), ("Accept", "application/json") },
            request.Headers.Where(h => h.Name != "Host"));

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("HTTP/1.1 200 OK", result.StatusLine);
        Assert.Equal("", result.Error);
        Assert.Equal("{\"status\":1}", result.Body);
        // Both cookie lines come back as separate values in the order they were sent, whatever the
        // case of the name asked for.
        Assert.Equal(new[]
        {
            "XSRF-TOKEN=abc%3D; expires=Wed, 01 Jan 2031 00:00:00 GMT; path=/",
            "kestrune_session=xyz; path=/; httponly",
        }, result.GetHeaderValues("SET-COOKIE"));
        Assert.Equal("between", result.GetHeader("x-other"));
    }

    [Theory]
    [InlineData(false, "POST")]
    [InlineData(true, "DELETE")]
    public void AFormGoesOutUrlEncodedInItsFieldOrder(bool delete, string method)
    {
        using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK", "{}"));
        using var http = new HttpService();
        // The values cover the escaping rules: "+" becomes %2B, "@" becomes %40, "ü" becomes its
        // two UTF-8 bytes %C3%BC, and a space becomes "+". The empty field still goes out as
        // "empty=".
        var form = new[]
        {
            new KeyValuePair<string, string>("email", "a+b@example.com"),
            new KeyValuePair<string, string>("password", "pü&=x y"),
            new KeyValuePair<string, string>("empty", ""),
        };

        var outgoing = OutgoingRequest.PostForm(server.BaseUrl + "/login", form).WithHeader("Accept", "application/json");
        // The flag changes only the method: a form request marked this way goes out as DELETE with
        // the same body and content type.
        outgoing.Delete = delete;

        var result = Run(http, outgoing);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        var request = Assert.Single(server.Received);
        Assert.Equal(method, request.Method);
        Assert.Equal("email=a%2Bb%40example.com&password=p%C3%BC%26%3Dx+y&empty=", request.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(request.Body.Length.ToString(), request.Header("Content-Length"));
        Assert.Equal("application/json", request.Header("Accept"));
    }

    [Fact]
    public void AJsonTextGoesOutAsUtf8WithItsContentType()
    {
        using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK", "{}"));
        using var http = new HttpService();
        const string json = "{\"batch\":\"x\",\"ruleSet\":\"Zoë\"}";

        var outgoing = OutgoingRequest.PostJson(server.BaseUrl + "/api/progress/decisions", json).WithHeader("Accept", "application/json");
        Assert.Equal("POST", outgoing.Method);
        var result = Run(http, outgoing);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal(json, request.BodyText);
        Assert.Equal("application/json; charset=utf-8", request.Header("Content-Type"));
        // The "ë" takes two bytes in UTF-8, so the right length is one more than the number of
        // characters in the string.
        Assert.Equal(Encoding.UTF8.GetByteCount(json).ToString(), request.Header("Content-Length"));
    }

    /// <summary>
    /// The rows 399 and 400 mark the border: a status below 400 is a success, and from 400 on it is
    /// a protocol error with the status line as its error text. The row with nothing after "422 "
    /// covers a reply without a reason phrase.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", HttpOutcome.Success, "")]
    [InlineData("HTTP/1.1 302 Found", HttpOutcome.Success, "")]
    [InlineData("HTTP/1.1 399 Odd", HttpOutcome.Success, "")]
    [InlineData("HTTP/1.1 400 Bad Request", HttpOutcome.ProtocolError, "HTTP/1.1 400 Bad Request")]
    [InlineData("HTTP/1.1 422 Unprocessable Entity", HttpOutcome.ProtocolError, "HTTP/1.1 422 Unprocessable Entity")]
    [InlineData("HTTP/1.1 500 Internal Server Error", HttpOutcome.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("HTTP/1.1 422 ", HttpOutcome.ProtocolError, "HTTP/1.1 422")]
    [InlineData("HTTP/1.1 422 Unprocessable Content", HttpOutcome.ProtocolError, "HTTP/1.1 422 Unprocessable Content")]
    public void TheStatusDecidesTheOutcomeAndTheBodyIsKept(string statusLine, HttpOutcome outcome, string error)
    {
        const string body = "<html><body>not json</body></html>";
        // The Location header goes out with every status, 302 included. A client that followed it
        // would leave this server and could not report the 302 itself.
        using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.Write(stream, statusLine, body,
            ("Location", "http://127.0.0.1:1/elsewhere")));
        using var http = new HttpService();

        var result = Run(http, OutgoingRequest.Get(server.BaseUrl + "/"));

        Assert.Equal(outcome, result.Outcome);
        // The space that ends "HTTP/1.1 422 " is not kept in the result, so the expected line is
        // trimmed too.
        Assert.Equal(statusLine.TrimEnd(), result.StatusLine);
        Assert.Equal(int.Parse(statusLine.Split(' ')[1]), result.StatusCode);
        Assert.Equal(error, result.Error);
        Assert.Equal(body, result.Body);
        Assert.Single(server.Received);   // a redirect is reported, not followed
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public void ASlowResponseEndsAsAConnectionErrorAtTheTimeLimit(string slowPart)
    {
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            // In the "body" case the headers promise 10 bytes but only 3 follow, so the time limit
            // must also cover reading the body. In the "headers" case nothing is sent at all.
            if (slowPart == "body")
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc"), stop);
                await stream.FlushAsync(stop);
            }
            await Task.Delay(TimeSpan.FromSeconds(10), stop);
        });
        using var http = new HttpService(TimeSpan.FromMilliseconds(300));

        var result = Run(http, OutgoingRequest.Get(server.BaseUrl + "/slow"));

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Equal("The request timed out after 300 ms.", result.Error);
        // The status 200 and the "abc" that arrived before the limit are dropped, so a partial
        // answer can't be taken for a complete one.
        Assert.Equal(0, result.StatusCode);
        Assert.Equal("", result.Body);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number on
        // which nothing is listening, so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var http = new HttpService();

        var result = Run(http, OutgoingRequest.Get("http://127.0.0.1:" + port + "/"));

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Contains("refused", result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", result.StatusLine);
        Assert.Empty(result.Headers);
    }

    /// <summary>
    /// Exactly 1048576 bytes are accepted, and one more is refused. The last row sends no
    /// Content-Length, so the client can't refuse by the header and has to count the bytes as it
    /// reads them.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true, true)]
    [InlineData(1024 * 1024 + 1, true, false)]
    [InlineData(1024 * 1024 + 1, false, false)]
    public void AResponseLargerThanOneMebibyteIsAConnectionError(int size, bool withLength, bool accepted)
    {
        // "x" is one byte and one character, so the length of the decoded body can be compared
        // with the size in bytes.
        var body = Enumerable.Repeat((byte)'x', size).ToArray();
        using var server = new LoopbackHttpServer((_, stream, _) =>
            LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK", Array.Empty<(string, string)>(), body, withLength));
        using var http = new HttpService();

        var result = Run(http, OutgoingRequest.Get(server.BaseUrl + "/big"));

        if (accepted)
        {
            Assert.Equal(HttpOutcome.Success, result.Outcome);
            Assert.Equal(size, result.Body.Length);
        }
        else
        {
            Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
            Assert.Equal("The response is larger than the limit of 1 MiB.", result.Error);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpIsAConnectionErrorWithoutAnException(string url)
    {
        using var http = new HttpService();
        // The bad address is passed on as it is, and neither building the request nor sending it
        // may throw. The caller learns about it from the result alone.
        var result = Run(http, OutgoingRequest.Get(url));
        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.StartsWith("The address is not an http or https URL", result.Error);
    }

    [Fact]
    public void AServerThatHangsUpWithoutAnAnswerIsAConnectionError()
    {
        // The handler finishes without writing anything, so the client gets no status line to
        // judge.
        using var server = new LoopbackHttpServer((_, _, _) => Task.CompletedTask);
        using var http = new HttpService();
        var result = Run(http, OutgoingRequest.Get(server.BaseUrl + "/"));
        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        // The test only asks for some error text and leaves its wording open.
        Assert.NotEqual("", result.Error);
    }

    [Fact]
    public void ARoutineWaitsForTheExchangeAndReadsItOnTheMainThread()
    {
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            // The reply comes after 200 ms while the loop below runs a frame about every 5 ms, so
            // the routine has to wait over many frames and can't pass by finding the exchange done
            // at once.
            await Task.Delay(200, stop);
            await LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK", "done");
        });
        using var http = new HttpService();
        using var host = new GameHost(new HeadlessBackend());
        host.Scenes.Register("s", scene => scene.CreateObject("caller").AddComponent<RoutineCaller>());
        host.Scenes.LoadScene("s");
        var caller = host.Scenes.ActiveScene!.FindObject("caller")!.GetComponent<RoutineCaller>()!;
        var mainThread = Environment.CurrentManagedThreadId;
        string? body = null;
        var readOnThread = 0;
        var framesWaited = 0;

        caller.StartRoutine(Exchange());
        var deadline = DateTime.UtcNow + Patience;
        // RunFrame moves the routine on, and the short sleep keeps the loop from spinning. The
        // deadline ends the loop if the body never arrives, and the comparison below then fails.
        while (body == null && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }

        Assert.Equal("done", body);
        Assert.Equal(mainThread, readOnThread);
        Assert.True(framesWaited > 1, "the routine should have waited over several frames");

        // The routine reports through the captured variables body, readOnThread and framesWaited.
        // They need no lock as long as the routine runs inside RunFrame on the test's own thread,
        // which is what the thread check confirms.
        IEnumerator Exchange()
        {
            var exchange = http.Send(OutgoingRequest.Get(server.BaseUrl + "/"));
            while (!exchange.IsDone)
            {
                framesWaited++;
                yield return null;
            }
            // The exchange is already done here, so this checks that waiting for a finished task
            // lets the routine go on.
            yield return Wait.ForTask(exchange.Task);
            readOnThread = Environment.CurrentManagedThreadId;
            // Set last because a body that isn't null ends the loop outside.
            body = exchange.Result!.Body;
        }
    }

    /// <summary>
    /// An empty component, needed because a routine is started on a component of a scene object.
    /// </summary>
    private sealed class RoutineCaller : Component
    {
    }
}
