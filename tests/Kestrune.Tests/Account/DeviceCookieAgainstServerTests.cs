using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Account;

/// <summary>
/// The app's own client against the real account server: the device cookie it keeps lets its owner log in
/// while strangers' wrong guesses have locked the account for everyone else.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DeviceCookieAgainstServerTests : IAsyncLifetime
{
    private const string Ada = "ada@example.com";
    private const string Bob = "bob@example.com";
    private const string Password = "correct horse";

    private readonly TempFolder folder = new();
    private TestAccountServer server = null!;
    private ConnectorRig rig = null!;

    private TheConnector Connector => rig.Connector;

    public async Task InitializeAsync()
    {
        server = await TestAccountServer.StartAsync();
        rig = new ConnectorRig(server.BaseUrl, folder: folder.Path);
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>Wrong passwords from another address until the account answers 429 to everyone without a device cookie.</summary>
    private async Task LockOutAsync(string email)
    {
        var stranger = server.NewClientFrom("127.0.0.20");
        for (var i = 0; i < 5; i++) Assert.Equal(0, (await stranger.LoginAsync(email, "guess " + i)).Body.Status());
        Assert.Equal(429, (await stranger.LoginAsync(email, "guess 5")).Code);
        // From the app's own address too, with the right password: only a device cookie gets through now.
        Assert.Equal(429, (await server.NewClientFrom("127.0.0.1").LoginAsync(email, Password)).Code);
    }

    [Theory]
    [InlineData("after a logout")]
    [InlineData("beside its session")]
    [InlineData("after a restart")]
    public async Task TheOwnerWhoLoggedInBeforeStillLogsInWhileStrangersHaveLockedTheAccount(string when)
    {
        rig.Run(Connector.Register(Ada, Password), "OnRegistered");
        var kept = MyDeviceCookie.For(Ada);
        Assert.Matches(@"^kestrune_device=\d+\.[A-Za-z0-9_-]{22}\.\d+\.[A-Za-z0-9_-]{43}$", kept);
        switch (when)
        {
            case "after a logout":
                rig.Run(Connector.Logout(), "OnLoggedOut");
                Assert.Equal("", MyCookie.CookieVal);
                break;
            case "beside its session":
                Assert.NotEqual("", MyCookie.CookieVal);
                break;
            case "after a restart":
                rig.Dispose();
                rig = new ConnectorRig(server.BaseUrl, folder: folder.Path);
                Assert.Equal("", MyCookie.CookieVal);
                break;
        }
        Assert.Equal(kept, MyDeviceCookie.For(Ada));

        await LockOutAsync(Ada);

        var before = rig.Events.Count;
        rig.Run(Connector.Login(Ada, Password), "OnLoggedIn");
        Assert.Equal(["OnStatusChanged(Trying to login...)", "OnLoggedIn(True)"], rig.EventsSince(before));
        Assert.True(Connector.loggedIn);
        // The server hands out a fresh device cookie at each login; the newest is the one kept.
        Assert.StartsWith("kestrune_device=", MyDeviceCookie.For(Ada));
        Assert.NotEqual(kept, MyDeviceCookie.For(Ada));
    }

    [Fact]
    public void ADeletedAccountLeavesNoDeviceCookieWhileAnotherAccountOnThisMachineKeepsItsOwn()
    {
        rig.Run(Connector.Register(Bob, Password), "OnRegistered");
        var bobs = MyDeviceCookie.For(Bob);
        rig.Run(Connector.Logout(), "OnLoggedOut");
        rig.Run(Connector.Register(Ada, Password), "OnRegistered");
        Assert.NotEqual("", MyDeviceCookie.For(Ada));
        // A wrong password refuses the deletion and leaves the cookie where it was.
        rig.Run(Connector.DeleteAccount("not the password"), "OnDeletedAccount");
        Assert.NotEqual("", MyDeviceCookie.For(Ada));

        rig.Run(Connector.DeleteAccount(Password), "OnDeletedAccount");

        Assert.Equal("OnDeletedAccount(True)", rig.Events[^1]);
        Assert.Equal("", MyDeviceCookie.For(Ada));
        Assert.Equal(bobs, MyDeviceCookie.For(Bob));
        // What the next start would find on disk.
        using var reopened = CredentialStore.InFolder(folder.Path);
        Assert.False(reopened.HasKey(MyDeviceCookie.StoreKey(Ada)));
        Assert.Equal(bobs, reopened.Get(MyDeviceCookie.StoreKey(Bob)));
    }

    [KeyringFact]
    public async Task WithADesktopKeyringTheDeviceCookieLivesThereAndNothingOfItInTheDataFolder()
    {
        using var keyring = new PrivateKeyring();
        rig.Dispose();
        rig = new ConnectorRig(server.BaseUrl, folder: folder.Path, openCredentials: f => CredentialStore.ForApp(f, keyring.BusAddress));
        Assert.True(rig.Credentials.UsesKeyring);
        rig.Run(Connector.Register(Ada, Password), "OnRegistered");
        rig.Run(Connector.Logout(), "OnLoggedOut");
        var kept = MyDeviceCookie.For(Ada);
        rig.Dispose();
        Assert.Empty(Directory.EnumerateFiles(folder.Path, "credentials.*"));

        rig = new ConnectorRig(server.BaseUrl, folder: folder.Path, openCredentials: f => CredentialStore.ForApp(f, keyring.BusAddress));
        Assert.Equal(kept, MyDeviceCookie.For(Ada));
        await LockOutAsync(Ada);
        rig.Run(Connector.Login(Ada, Password), "OnLoggedIn");
        Assert.True(Connector.loggedIn);
    }
}
