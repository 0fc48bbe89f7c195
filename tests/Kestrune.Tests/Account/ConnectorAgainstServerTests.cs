/*
 * Runs the connector's operations against a real account server, so that cookies, tokens, refusals
 * and stored accounts are those of the server and not scripted. Each test starts operations
 * through the rig, which records the connector's events as text in the order they are raised, and
 * then compares that list with the connector's state, the credential store and the preferences.
 * The server must be up before the rig is built, because the rig needs its address. Most scenarios
 * begin with RegisterAda, which leaves a logged-in session behind.
 */
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>The connector against the real account server, in-process on loopback.</summary>
[Collection(HostCollection.Name)]
public sealed class ConnectorAgainstServerTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled in InitializeAsync, which xUnit awaits before each test, because
    /// starting the server is asynchronous and a constructor cannot await it.
    /// </summary>
    private TestAccountServer server = null!;
    private ConnectorRig rig = null!;

    private TheConnector Connector => rig.Connector;

    public async Task InitializeAsync()
    {
        server = await TestAccountServer.StartAsync();
        rig = new ConnectorRig(server.BaseUrl);
    }

    /// <summary>
    /// The reverse of the start order: the client side goes first, so that no connector is left
    /// talking to a stopped server.
    /// </summary>
    public async Task DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Registration also logs in, so a test that needs a fresh login must log out afterwards. It
    /// also leaves two entries in rig.Events, which tests comparing the whole list have to clear.
    /// </summary>
    private void RegisterAda()
    {
        rig.Run(Connector.Register("ada@example.com", "correct horse"), "OnRegistered");
        Assert.True(Connector.loggedIn);
    }

    [Fact]
    public void RegistrationLogsInHoldsTheUserAndStoresTheSessionCookie()
    {
        rig.Run(Connector.Register("ada@example.com", "correct horse"), "OnRegistered");

        Assert.Equal(["OnStatusChanged(Trying to register...)", "OnRegistered(True)"], rig.Events);
        Assert.True(Connector.loggedIn);
        Assert.Equal(("ada@example.com", "correct horse"), (Connector.email, Connector.password));
        Assert.Equal("ada@example.com", Connector.user!.email);
        Assert.True(Connector.user.id > 0);
        Assert.Matches("^kestrune_session=[A-Za-z0-9_-]{43}$", MyCookie.CookieVal);
        // The same value must be in the store as in memory, since the store is what keeps it
        // beyond this run.
        Assert.Equal(MyCookie.CookieVal, rig.Credentials.Get("Cookie"));
    }

    [Fact]
    public async Task EveryOperationReachesItsEndpointAndRaisesItsEvent()
    {
        // Token and status are asked before an account exists, to show that they need no session;
        // the second status request then reports True for the login flag.
        rig.Run(Connector.GetToken(), "OnGotToken");
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        RegisterAda();
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        rig.Run(Connector.GetUser(), "OnGotUser");
        rig.Run(Connector.UpdateUser(), "OnUpdatedUser");
        rig.Run(Connector.Logout(), "OnLoggedOut");
        // The logout ended the session, and deleting the account needs one, so a new login comes
        // between them.
        rig.Run(Connector.Login("ada@example.com", "correct horse"), "OnLoggedIn");
        rig.Run(Connector.DeleteAccount("correct horse"), "OnDeletedAccount");

        Assert.Equal(
        [
            "OnStatusChanged(Getting XSRF Token...)", "OnGotToken(True)",
            "OnStatusChanged(Checking authentication status..)", "OnGotStatus(True, False)",
            "OnStatusChanged(Trying to register...)", "OnRegistered(True)",
            "OnStatusChanged(Checking authentication status..)", "OnGotStatus(True, True)",
            "OnStatusChanged(Getting User details...)", "OnGotUser(True, ada@example.com)",
            "OnStatusChanged(Updating User details...)", "OnUpdatedUser(True, ada@example.com)",
            "OnStatusChanged(Trying to Logout...)", "OnLoggedOut(True)",
            "OnStatusChanged(Trying to login...)", "OnLoggedIn(True)",
            "OnStatusChanged(Deleting Account...)", "OnDeletedAccount(True)",
        ], rig.Events);
        Assert.StartsWith("XSRF-TOKEN=", MyToken.TokenVal);
        Assert.Equal(MyToken.TokenVal, rig.Credentials.Get("Token"));
        Assert.False(Connector.loggedIn);
        // Counted in the server's own store, which proves that the deletion took effect there and
        // not just in the connector.
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public void ALogoutStartedDuringALoginWaitsAndCarriesTheNewCookie()
    {
        RegisterAda();
        // Ends the session from the registration, so that the only cookie the later logout can
        // succeed with is the one the login brings.
        rig.Run(Connector.Logout(), "OnLoggedOut");
        rig.Events.Clear();

        rig.Start(Connector.Login("ada@example.com", "correct horse"));
        rig.Start(Connector.Logout());
        Assert.Equal(["OnStatusChanged(Trying to login...)"], rig.Events); // the logout is waiting
        // The prefix matches either result, so a refused logout ends the wait and fails in the
        // comparison below instead of running into a timeout.
        rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("OnLoggedOut(")) && !Connector.communicatingWithServer);

        // The server refuses a logout without a live session, so acceptance shows the new cookie went with it.
        Assert.Equal(["OnStatusChanged(Trying to login...)", "OnLoggedIn(True)", "OnStatusChanged(Trying to Logout...)", "OnLoggedOut(True)"], rig.Events);
    }

    [Fact]
    public void AHandlerMayStartTheNextOperationAtOnce()
    {
        RegisterAda();
        rig.Events.Clear();
        // Starts as true, so that the false expected below can come only from the handler having
        // run and seen the flag cleared.
        var flagInHandler = true;
        Connector.OnLoggedIn += success =>
        {
            flagInHandler = Connector.communicatingWithServer;
            rig.Start(Connector.GetUser());
        };

        rig.Run(Connector.Login("ada@example.com", "correct horse"), "OnLoggedIn");
        rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("OnGotUser(")));

        Assert.False(flagInHandler);
        Assert.Equal(["OnStatusChanged(Trying to login...)", "OnLoggedIn(True)", "OnStatusChanged(Getting User details...)", "OnGotUser(True, ada@example.com)"], rig.Events);
    }

    [Fact]
    public void AnAcceptedLogoutForgetsTheCookieAndTheRememberedLogin()
    {
        RegisterAda();
        // Stands for a remembered login; the checks below expect the logout to remove the remember
        // entry but leave the email address.
        rig.Preferences.SetString("remember", "True");
        rig.Preferences.SetString("email", "ada@example.com");
        rig.Preferences.Save();

        rig.Run(Connector.Logout(), "OnLoggedOut");

        Assert.False(Connector.loggedIn);
        Assert.Empty(MyCookie.Cookie);
        Assert.False(rig.Credentials.HasKey("Cookie"));
        Assert.False(rig.Preferences.HasKey("remember"));
        Assert.Equal("ada@example.com", rig.Preferences.GetString("email"));
        Assert.False(new PreferencesStore(rig.Preferences.FilePath).HasKey("remember")); // and on disk
        // Asks the server again: the request itself succeeds, but without a cookie the answer says
        // that nobody is logged in.
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        Assert.Equal("OnGotStatus(True, False)", rig.Events[^1]);
    }

    [Fact]
    public void ARefusedLogoutKeepsTheCookieAndCountsAsLoggedIn()
    {
        // Has the form of a real session cookie, but the server issued no such session and so
        // refuses the logout.
        MyCookie.CookieVal = "kestrune_session=" + new string('x', 43);
        rig.Run(Connector.Logout(), "OnLoggedOut");

        Assert.Equal(["OnStatusChanged(Trying to Logout...)", "OnLoggedOut(False)", "OnError(null, You are not logged in.)"], rig.Events);
        // No login took place in this test; a refused logout sets the flag, on the view that the
        // session was not ended.
        Assert.True(Connector.loggedIn);
        Assert.Equal("kestrune_session=" + new string('x', 43), MyCookie.CookieVal);
    }

    [Fact]
    public void RefusalsReportTheServersDescriptionAndValidationFailuresTheStatusLine()
    {
        RegisterAda();
        // The account has to exist for a wrong password to be refused, but the session must be
        // gone so that the login starts from a logged-out state.
        rig.Run(Connector.Logout(), "OnLoggedOut");
        rig.Events.Clear();

        rig.Run(Connector.Login("ada@example.com", "wrong horse"), "OnLoggedIn");
        Assert.Equal(["OnStatusChanged(Trying to login...)", "OnLoggedIn(False)", "OnError(null, These credentials do not match our records.)"], rig.Events);
        Assert.False(Connector.loggedIn);
        // The connector holds the password of the last attempt even when that attempt was refused.
        Assert.Equal("wrong horse", Connector.password);

        rig.Events.Clear();
        // Breaks two rules at once: the address is taken, and "short" has 5 characters where 8 are
        // needed. The answer is HTTP 422, so the error carries the status line and the raw body
        // instead of a description.
        rig.Run(Connector.Register("ada@example.com", "short"), "OnRegistered");
        Assert.Equal(
        [
            "OnStatusChanged(Trying to register...)", "OnRegistered(False)",
            "OnError(HTTP/1.1 422 Unprocessable Entity, {\"message\":\"The email has already been taken. (and 1 more error)\",\"errors\":{\"email\":[\"The email has already been taken.\"],\"password\":[\"The password must be at least 8 characters.\"]}})",
        ], rig.Events);
    }

    [Fact]
    public void ADeletionWithTheWrongPasswordKeepsTheAccountAndTheSession()
    {
        RegisterAda();
        rig.Preferences.SetString("remember", "True");
        var cookie = MyCookie.CookieVal;
        rig.Events.Clear();

        rig.Run(Connector.DeleteAccount("not the password"), "OnDeletedAccount");

        Assert.Equal(["OnStatusChanged(Deleting Account...)", "OnDeletedAccount(False)", "OnError(null, The password is incorrect.)"], rig.Events);
        Assert.True(Connector.loggedIn);
        Assert.Equal(cookie, MyCookie.CookieVal);
        Assert.True(rig.Preferences.HasKey("remember"));

        // No new login is made here, so the success also shows that the wrong password left the
        // session valid on the server.
        rig.Run(Connector.DeleteAccount("correct horse"), "OnDeletedAccount");
        Assert.Equal("OnDeletedAccount(True)", rig.Events[^1]);
        Assert.False(rig.Preferences.HasKey("remember"));
        Assert.Empty(MyCookie.Cookie);
        Assert.False(rig.Credentials.HasKey("Cookie"));
    }

    [Fact]
    public void TheFullDiagnosticLogOfARealSessionHoldsNoPasswordCookieOrToken()
    {
        const string password = "s3cret pass&word";
        Connector.debugLogEnabled = true;
        Connector.debugResponse = true;
        Connector.debugResponseHeaders = true;
        // The password in three spellings: as typed, with the space as %20, and as a form body
        // writes it, with the space as a plus sign.
        var secrets = new List<string> { password, Uri.EscapeDataString(password), "s3cret+pass%26word" };
        using var log = Log.Capture();

        rig.Run(Connector.GetToken(), "OnGotToken");
        // The cookie's name is cut off, so that the search also finds the bare value in a line
        // that leaves the name out.
        secrets.Add(MyToken.TokenVal["XSRF-TOKEN=".Length..]);
        rig.Run(Connector.Register("ada@example.com", password), "OnRegistered");
        secrets.Add(MyCookie.CookieVal["kestrune_session=".Length..]);
        rig.Run(Connector.GetUser(), "OnGotUser");
        rig.Run(Connector.Logout(), "OnLoggedOut");
        rig.Run(Connector.Login("ada@example.com", password), "OnLoggedIn");
        // The login brings a new session value, which has to be searched for as well as the one
        // from the registration.
        secrets.Add(MyCookie.CookieVal["kestrune_session=".Length..]);
        rig.Run(Connector.DeleteAccount(password), "OnDeletedAccount");

        Assert.DoesNotContain(rig.Events, e => e.StartsWith("OnError", StringComparison.Ordinal));
        var lines = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Request Header key: Cookie value: ", lines);
        // token; register, login and deletion each set the session and the device cookie; logout ends the session
        Assert.Equal(8, lines.Count(line => line == "Response header key = Set-Cookie value = "));
        Assert.Contains(lines, line => line.StartsWith("TheConnector/DoServerCommunication/Response : {\"status\":1,\"user\":", StringComparison.Ordinal));
        // The minimum length guards the search itself: an empty secret would be found in any line,
        // and a very short one by chance. The password has exactly 16 characters. The failure
        // message gives only the secret's length, so the test output does not reveal it.
        Assert.All(secrets, secret => Assert.True(secret.Length >= 16 && !lines.Any(line => line.Contains(secret, StringComparison.Ordinal)), secret.Length.ToString()));
    }

    [Fact]
    public void TheOperationsExchangeCompletesWhenTheCallingScreenIsDestroyed()
    {
        rig.Start(Connector.Register("gone@example.com", "password123"));
        // Removes the calling object while the registration is under way. The connector must still
        // finish the exchange, raise the event and set its login flag, so an operation may not
        // depend on its caller staying alive.
        rig.Caller.Object.Destroy();
        rig.StepUntil(() => rig.Events.Contains("OnRegistered(True)"));
        Assert.True(Connector.loggedIn);
    }
}
