/*
 * Checks the connector against a server that gives prepared answers and records what it receives.
 * A test queues one reply for each request it expects, starts operations through the rig, and then
 * compares the recorded requests, the events and the login state. Replies are used in the order
 * they were queued, so they must be queued before the operation runs and in the order of the
 * operations. An operation first raises its status text, then its result event, then OnError if
 * there is something to report. The tables of theory data spell out these sequences for many
 * answers and outcomes.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>The connector against a scripted server: the wire format it sends, and every kind of bad answer.</summary>
[Collection(HostCollection.Name)]
public sealed class ConnectorFaultTests : IDisposable
{
    /// <summary>
    /// An accepted login answer. It is plain ASCII, which the Content-Length check in the
    /// diagnostic test relies on.
    /// </summary>
    private const string LoggedInBody = """{"status":1,"user":{"id":7,"first_name":"Ada","last_name":"L","email":"ada@example.com"}}""";
    /// <summary>
    /// A session cookie with its attributes. Only the part before the first semicolon is kept as
    /// the cookie value.
    /// </summary>
    private const string SessionLine = "kestrune_session=s3cr3t-session; expires=Tue, 05 Jan 2027 21:01:27 GMT; path=/; samesite=lax; httponly";

    /// <summary>
    /// Field initializers run before the constructor body, so the server's address is known when
    /// the rig is built there.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly ConnectorRig rig;

    public ConnectorFaultTests()
    {
        // The short time limit keeps the timeout test quick; the one reply that is delayed waits 4
        // seconds, well beyond it.
        rig = new ConnectorRig(server.BaseUrl, timeLimit: TimeSpan.FromSeconds(1));
    }

    private TheConnector Connector => rig.Connector;

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Brings the connector into a logged-in state by a scripted answer. It records one request and
    /// two events, which callers have to skip or allow for. The password holds a space, an
    /// ampersand and an equals sign, which must be encoded in a form body.
    /// </summary>
    private void LogIn()
    {
        server.Enqueue(ScriptedReply.Ok(LoggedInBody, ("Set-Cookie", SessionLine)));
        rig.Run(Connector.Login("ada@example.com", "pass word&=1"), "OnLoggedIn");
        Assert.True(Connector.loggedIn);
    }

    /// <summary>
    /// Throws if the server has received nothing yet, so it is called only after an operation has
    /// reached the server.
    /// </summary>
    private RecordedRequest LastRequest() => server.Requests.Last();

    [Fact]
    public void RequestsCarryAcceptAloneBeforeLoginAndTheCookieFirstAfterIt()
    {
        server.Enqueue(ScriptedReply.Ok("""{"status":1,"loggedIn":false}"""));
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        var before = LastRequest();
        // The whole list is compared, in the order of arrival: there must be no Cookie header
        // before login and no other header that the client might add by itself.
        Assert.Equal(["Host", "Accept"], before.Headers.Select(h => h.Name));
        Assert.Equal("application/json", before.Header("Accept"));

        LogIn();
        Assert.Equal("kestrune_session=s3cr3t-session", MyCookie.CookieVal);
        Assert.Equal("ada@example.com", Connector.user!.email);
        Assert.Equal(7, Connector.user.id);
        Assert.Equal("Ada", Connector.user.first_name);

        server.Enqueue(ScriptedReply.Ok("""{"status":1,"loggedIn":true}"""));
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        // With a session held, the cookie stands before Accept; the order is part of what is
        // checked.
        Assert.Equal(["Host", "Cookie", "Accept"], LastRequest().Headers.Select(h => h.Name));
        Assert.Equal("kestrune_session=s3cr3t-session", LastRequest().Header("Cookie"));
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("OnError"));
    }

    /// <summary>
    /// Operation, method, path and body. In a form body the at sign becomes %40, the space a plus
    /// sign, the ampersand %26 and the equals sign %3D, so "pass word&amp;=1" is sent as
    /// "pass+word%26%3D1". Operations without fields are sent as GET with an empty body, the user
    /// update among them.
    /// </summary>
    public static TheoryData<string, string, string, string> Requests => new()
    {
        { "login", "POST", "/api/login", "email=ada%40example.com&password=pass+word%26%3D1" },
        { "register", "POST", "/api/register", "email=ada%40example.com&password=pass+word%26%3D1" },
        { "delete", "POST", "/api/account/delete", "password=pass+word%26%3D1" },
        { "update", "GET", "/api/user/update", "" },
        { "logout", "GET", "/api/logout", "" },
        { "token", "GET", "/api/token", "" },
        { "user", "GET", "/api/user", "" },
        { "status", "GET", "/api/status", "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachOperationSendsItsMethodPathAndFormFieldsInOrder(string operation, string method, string path, string body)
    {
        IEnumerator routine = operation switch
        {
            "login" => Connector.Login("ada@example.com", "pass word&=1"),
            "register" => Connector.Register("ada@example.com", "pass word&=1"),
            "delete" => Connector.DeleteAccount("pass word&=1"),
            "update" => Connector.UpdateUser(),
            "logout" => Connector.Logout(),
            "token" => Connector.GetToken(),
            "user" => Connector.GetUser(),
            _ => Connector.GetStatus(),
        };
        // This short answer does not suit each operation equally: a token request, for one, fails
        // without its cookie. The result does not matter here, only the request that was sent.
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        rig.Start(routine);
        // As the result may differ by operation, the wait does not name an event. It ends when a
        // request has arrived, the connector is idle again, and both the status text and a result
        // have been raised.
        rig.StepUntil(() => !server.Requests.IsEmpty && !Connector.communicatingWithServer && rig.Events.Count >= 2);

        var request = LastRequest();
        Assert.Equal((method, path, body), (request.Method, request.Path, request.Body));
        // A GET must carry no Content-Type at all, which the null stands for; a POST must carry
        // exactly this value, without a charset.
        Assert.Equal(method == "POST" ? "application/x-www-form-urlencoded" : null, request.Header("Content-Type"));
    }

    /// <summary>
    /// Status line, body, headers and expected report. With a Location header the report names the
    /// target; without one that part is left out, and the HTML body does not appear in the report
    /// either.
    /// </summary>
    public static TheoryData<string, string, (string, string)[], string> Redirects => new()
    {
        {
            "HTTP/1.1 302 Found", "", [("Location", "https://accounts.example.org/api/login")],
            "The account server redirected the request (HTTP/1.1 302 Found) to https://accounts.example.org/api/login. The app does not follow redirects: check the server address in the settings."
        },
        {
            "HTTP/1.1 301 Moved Permanently", "<html><body>Moved</body></html>", [],
            "The account server redirected the request (HTTP/1.1 301 Moved Permanently). The app does not follow redirects: check the server address in the settings."
        },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void ARedirectIsReportedAsARedirectNotAsAnEmptyAnswer(string statusLine, string body, (string, string)[] headers, string report)
    {
        server.Enqueue(new ScriptedReply(statusLine, body, headers));
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");

        // The report is given as the description, the second argument, while the first stays null.
        // Network failures and other HTTP errors fill the first argument instead.
        Assert.Equal(["OnStatusChanged(Trying to login...)", "OnLoggedIn(False)", "OnError(null, " + report + ")"], rig.Events);
        Assert.False(Connector.loggedIn);
        // One recorded request shows that the redirect was not followed, which would also have
        // sent the password on to another address.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void WithoutAServerAddressARequestSaysWhyTheServerIsMissing()
    {
        // The embedded server did not start, so the app has no address for it.
        Connector.baseUrl = "";
        // With an empty address, a recorded start failure becomes part of the message, so the user
        // learns the cause and not just that no server is there.
        Connector.serverStartFailure = "SQLite Error 26: 'file is not a database'.";
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");
        Assert.Equal(
            ["OnStatusChanged(Trying to login...)", "OnLoggedIn(False)", "OnError(The account server could not start: SQLite Error 26: 'file is not a database'., )"],
            rig.Events);
        // The scripted server is still running, so the empty list shows that the connector gave up
        // before sending anything.
        Assert.Empty(server.Requests);

        // The address is still empty, but without a recorded failure the message changes to one
        // that says how to set a server.
        Connector.serverStartFailure = null;
        var before = rig.Events.Count;
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        // Only the events after the stored count belong to the status request; the earlier ones
        // are from the failed login.
        Assert.Equal("OnError(No account server is set: give one with --server URL or in the settings file., )", rig.EventsSince(before).Last());
    }

    [Fact]
    public void APostCarriesTheCookieFirstAcceptSecondAndOnlyTheClientsContentHeadersBesides()
    {
        // Logs in first, because only a held session adds the Cookie header whose place is checked
        // below.
        LogIn();
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        rig.Run(Connector.DeleteAccount("pass word&=1"), "OnDeletedAccount");

        var request = LastRequest();
        // The complete list for a POST. Content-Type and Content-Length come with the form body
        // and follow the two headers the connector sets.
        Assert.Equal(["Host", "Cookie", "Accept", "Content-Type", "Content-Length"], request.Headers.Select(h => h.Name));
        Assert.Equal(("kestrune_session=s3cr3t-session", "application/json"), (request.Header("Cookie"), request.Header("Accept")));
    }

    [Fact]
    public void SeveralSetCookieLinesAreSearchedInTheOrderTheyArrived()
    {
        // Three lines test the search: the first has another cookie's name and is passed over, the
        // second matches and wins, and the third must not replace it although its header name is
        // written in lower case.
        server.Enqueue(new ScriptedReply("HTTP/1.1 200 OK", LoggedInBody,
        [
            ("Set-Cookie", "XSRF-TOKEN=tok; path=/"),
            ("Set-Cookie", "kestrune_session=first; path=/"),
            ("set-cookie", "kestrune_session=second; path=/"),
        ]));
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");

        Assert.Equal("kestrune_session=first", MyCookie.CookieVal);
        // The store must hold the same first match as the memory, not the last line that arrived.
        Assert.Equal("kestrune_session=first", rig.Credentials.Get("Cookie"));
    }

    [Fact]
    public void TheStatusTextComesBeforeTheRequestIsSent()
    {
        // Starts at -1, which no count can be, so the 0 expected below proves that the handler ran
        // and that no request had arrived by then.
        var requestsAtStatus = -1;
        Connector.OnStatusChanged += _ => requestsAtStatus = server.Requests.Count;
        server.Enqueue(ScriptedReply.Ok(LoggedInBody));
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");
        Assert.Equal(0, requestsAtStatus);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void TheDeleteFlagTurnsARequestIntoDeleteAndKeepsItsBody()
    {
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        // The keys are put in as b, then a, so a body of "b=2&a=1" shows that insertion order is
        // kept and nothing is sorted.
        var fields = new OrderedDictionary<string, string> { ["b"] = "2", ["a"] = "1" };
        // Calls the shared exchange directly, since no operation in these tests sends a DELETE.
        // The state passed in decides which result event is raised, here OnLoggedOut.
        Connector.StartRoutine(Connector.DoServerCommunication(ServerState.LOGOUT, server.BaseUrl + "/x", fields, true));
        rig.StepUntil(() => rig.Events.Contains("OnLoggedOut(True)"));
        Assert.Equal(("DELETE", "b=2&a=1"), (LastRequest().Method, LastRequest().Body));
    }

    /// <summary>
    /// A missing map and an empty one must behave alike: GET without the flag, DELETE with it, and
    /// no content type in either case. One field or more adds a body, and makes the method POST
    /// unless the flag is set. An empty field name is still sent, as "=2".
    /// </summary>
    public static TheoryData<string[]?, bool, string, string, string?> RequestShapes => new()
    {
        // form fields (null: no map), DELETE flag, method, body, content type
        { null, false, "GET", "", null },
        { [], false, "GET", "", null },
        { ["b", "a"], false, "POST", "b=2&a=1", "application/x-www-form-urlencoded" },
        { ["", "a"], false, "POST", "=2&a=1", "application/x-www-form-urlencoded" },
        { null, true, "DELETE", "", null },
        { [], true, "DELETE", "", null },
        { ["a"], true, "DELETE", "a=1", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(RequestShapes))]
    public void TheFormDecidesBetweenGetAndPostAndTheDeleteFlagChangesOnlyTheMethod(string[]? names, bool delete, string method, string body, string? contentType)
    {
        OrderedDictionary<string, string>? fields = null;
        if (names is not null)
        {
            fields = new OrderedDictionary<string, string>();
            // The values count down from the number of names, so ["b", "a"] gives b=2 and a=1.
            // Names and values thus sort in opposite ways to their place, and a changed order
            // would show in the body.
            for (var i = 0; i < names.Length; i++) fields[names[i]] = (names.Length - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        Connector.StartRoutine(Connector.DoServerCommunication(ServerState.STATUS, server.BaseUrl + "/x", fields, delete));
        // The flag is set as soon as the routine is started, before a frame is stepped; operations
        // started later in the same frame wait because of it.
        Assert.True(Connector.communicatingWithServer);
        // The answer has no loggedIn member, so the second argument keeps its default of False.
        rig.StepUntil(() => rig.Events.Contains("OnGotStatus(True, False)"));

        var request = LastRequest();
        Assert.Equal((method, "/x", body, contentType), (request.Method, request.Path, request.Body, request.Header("Content-Type")));
    }

    [Fact]
    public void ThreeOperationsOfOneFrameEachStartOnlyAfterThePreviousHasRaisedItsEvents()
    {
        // One reply per operation, in the order they are started. The token answer has an empty
        // body, so its cookie makes the operation succeed while the unreadable body still raises
        // an OnError with empty text.
        server.Enqueue(ScriptedReply.Ok("""{"status":1,"loggedIn":false}"""), ScriptedReply.Ok("", ("Set-Cookie", "XSRF-TOKEN=t")),
            ScriptedReply.Ok("""{"status":0,"description":"no"}"""));
        var requestsAtStatus = new List<int>();
        // Notes how many requests had arrived at each status text. The expected 0, 1, 2 means that
        // an operation announces itself after the previous request was received and before its own
        // is sent.
        Connector.OnStatusChanged += _ => requestsAtStatus.Add(server.Requests.Count);
        rig.Start(Connector.GetStatus());
        rig.Start(Connector.GetToken());
        rig.Start(Connector.Logout());
        rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("OnLoggedOut(", StringComparison.Ordinal)) && !Connector.communicatingWithServer);

        Assert.Equal(
        [
            "OnStatusChanged(Checking authentication status..)", "OnGotStatus(True, False)",
            "OnStatusChanged(Getting XSRF Token...)", "OnGotToken(True)", "OnError(null, )",
            "OnStatusChanged(Trying to Logout...)", "OnLoggedOut(False)", "OnError(null, no)",
        ], rig.Events);
        Assert.Equal([0, 1, 2], requestsAtStatus);
        Assert.Equal(["/api/status", "/api/token", "/api/logout"], server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// A label for failure messages, the reply, and the events after the status text. For an HTTP
    /// error, OnError gets the status line and the raw body, even if that body would read as a
    /// success. For a 200 answer it gets null and the description; if the description is missing or
    /// null, or the record cannot be read, the raw body takes its place. An empty description
    /// counts as present and is reported as it is.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string[]> Answers => new()
    {
        {
            "422 with errors",
            new("HTTP/1.1 422 Unprocessable Entity", """{"message":"m","errors":{"email":["bad"],"password":["short"]}}"""),
            ["OnLoggedIn(False)", """OnError(HTTP/1.1 422 Unprocessable Entity, {"message":"m","errors":{"email":["bad"],"password":["short"]}})"""]
        },
        {
            "500 with a body, which holds JSON that is not read",
            new("HTTP/1.1 500 Internal Server Error", """{"status":1}"""),
            ["OnLoggedIn(False)", """OnError(HTTP/1.1 500 Internal Server Error, {"status":1})"""]
        },
        {
            "200 with a body that is not JSON",
            ScriptedReply.Ok("<html>Service Unavailable</html>", ("Set-Cookie", SessionLine)),
            ["OnLoggedIn(False)", "OnError(null, <html>Service Unavailable</html>)"]
        },
        { "200 with an empty body", ScriptedReply.Ok(""), ["OnLoggedIn(False)", "OnError(null, )"] },
        { "200 with a list", ScriptedReply.Ok("[1,2]"), ["OnLoggedIn(False)", "OnError(null, [1,2])"] },
        { "a refusal with a description", ScriptedReply.Ok("""{"status":0,"description":"No such user."}"""), ["OnLoggedIn(False)", "OnError(null, No such user.)"] },
        { "a refusal without a description", ScriptedReply.Ok("""{"status":2}"""), ["OnLoggedIn(False)", """OnError(null, {"status":2})"""] },
        { "an object without status", ScriptedReply.Ok("""{"user":null}"""), ["OnLoggedIn(False)", """OnError(null, {"user":null})"""] },
        { "a status in another letter case is not the status", ScriptedReply.Ok("""{"Status":1}"""), ["OnLoggedIn(False)", """OnError(null, {"Status":1})"""] },
        { "a null description counts as missing", ScriptedReply.Ok("""{"status":0,"description":null}"""), ["OnLoggedIn(False)", """OnError(null, {"status":0,"description":null})"""] },
        { "an empty description is reported as it is", ScriptedReply.Ok("""{"status":0,"description":""}"""), ["OnLoggedIn(False)", "OnError(null, )"] },
        {
            "a nested user that cannot be read makes the whole record unreadable",
            ScriptedReply.Ok("""{"status":1,"description":"d","user":{"id":"7"}}""", ("Set-Cookie", SessionLine)),
            ["OnLoggedIn(False)", """OnError(null, {"status":1,"description":"d","user":{"id":"7"}})"""]
        },
        {
            "a record that cannot be read",
            ScriptedReply.Ok("""{"status":"1","description":"typed wrong"}""", ("Set-Cookie", SessionLine)),
            ["OnLoggedIn(False)", """OnError(null, {"status":"1","description":"typed wrong"})"""]
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ALoginAnsweredBadlyFailsAndReportsLast(string why, ScriptedReply reply, string[] expected)
    {
        // The connector starts as logged in with an older cookie. A failed login must clear the
        // flag, yet leave that cookie alone, even where the bad answer brings a new session cookie
        // of its own.
        MyCookie.CookieVal = "kestrune_session=held";
        Connector.loggedIn = true;
        server.Enqueue(reply);
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");

        // The first event is the status text, the same for each row, and is skipped. The label and
        // the full event list go into the failure message, because the rows are otherwise hard to
        // tell apart.
        Assert.True(expected.SequenceEqual(rig.Events.Skip(1)), why + ": " + string.Join(" | ", rig.Events));
        Assert.False(Connector.loggedIn);
        Assert.Equal("kestrune_session=held", MyCookie.CookieVal);
        // The flag has to be clear again after a bad answer, or later operations would wait
        // without end.
        Assert.False(Connector.communicatingWithServer);
    }

    [Fact]
    public void AnAcceptedRecordIgnoresMembersItLacksAndKeepsDefaultsForMembersTheAnswerLacks()
    {
        // Holds a nested member the record does not know, an unknown member inside the user, and
        // the status last, so neither extra data nor the order of members may disturb the reading.
        server.Enqueue(ScriptedReply.Ok("""{"extra":{"x":[1,"y"]},"user":{"email":"ada@example.com","id":9,"nickname":"A"},"status":1}""", ("Set-Cookie", SessionLine)));
        rig.Run(Connector.Login("ada@example.com", "password123"), "OnLoggedIn");

        Assert.Equal(["OnLoggedIn(True)"], rig.Events.Skip(1));
        // The answer gave no names, so both stay null, while id and email are read although the
        // nickname beside them is unknown.
        Assert.Equal((9, "ada@example.com", null, null), (Connector.user!.id, Connector.user.email, Connector.user.first_name, Connector.user.last_name));
        Assert.True(Connector.loggedIn);
    }

    /// <summary>
    /// The rows pin down where the operations differ. After an HTTP error a login clears the flag,
    /// but a registration leaves it as it was. A refused registration or login clears it, and a
    /// refused logout sets it. A failed deletion changes nothing, and status, user, update and
    /// token requests leave the flag and the session as they were, even when the answer says
    /// something else.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, string[]> Outcomes => new()
    {
        // operation, answer (accept: status 1, refuse: status 0, transport: HTTP 500), loggedIn before, after, session kept, events
        { "register", "accept", false, true, false, ["OnRegistered(True)"] },
        { "register", "refuse", true, false, true, ["OnRegistered(False)", "OnError(null, no)"] },
        { "register", "transport", true, true, true, ["OnRegistered(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "register", "transport", false, false, true, ["OnRegistered(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "login", "accept", false, true, false, ["OnLoggedIn(True)"] },
        { "login", "refuse", true, false, true, ["OnLoggedIn(False)", "OnError(null, no)"] },
        { "login", "transport", true, false, true, ["OnLoggedIn(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "logout", "accept", true, false, false, ["OnLoggedOut(True)"] },
        { "logout", "refuse", false, true, true, ["OnLoggedOut(False)", "OnError(null, no)"] },
        { "logout", "transport", true, true, true, ["OnLoggedOut(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "logout", "transport", false, false, true, ["OnLoggedOut(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "delete", "accept", true, false, false, ["OnDeletedAccount(True)"] },
        { "delete", "refuse", true, true, true, ["OnDeletedAccount(False)", "OnError(null, no)"] },
        { "delete", "refuse", false, false, true, ["OnDeletedAccount(False)", "OnError(null, no)"] },
        { "delete", "transport", true, true, true, ["OnDeletedAccount(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "status", "accept", true, true, true, ["OnGotStatus(True, True)"] },
        { "status", "refuse", true, true, true, ["OnGotStatus(False, False)", "OnError(null, no)"] },
        { "status", "transport", false, false, true, ["OnGotStatus(False, False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "user", "accept", false, false, true, ["OnGotUser(True, ada@example.com)"] },
        { "user", "refuse", true, true, true, ["OnGotUser(False, null)", "OnError(null, no)"] },
        { "user", "transport", true, true, true, ["OnGotUser(False, null)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "update", "accept", true, true, true, ["OnUpdatedUser(True, ada@example.com)"] },
        { "update", "refuse", false, false, true, ["OnUpdatedUser(False, null)", "OnError(null, no)"] },
        { "update", "transport", true, true, true, ["OnUpdatedUser(False, null)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
        { "token", "transport", true, true, true, ["OnGotToken(False)", "OnError(HTTP/1.1 500 Internal Server Error, {\"status\":1})"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeLeavesTheLoginStateTheSessionAndTheRememberedLoginAsItsResultHandlingSays(
        string operation, string answer, bool loggedInBefore, bool loggedInAfter, bool sessionKept, string[] expected)
    {
        const string held = "kestrune_session=held";
        MyCookie.CookieVal = held;
        // Writes the held cookie to the store as well, so that the checks below can tell a kept
        // entry from a replaced or removed one.
        MyCookie.StoreCookie();
        rig.Preferences.SetString("remember", "True");
        Connector.loggedIn = loggedInBefore;
        var fresh = "kestrune_session=fresh";
        // Every answer offers a new session cookie, including the refused and failed ones. Whether
        // it is taken up therefore depends on the operation and its outcome, not on what the
        // server sent.
        server.Enqueue(answer switch
        {
            "accept" => ScriptedReply.Ok("""{"status":1,"loggedIn":true,"user":{"id":7,"email":"ada@example.com"}}""", ("Set-Cookie", fresh + "; path=/")),
            "refuse" => ScriptedReply.Ok("""{"status":0,"description":"no"}""", ("Set-Cookie", fresh + "; path=/")),
            _ => new ScriptedReply("HTTP/1.1 500 Internal Server Error", """{"status":1}""", [("Set-Cookie", fresh + "; path=/")]),
        });
        var (routine, eventName) = StartOf(operation);
        rig.Run(routine, eventName);

        Assert.Equal(expected, rig.Events.Skip(1));
        Assert.Equal(loggedInAfter, Connector.loggedIn);
        // The pattern after "is" covers both names and is evaluated before the &&, so this is true
        // only for an accepted logout or an accepted deletion.
        var sessionEnded = answer == "accept" && operation is "logout" or "delete";
        // Three endings: a kept session still has the held cookie, an ended one has none, and
        // otherwise the new cookie has replaced it. For example, an accepted login gives "fresh",
        // an accepted logout an empty string, and a refused login "held".
        var sessionAfter = sessionKept ? held : sessionEnded ? "" : fresh;
        Assert.Equal(sessionAfter, MyCookie.CookieVal);
        // Memory and store must agree in each case; once the entry is removed, Get returns an
        // empty string just as CookieVal does.
        Assert.Equal(sessionAfter, rig.Credentials.Get("Cookie"));
        // The remembered login goes only together with an ended session; a refused or failed
        // operation has to leave it in place.
        Assert.Equal(!sessionEnded, rig.Preferences.HasKey("remember"));
    }

    /// <summary>
    /// Pairs an operation with the event that ends it, so the caller can wait for the right one.
    /// Names not listed fall to the token request, so a mistyped name in the table would run that
    /// instead.
    /// </summary>
    private (IEnumerator Routine, string EventName) StartOf(string operation) => operation switch
    {
        "register" => (Connector.Register("ada@example.com", "password123"), "OnRegistered"),
        "login" => (Connector.Login("ada@example.com", "password123"), "OnLoggedIn"),
        "logout" => (Connector.Logout(), "OnLoggedOut"),
        "delete" => (Connector.DeleteAccount("password123"), "OnDeletedAccount"),
        "status" => (Connector.GetStatus(), "OnGotStatus"),
        "user" => (Connector.GetUser(), "OnGotUser"),
        "update" => (Connector.UpdateUser(), "OnUpdatedUser"),
        _ => (Connector.GetToken(), "OnGotToken"),
    };

    [Fact]
    public void SuccessEventsSeeTheLoginStateSetAndALogoutsEventComesBeforeTheSessionIsForgotten()
    {
        var seen = new List<string>();
        // The state is written down inside the handler, at the moment of the event, because
        // looking at it after the operation could not show the order of the steps.
        Connector.OnLoggedIn += success => seen.Add($"login {success}: loggedIn {Connector.loggedIn}, cookie {MyCookie.CookieVal}, user {Connector.user?.email}");
        Connector.OnLoggedOut += success => seen.Add($"logout {success}: loggedIn {Connector.loggedIn}, cookie {MyCookie.CookieVal}");
        LogIn();
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        rig.Run(Connector.Logout(), "OnLoggedOut");

        // The logout's event comes before the session is forgotten, which follows it at once.
        Assert.Equal(["login True: loggedIn True, cookie kestrune_session=s3cr3t-session, user ada@example.com",
            "logout True: loggedIn False, cookie kestrune_session=s3cr3t-session"], seen);
        Assert.Equal("", MyCookie.CookieVal);
    }

    [Fact]
    public void ALogoutAcceptedWithStatusAloneRaisesNoError()
    {
        LogIn();
        server.Enqueue(ScriptedReply.Ok("""{"status":1}"""));
        rig.Run(Connector.Logout(), "OnLoggedOut");
        // Skips the two events of the login before it. An answer with nothing but the status is
        // enough for a logout, and no OnError may follow.
        Assert.Equal(["OnStatusChanged(Trying to Logout...)", "OnLoggedOut(True)"], rig.Events.Skip(2));
        Assert.Empty(MyCookie.Cookie);
    }

    /// <summary>
    /// Reply, expected events and the token held afterwards. Success depends only on an XSRF-TOKEN
    /// cookie in an answer without an HTTP error: status 0 with the cookie succeeds, and status 1
    /// with another cookie fails. OnError is decided apart from that, by the body, so an empty one
    /// is reported even when the token was received. With HTTP 419 the cookie is not taken.
    /// </summary>
    public static TheoryData<ScriptedReply, string[], string> TokenAnswers => new()
    {
        { ScriptedReply.Ok("", ("Set-Cookie", "XSRF-TOKEN=tok; path=/")), ["OnGotToken(True)", "OnError(null, )"], "XSRF-TOKEN=tok" },
        { ScriptedReply.Ok(""), ["OnGotToken(False)", "OnError(null, )"], "" },
        { ScriptedReply.Ok("""{"status":0}""", ("Set-Cookie", "XSRF-TOKEN=tok")), ["OnGotToken(True)"], "XSRF-TOKEN=tok" },
        { ScriptedReply.Ok("""{"status":1}""", ("Set-Cookie", "laravel_session=x")), ["OnGotToken(False)"], "" },
        { new("HTTP/1.1 419 Page Expired", "", [("Set-Cookie", "XSRF-TOKEN=tok")]), ["OnGotToken(False)", "OnError(HTTP/1.1 419 Page Expired, )"], "" },
    };

    [Theory]
    [MemberData(nameof(TokenAnswers))]
    public void TheTokenRequestSucceedsByItsSetCookieAlone(ScriptedReply reply, string[] expected, string token)
    {
        server.Enqueue(reply);
        rig.Run(Connector.GetToken(), "OnGotToken");
        Assert.Equal(expected, rig.Events.Skip(1));
        // In the failing rows this is an empty string, so a token offered with an HTTP error must
        // not have been kept.
        Assert.Equal(token, MyToken.TokenVal);
    }

    [Fact]
    public void ARefusedConnectionFailsTheOperationWithTheClientsDescription()
    {
        // Points the connector at a port that was just released, so the connection is refused and
        // no HTTP answer comes back.
        Connector.baseUrl = "http://127.0.0.1:" + FreePort();
        rig.Run(Connector.Register("ada@example.com", "password123"), "OnRegistered");

        Assert.Equal("OnRegistered(False)", rig.Events[1]);
        Assert.StartsWith("OnError(", rig.Events[2]);
        // The text of a refused connection differs between systems, so only its shape is checked:
        // the first argument is filled in, not null, and the second, the body, is empty.
        Assert.DoesNotContain("null", rig.Events[2]);
        Assert.EndsWith(", )", rig.Events[2]);
        Assert.False(Connector.communicatingWithServer);
    }

    [Fact]
    public void AResponseSlowerThanTheTimeLimitFailsAndLaterOperationsStillRun()
    {
        // The first reply would be a valid login with a cookie, but it comes after 4 seconds
        // against a limit of 1. The second is for the status request that waits behind it.
        server.Enqueue(new ScriptedReply("HTTP/1.1 200 OK", LoggedInBody, [("Set-Cookie", SessionLine)], TimeSpan.FromSeconds(4)),
            ScriptedReply.Ok("""{"status":1,"loggedIn":false}"""));
        rig.Start(Connector.Login("ada@example.com", "password123"));
        rig.Start(Connector.GetStatus());
        rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("OnError(")));

        Assert.Equal("OnLoggedIn(False)", rig.Events[1]);
        Assert.Equal("OnError(The request timed out after 1 s., )", rig.Events[2]);
        Assert.False(Connector.loggedIn);
        // The late answer must have no effect: neither its user nor its cookie may be taken up
        // once the operation has failed.
        Assert.Empty(MyCookie.Cookie);

        rig.StepUntil(() => rig.Events.Contains("OnGotStatus(True, False)"));
        // The first three events belong to the login: status text, result and error. What follows
        // shows that the timeout let the waiting operation go on.
        Assert.Equal(["OnStatusChanged(Checking authentication status..)", "OnGotStatus(True, False)"], rig.Events.Skip(3));
    }

    [Fact]
    public void TwoOperationsOfOneFrameRunOneAfterTheOther()
    {
        server.Enqueue(ScriptedReply.Ok("""{"status":1,"loggedIn":false}"""), ScriptedReply.Ok("""{"status":1,"user":{"id":1}}"""));
        rig.Start(Connector.GetStatus());
        rig.Start(Connector.GetUser());
        // Only the first operation has announced itself, although both were started; the second
        // waits without raising anything.
        Assert.Single(rig.Events);
        // Four events are two for each operation, since neither raises an error here.
        rig.StepUntil(() => rig.Events.Count == 4 && !Connector.communicatingWithServer);

        Assert.Equal(["OnStatusChanged(Checking authentication status..)", "OnGotStatus(True, False)",
            "OnStatusChanged(Getting User details...)", "OnGotUser(True, null)"], rig.Events);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void DiagnosticLinesNeverCarryTheCookieTheSetCookieValueOrFormFields()
    {
        // Capturing starts before the login, because that request is the one that carries the
        // password and receives the cookie.
        using var log = Log.Capture();
        Connector.debugLogEnabled = true;
        Connector.debugResponse = true;
        Connector.debugResponseHeaders = true;
        LogIn();
        // An HTTP error takes a different path through the logging, with its own lines for the
        // status and the body, so one such answer is needed beside the accepted login.
        server.Enqueue(new ScriptedReply("HTTP/1.1 422 Unprocessable Entity", "{}"));
        rig.Run(Connector.GetUser(), "OnGotUser");

        var lines = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Request Header key: Accept value: application/json", lines);
        // The header's name is logged but its value is left blank. The user request after the
        // login is the one that sends it.
        Assert.Contains("Request Header key: Cookie value: ", lines);
        Assert.Contains("Response header key = Set-Cookie value = ", lines);
        // The length in characters equals the length in bytes only because the body is plain
        // ASCII.
        Assert.Contains("Response header key = Content-Length value = " + LoggedInBody.Length, lines);
        Assert.Contains("TheConnector/DoServerCommunication/Response : " + LoggedInBody, lines);
        Assert.Contains("TheConnector/DoServerCommunication// Error : HTTP/1.1 422 Unprocessable Entity", lines);
        Assert.Contains("TheConnector DoServerCommunication// Response : {}", lines);
        // Looks for part of the session value and for the password both as typed and as encoded in
        // the form, since a logged body would hold the encoded one.
        Assert.DoesNotContain(lines, line => line.Contains("s3cr3t") || line.Contains("pass word") || line.Contains("pass+word"));
    }

    [Fact]
    public void WithoutDebugSwitchesTheConnectorLogsNothing()
    {
        using var log = Log.Capture();
        // Both detail switches are on, but debugLogEnabled is not set, and without it they must
        // have no effect.
        Connector.debugResponse = true;
        Connector.debugResponseHeaders = true;
        LogIn();
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The number has to be read while the
    /// listener is open, and stopping it leaves nothing listening there, which is what the refused
    /// connection test needs.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
