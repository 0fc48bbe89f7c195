using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrune.AccountServer;

/// <summary>
/// The signed-in player's progress: batches of decisions and of session summaries added, and read back page by
/// page. Every request needs a live session cookie (401 without one). Answers: 200 <c>{"status":1,...}</c>;
/// 413 for a body over <see cref="AccountServerOptions.MaxProgressBodyBytes"/>; 415 for a body that is not JSON;
/// 400 for JSON that is no object; 422 <c>{"message","errors"}</c> for a field that does not pass (too many
/// records in one batch included); 507 when the account would keep more than
/// <see cref="AccountServerOptions.MaxProgressRowsPerUser"/> records.
/// </summary>
public sealed class ProgressApi(AccountStore accounts, ProgressStore progress, AccountServerOptions options, ILogger<ProgressApi> logger)
{
    internal const string NotLoggedIn = "You are not logged in.";
    internal const string NotJson = "The request body must be JSON (Content-Type: application/json).";
    internal const string NotAnObject = "The request body is not a JSON object.";
    internal const string TooLarge = "The request is too large.";
    internal const string NotUtf8 = "The request body is not JSON in UTF-8.";

    public Task<IResult> AddDecisions(HttpContext context) => AddAsync(context, ProgressKind.Decisions);

    public Task<IResult> AddSummaries(HttpContext context) => AddAsync(context, ProgressKind.Summaries);

    public Task<IResult> ReadDecisions(HttpContext context) => ReadAsync(context, ProgressKind.Decisions);

    public Task<IResult> ReadSummaries(HttpContext context) => ReadAsync(context, ProgressKind.Summaries);

