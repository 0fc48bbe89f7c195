/*
 * Builds a client and server pair for a test and takes it down again. StartAsync starts the
 * server, puts the proxy in front when asked, points the connector at whichever comes first, and
 * has AddOutbox create the outbox component, whose events fill Confirmed and Refused. A test
 * queues records, runs frames with SendAll or Idle, and reads what arrived through Progress.
 * Register has to come before UserId and StoredIdsAsync, which need a signed-in user.
 */
using Kestrune.AccountServer;
using Kestrune.Game.Learning;
using Kestrune.Tests.AccountServer;

namespace Kestrune.Tests.Account;

/// <summary>
/// The real account server in-process, optionally behind a <see cref="FaultyProxy"/>, the connector pointed at
/// it on a headless host, and a progress outbox with its folder in a temporary data folder.
/// </summary>
public sealed class OutboxRig : IAsyncDisposable
{
    public const string Email = "ada@example.com";
    public const string Password = "correct horse";

    private OutboxRig(TestAccountServer server, FaultyProxy? proxy, ConnectorRig connector, string dataFolder)
    {
        Server = server;
        Proxy = proxy;
        Connector = connector;
        DataFolder = dataFolder;
        // Opened on the server's own database, so a test sees what was stored without asking over
        // HTTP.
        Progress = new ProgressStore(server.Server.Store.Database);
    }

    public TestAccountServer Server { get; }
    public FaultyProxy? Proxy { get; }
    public ConnectorRig Connector { get; }
    public string DataFolder { get; }
    public ProgressStore Progress { get; }
    public ProgressOutbox Outbox { get; private set; } = null!;
    public List<ProgressBatchFile> Confirmed { get; } = [];
    public List<ProgressBatchFile> Refused { get; } = [];

    public static async Task<OutboxRig> StartAsync(bool behindProxy = false, string? dataFolder = null, Action<ProgressOutbox>? configure = null)
    {
        var server = await TestAccountServer.StartAsync();
        var proxy = behindProxy ? await FaultyProxy.StartAsync(server.BaseUrl) : null;
        // With a proxy the connector knows just the proxy's address, so sign-in requests meet its
        // faults as well as progress batches.
        var connector = new ConnectorRig(proxy?.BaseUrl ?? server.BaseUrl);
        var rig = new OutboxRig(server, proxy, connector, dataFolder ?? Directory.CreateTempSubdirectory("kestrune-outbox-").FullName);
        rig.AddOutbox(configure);
        return rig;
    }

    public void AddOutbox(Action<ProgressOutbox>? configure = null)
    {
        // configure runs last, so a test can override the values set here. The retry delays are
        // fractions of a second to keep the tests that retry short.
        Outbox = Connector.Host.Scenes.ActiveScene!.CreateObject("ProgressOutbox").AddComponent<ProgressOutbox>(o =>
        {
            o.dataFolder = DataFolder;
            o.http = Connector.Http;
            o.firstRetrySeconds = 0.05f;
            o.longestRetrySeconds = 0.4f;
            configure?.Invoke(o);
        });
        Outbox.OnBatchConfirmed += Confirmed.Add;
        Outbox.OnBatchRefused += (batch, _) => Refused.Add(batch);
    }

    public void Register() => Connector.Run(Connector.Connector.Register(Email, Password), "OnRegistered");

    /// <summary>
    /// Throws until a sign-in has set the connector's user.
    /// </summary>
    public long UserId => Connector.Connector.user!.id;

    /// <summary>Runs frames until the account's queue is empty and no batch is on its way.</summary>
    public void SendAll(string profile = Email) =>
        Connector.StepUntil(() => Outbox.PendingCount(profile) == 0 && !Outbox.IsSending);

    /// <summary>Runs frames for a while of wall-clock time (for "nothing happens" checks).</summary>
    public void Idle(TimeSpan span)
    {
        // Measured by the clock and not by a count of frames, because requests run in real time
        // between frames.
        var until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until)
        {
            Connector.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public async Task<List<string>> StoredIdsAsync(ProgressKind kind)
    {
        // The ids are neither sorted nor freed of repeats, so comparing this list with the queued
        // ids also checks the order and that nothing was stored twice.
        var page = await Progress.ReadAsync(UserId, kind, 0, 100_000);
        return page.Bodies.Select(b => System.Text.Json.JsonDocument.Parse(b).RootElement.GetProperty("id").GetString()!).ToList();
    }

    /// <summary>
    /// Shared by the decisions and used as the summary's own id, so a test that needs several
    /// summaries must give each a new Id.
    /// </summary>
    private static readonly Guid Session = Guid.NewGuid();

    /// <summary>
    /// The figures agree with each other: Loss 0.1 is BestValue -0.1 less MadeValue -0.2. Box
    /// alternates, so deal 1 is in box 2 and deal 2 in box 1.
    /// </summary>
    public static DecisionRecord Decision(int deal, string made = "Draw") => new()
    {
        Id = Guid.NewGuid(),
        At = DateTimeOffset.UtcNow,
        RuleSet = "Default",
        SessionId = Session,
        Deal = deal,
        Box = 1 + deal % 2,
        Kind = DecisionKind.Draw,
        BoxCards = ["AS", "KD", "7C", "7H", "2S"],
        DealerCards = ["QH"],
        Discards = ["3D"],
        EarlierMoves = [],
        Made = made,
        MadeExchange = ["2S"],
        Best = "Draw",
        BestExchange = ["KD", "2S"],
        MadeValue = -0.2,
        BestValue = -0.1,
        Loss = 0.1,
    };

    /// <summary>
    /// Consistent as it stands: the boxes' 2 and -0.5 add up to Result 1.5, and BestDecisions 27
    /// stays within Decisions 30.
    /// </summary>
    public static SessionSummaryRecord Summary() => new()
    {
        Id = Session,
        RuleSet = "Default",
        StartedAt = DateTimeOffset.UtcNow.AddMinutes(-10),
        EndedAt = DateTimeOffset.UtcNow,
        Deals = 12,
        Result = 1.5,
        ResultPerBox = [2, -0.5],
        Decisions = 30,
        BestDecisions = 27,
        StakesGivenUp = 0.4,
    };

    public async ValueTask DisposeAsync()
    {
        // Client first, then proxy, then server, the reverse of the start.
        Connector.Dispose();
        if (Proxy is not null) await Proxy.DisposeAsync();
        await Server.DisposeAsync();
        // A folder handed in by the test is deleted too, and one that cannot be deleted does not
        // fail the test.
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