    /// <summary>
    /// Resets the statistics of one rule set (<c>{"id": UUID, "ruleSet": name, "at": time}</c>): the deals and
    /// balances the account keeps for it start again from 0; its decisions and summaries stay, as on the
    /// player's machine. The same id again is answered as done and changes nothing.
    /// </summary>
    public async Task<IResult> ResetStatistics(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);
        var (document, refusal) = await ReadObjectAsync(context);
        if (document is null) return refusal!;
        using (document)
        {
            var errors = new ValidationErrors();
            var now = options.Clock.GetUtcNow();
            ProgressReset? reset;
            try
            {
                reset = new ProgressRecordChecker(document.RootElement, "", now, errors.Add).Reset();
            }
            catch (InvalidOperationException)
            {
                return Message(StatusCodes.Status400BadRequest, NotUtf8);
            }
            if (errors.Any) return errors.ToResult();
            if (reset is null) return Message(StatusCodes.Status400BadRequest, NotAnObject);

            var result = await progress.ResetStatisticsAsync(user.Id, reset, now);
            if (result == ProgressResetResult.NoAccount) return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);
            return Results.Json(new
            {
                status = 1,
                id = reset.Id.ToString("D"),
                ruleSet = reset.RuleSet,
                duplicate = result == ProgressResetResult.AlreadyReset,
            });
        }
    }

    /// <summary>The statistics the account keeps for the rule set named by <c>ruleSet</c>: sessions, deals, result, result per box, the last reset.</summary>
    public async Task<IResult> ReadStatistics(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);
        var values = context.Request.Query["ruleSet"];
        var ruleSet = values.Count == 1 ? values[0] ?? "" : "";
        var errors = new ValidationErrors();
        if (values.Count != 1 || ruleSet.Trim().Length == 0) errors.Add("ruleSet", "The ruleSet must be given once, as a non-empty text.");
        else if (ruleSet.Length > ProgressBatchReader.MaxRuleSetLength) errors.Add("ruleSet", $"The ruleSet may not be longer than {ProgressBatchReader.MaxRuleSetLength} characters.");
        else if (UnsafeCharacters.AnyIn(ruleSet)) errors.Add("ruleSet", "The ruleSet may not contain control or text direction characters.");
        if (errors.Any) return errors.ToResult();

        var statistics = await progress.StatisticsAsync(user.Id, ruleSet);
        return Results.Json(new
        {
            status = 1,
            ruleSet = statistics.RuleSet,
            sessions = statistics.Sessions,
            deals = statistics.Deals,
            result = statistics.Result,
            resultPerBox = new[] { statistics.Box1, statistics.Box2 },
            resetAt = statistics.ResetAt?.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        });
    }

    private async Task<IResult> AddAsync(HttpContext context, ProgressKind kind)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);
        var (document, refusal) = await ReadObjectAsync(context);
        if (document is null) return refusal!;
        using (document)
        {
            var errors = new ValidationErrors();
            var now = options.Clock.GetUtcNow();
            Guid batchId;
            List<ProgressRow> rows;
            try
            {
                (batchId, rows) = ProgressBatchReader.Read(document.RootElement, kind, options.MaxProgressRecordsPerBatch, now, errors);
            }
            catch (InvalidOperationException)
            {
                // A text that is not UTF-8: the parser lets it pass and only reading it out finds it.
                return Message(StatusCodes.Status400BadRequest, NotUtf8);
            }
            if (errors.Any) return errors.ToResult();

            var outcome = await progress.AddAsync(user.Id, kind, batchId, rows, options.MaxProgressRowsPerUser, now);
            switch (outcome.Result)
            {
                case ProgressAddResult.NoAccount:
                    return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);
                case ProgressAddResult.OverCap:
                    logger.LogWarning("Account {Id} reached its cap of {Cap} progress records", user.Id, options.MaxProgressRowsPerUser);
                    return Message(StatusCodes.Status507InsufficientStorage,
                        $"This account keeps at most {options.MaxProgressRowsPerUser} progress records and holds {outcome.StoredRows}; " +
                        $"a batch of {rows.Count} does not fit.");
                default:
                    return Results.Json(new
                    {
                        status = 1,
                        batch = batchId.ToString("D"),
                        stored = outcome.Stored,
                        duplicate = outcome.Result == ProgressAddResult.AlreadyStored,
                    });
            }
        }
    }

    private async Task<IResult> ReadAsync(HttpContext context, ProgressKind kind)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Message(StatusCodes.Status401Unauthorized, NotLoggedIn);

        var errors = new ValidationErrors();
        var after = Query(context, "after", 0, long.MaxValue, 0, errors);
        var limit = (int)Query(context, "limit", 1, options.MaxProgressPageSize, Math.Min(100, options.MaxProgressPageSize), errors);
        if (errors.Any) return errors.ToResult();

        var page = await progress.ReadAsync(user.Id, kind, after, limit);
        // The stored bodies are the server's own canonical JSON, so they go out as they are.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("status", 1);
            writer.WriteStartArray(ProgressBatchReader.MemberOf(kind));
            foreach (var body in page.Bodies) writer.WriteRawValue(body, skipInputValidation: true);
            writer.WriteEndArray();
            if (page.Next is { } next) writer.WriteNumber("next", next);
            else writer.WriteNull("next");
            writer.WriteEndObject();
        }
        return Results.Bytes(buffer.ToArray(), "application/json; charset=utf-8");
    }

    /// <summary>The request's JSON object, or the answer that refuses it (415 not JSON, 413 too large, 400 no object).</summary>
    private async Task<(JsonDocument? Document, IResult? Refusal)> ReadObjectAsync(HttpContext context)
    {
        if (!IsJson(context.Request)) return (null, Message(StatusCodes.Status415UnsupportedMediaType, NotJson));
        var (body, tooLarge) = await ReadBodyAsync(context);
        if (tooLarge) return (null, Message(StatusCodes.Status413PayloadTooLarge, TooLarge));
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return (null, Message(StatusCodes.Status400BadRequest, NotAnObject));
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object) return (document, null);
        document.Dispose();
        return (null, Message(StatusCodes.Status400BadRequest, NotAnObject));
    }

    private static long Query(HttpContext context, string name, long min, long max, long fallback, ValidationErrors errors)
    {
        var values = context.Request.Query[name];
        if (values.Count == 0) return fallback;
        if (values.Count == 1 && long.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        errors.Add(name, $"The {name} must be a whole number from {min} to {max}.");
        return fallback;
    }

    private static bool IsJson(HttpRequest request) =>
        request.ContentType is { } type && type.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the body within the progress limit, which may lie above the server's general one: the limit is
    /// raised for this request only, before anything of the body is read. The web server itself then refuses
    /// a longer body (declared or sent in chunks) and closes the connection after the 413, so nothing is left
    /// half-read on it.
    /// </summary>
    private async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpContext context)
    {
        var limit = options.MaxProgressBodyBytes;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ([], true);
        }
        // Where the limit could not be set for the request (a body read before), it is held here.
        return buffer.Length > limit ? ([], true) : (buffer.ToArray(), false);
    }

    private async Task<StoredUser?> SessionUserAsync(HttpContext context)
    {
        var token = context.Request.Cookies[SessionTokens.SessionCookieName];
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        return await accounts.FindUserBySessionAsync(SessionTokens.Hash(token), options.Clock.GetUtcNow());
    }

    private static IResult Message(int status, string message) => Results.Json(new { message }, statusCode: status);
}
