/*
 * Answers account requests by joining a store of users and sessions, a throttle on attempts, a
 * queue that runs the costly password hashing, and signed-in device cookies. Where a password is
 * checked the order matters: the throttle is asked first, the hash is computed in the queue, and
 * only then are the throttle, the store and the cookies updated. The client holds the session
 * token itself, while the store is given only its hash, so session look-ups go through
 * SessionCookieHash. Handlers return early through the small answer builders near the end of the
 * class. The fields are set once at construction, and what belongs to one request stays in its
 * HttpContext and local variables.
 */
using System.Globalization;
using Microsoft.AspNetCore.Identity;

namespace Kestrune.AccountServer;

/// <summary>
/// The account operations behind the endpoints. Every answer is a JSON object: <c>status</c> 1 when the
/// request was accepted, <c>status</c> 0 with a <c>description</c> when it was refused, and 422 with
/// <c>message</c> and <c>errors</c> per field when the input does not pass validation.
/// </summary>
public sealed class AccountApi
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxNameLength = 100;

    internal const string NotLoggedIn = "You are not logged in.";
    /// <summary>
    /// Login gives this one answer for an unknown address, a wrong password and an account deleted
    /// during the login, so the text does not tell them apart.
    /// </summary>
    internal const string WrongCredentials = "These credentials do not match our records.";
    internal const string WrongPassword = "The password is incorrect.";
    /// <summary>
    /// Shared by the early check in Register and by Taken, so losing a race looks the same to the
    /// client as an address that was taken all along.
    /// </summary>
    internal const string TakenMessage = "The email has already been taken.";

    private readonly AccountStore store;
    private readonly LoginThrottle throttle;
    private readonly PasswordHashingQueue hashing;
    private readonly DeviceCookies devices;
    private readonly AccountServerOptions options;
    private readonly ILogger<AccountApi> logger;
    /// <summary>OWASP's current advice for PBKDF2-HMAC-SHA512; hashes made with fewer are redone at the next login.</summary>
    public const int PasswordHashIterations = 210_000;

    /// <summary>
    /// The framework's hasher stores the iteration count inside each hash. Older hashes therefore
    /// still verify after the constant is raised, and are reported as needing a rehash.
    /// </summary>
    private readonly PasswordHasher<StoredUser> hasher =
        new(Microsoft.Extensions.Options.Options.Create(new PasswordHasherOptions { IterationCount = PasswordHashIterations }));
    /// <summary>
    /// Login checks against this when no user was found. It is the hash of a random token that is
    /// not kept, and Login refuses a missing user whatever the check says.
    /// </summary>
    private readonly string decoyHash;

    public AccountApi(AccountStore store, LoginThrottle throttle, PasswordHashingQueue hashing, DeviceCookies devices,
        AccountServerOptions options, ILogger<AccountApi> logger)
    {
        this.devices = devices;
        this.store = store;
        this.throttle = throttle;
        this.hashing = hashing;
        this.options = options;
        this.logger = logger;
        // Checking a password against an unknown e-mail costs as much as against a real one,
        // so response times do not tell which addresses have accounts. It is made here, not on first use,
        // so that not even the first such check after a start pays for making it.
        decoyHash = hasher.HashPassword(Placeholder, SessionTokens.NewToken());
    }

    /// <summary>
    /// The framework's hasher asks for a user but does not mix it into the hash, so one dummy
    /// serves for all accounts and a hash made with it verifies for any of them.
    /// </summary>
    private static readonly StoredUser Placeholder = new(0, "", "", "", "");

    /// <summary>
    /// Hands out a fresh random value on each call and stores nothing on the server. The cookie is
    /// given the same lifetime as a session.
    /// </summary>
    public IResult Token(HttpContext context)
    {
        context.Response.Cookies.Append(SessionTokens.XsrfCookieName, SessionTokens.NewToken(), new CookieOptions
        {
            // Readable by scripts on purpose: a browser page echoes it in a header.
            HttpOnly = false,
            SameSite = SameSiteMode.Lax,
            Path = "/",
            Secure = context.Request.IsHttps,
            Expires = options.Clock.GetUtcNow() + options.SessionLifetime,
        });
        return Accepted();
    }

    /// <summary>
    /// Being logged out is a normal result here: status stays 1 and only loggedIn changes, whereas
    /// GetUser answers the same situation with a refusal.
    /// </summary>
    public async Task<IResult> Status(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        return Results.Json(new { status = 1, loggedIn = user is not null });
    }

    public async Task<IResult> Register(HttpContext context)
    {
        var form = await RequestForm.ReadAsync(context.Request);
        if (form.Outcome != FormReadOutcome.Read) return Unreadable(form.Outcome);
        var email = form.Field("email")?.Trim();
        var password = form.Field("password");
        var firstName = form.Field("first_name")?.Trim();
        var lastName = form.Field("last_name")?.Trim();
        // Asked before validation, because the validation looks the e-mail up and its answer
        // reveals whether the address is taken. That look-up thus stands behind the limit too.
        var registrations = await throttle.TryBeginRegistrationAsync(ClientAddress(context));
        if (!registrations.Allowed) return Throttled(context, registrations.RetryAfter, TooManyRegistrations);

        var errors = new ValidationErrors();
        // The else chain reports at most one e-mail error and queries the store only for an
        // address that passed the cheaper checks. The password and name checks add their own
        // errors, so one answer covers all fields.
        if (string.IsNullOrEmpty(email)) errors.Add("email", "The email field is required.");
        else if (email.Length > EmailAddress.MaxLength) errors.Add("email", $"The email may not be greater than {EmailAddress.MaxLength} characters.");
        else if (!EmailAddress.IsWellFormed(email)) errors.Add("email", "The email must be a valid email address.");
        else if (await store.FindUserByEmailKeyAsync(EmailAddress.Key(email)) is not null) errors.Add("email", TakenMessage);
        CheckNewPassword(password, errors);
        CheckName("first_name", "first name", firstName, errors);
        CheckName("last_name", "last name", lastName, errors);
        if (errors.Any) return errors.ToResult();

        // Any empty e-mail or password has returned by now, which is what the null-forgiving marks
        // below rely on.
        var key = EmailAddress.Key(email!);
        var (hashed, hash) = await hashing.TryRunAsync(HashingWork.Registration, () => hasher.HashPassword(Placeholder, password!));
        // Nothing has been stored at this point, so the client can simply send the same form
        // again.
        if (!hashed) return Busy(context);
        var token = SessionTokens.NewToken();
        // One reading of the clock serves both the stored session and the cookie, so they expire
        // together: with a lifetime of two hours, a registration at 10:00 puts 12:00 in both.
        var now = options.Clock.GetUtcNow();
        // The account and its first session go to the store in one call. The earlier look-up
        // cannot rule out a second request for the same address during the hashing, so a null
        // result must still be handled.
        var user = await store.TryCreateUserAsync(email!, key, firstName ?? "", lastName ?? "", hash, now,
            SessionTokens.Hash(token), now + options.SessionLifetime);
        if (user is null) return Taken(); // another registration of the same address won the race
        logger.LogInformation("Registered account {Id}", user.Id);
        SetSessionCookie(context, token, now + options.SessionLifetime);
        SetDeviceCookie(context, user);
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    /// <summary>
    /// Finds the user, asks the throttle, checks the password in the queue, and only after a right
    /// password replaces the session and sets both cookies.
    /// </summary>
    public async Task<IResult> Login(HttpContext context)
    {
        var form = await RequestForm.ReadAsync(context.Request);
        if (form.Outcome != FormReadOutcome.Read) return Unreadable(form.Outcome);
        var email = form.Field("email")?.Trim();
        var password = form.Field("password");

        var errors = new ValidationErrors();
        // Missing fields are answered before the throttle or the hashing queue is involved. The
        // form of the address is not checked: a malformed one goes on to the look-up like any
        // other.
        if (string.IsNullOrEmpty(email)) errors.Add("email", "The email field is required.");
        if (string.IsNullOrEmpty(password)) errors.Add("password", "The password field is required.");
        if (errors.Any) return errors.ToResult();

        var key = EmailAddress.Key(email!);
        var address = ClientAddress(context);
        var user = await store.FindUserByEmailKeyAsync(key);
        // A device cookie is tested against a particular user's id, so the user has to be found
        // first. The result stays null for an unknown address, and the throttle receives it as
        // part of the attempt.
        var device = user is null ? null : devices.DeviceOf(context.Request.Cookies[DeviceCookies.CookieName], user.Id);
        var attempt = await throttle.TryBeginLoginAsync(key, address, device);
        if (!attempt.Allowed) return Throttled(context, attempt.RetryAfter, TooManyLogins);

        // Runs for unknown addresses too, with the decoy hash. If the stored hash is outdated, the
        // same queued job also makes the new one, so that login costs two hash computations.
        var (checkedInTime, check) = await hashing.TryRunAsync(HashingWork.Login, () => CheckPassword(user?.PasswordHash ?? decoyHash, password!));
        if (!checkedInTime)
        {
            // No verdict was reached, so the throttle is told, with the same three values the
            // attempt was begun with. Without this call it could not tell a busy server from a
            // wrong password.
            await throttle.LoginNotCheckedAsync(key, address, device);
            return Busy(context);
        }
        // A refusal makes no further throttle call: the attempt stays as it was begun. Only the
        // two outcomes reported explicitly, not checked and succeeded, change that.
        if (user is null || !check.Right)
        {
            logger.LogInformation("Refused a login from {Address}", address);
            return Refused(WrongCredentials);
        }
        await throttle.LoginSucceededAsync(key, address, device);
        // Rehashed is set only when the stored hash was outdated; otherwise nothing is written.
        if (check.Rehashed is { } upgraded) await store.UpdatePasswordHashAsync(user.Id, upgraded);

        // A login replaces the session the client came with, if any.
        if (SessionCookieHash(context) is { } previous) await store.DeleteSessionAsync(previous);
        // Clearing expired sessions is tied to successful logins, so refused requests do not pay
        // for it.
        await store.DeleteExpiredSessionsAsync(options.Clock.GetUtcNow());
        if (!await StartSessionAsync(context, user)) return Refused(WrongCredentials); // deleted meanwhile
        SetDeviceCookie(context, user);
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    public async Task<IResult> Logout(HttpContext context)
    {
        // The hash is kept apart from the user because a cookie can outlive its session. Without a
        // cookie there is only a refusal; with a cookie but no user, the stored session is removed
        // and the request refused; with both, the session is removed and the cookie ended.
        var tokenHash = SessionCookieHash(context);
        var user = await SessionUserAsync(context);
        if (tokenHash is null || user is null)
        {
            if (tokenHash is not null) await store.DeleteSessionAsync(tokenHash); // an expired leftover
            return Refused(NotLoggedIn);
        }
        await store.DeleteSessionAsync(tokenHash);
        EndSessionCookie(context);
        return Accepted();
    }

    public async Task<IResult> GetUser(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        return user is null ? Refused(NotLoggedIn) : Results.Json(new { status = 1, user = UserJson(user) });
    }

    /// <summary>Changes the names given in the form; a request without fields answers the record unchanged.</summary>
    public async Task<IResult> UpdateUser(HttpContext context)
    {
        // The session is checked before the body is read, so a caller who is not logged in is
        // refused without any form parsing.
        var user = await SessionUserAsync(context);
        if (user is null) return Refused(NotLoggedIn);
        var form = await RequestForm.ReadAsync(context.Request);
        if (form.Outcome != FormReadOutcome.Read) return Unreadable(form.Outcome);
        // Null means the name was not given, while an empty string is a value and is passed to the
        // store. If both are null, no update runs.
        var firstName = form.Field("first_name")?.Trim();
        var lastName = form.Field("last_name")?.Trim();
        var errors = new ValidationErrors();
        CheckName("first_name", "first name", firstName, errors);
        CheckName("last_name", "last name", lastName, errors);
        if (errors.Any) return errors.ToResult();
        // If the store returns no record, the answer falls back to the one read with the session.
        if (firstName is not null || lastName is not null)
            user = await store.UpdateNamesAsync(user.Id, firstName, lastName) ?? user;
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    /// <summary>
    /// Demands the password again although the session is valid, so an open session alone is not
    /// enough to delete the account.
    /// </summary>
    public async Task<IResult> DeleteAccount(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Refused(NotLoggedIn);
        var form = await RequestForm.ReadAsync(context.Request);
        if (form.Outcome != FormReadOutcome.Read) return Unreadable(form.Outcome);
        var password = form.Field("password");
        if (string.IsNullOrEmpty(password))
        {
            var errors = new ValidationErrors();
            errors.Add("password", "The password field is required.");
            return errors.ToResult();
        }

        // Cannot be null here, since SessionUserAsync finds a user only when this hash exists.
        // Attempts are throttled by session, not by the e-mail, address and device that Login
        // uses.
        var session = SessionCookieHash(context)!;
        var attempt = await throttle.TryBeginDeletionAsync(session);
        if (!attempt.Allowed) return Throttled(context, attempt.RetryAfter, TooManyLogins);
        // Any new hash that the check makes is ignored, because the account is either about to be
        // deleted or the request is refused.
        var (checkedInTime, check) = await hashing.TryRunAsync(HashingWork.Login, () => CheckPassword(user.PasswordHash, password));
        if (!checkedInTime)
        {
            await throttle.DeletionNotCheckedAsync(session);
            return Busy(context);
        }
        if (!check.Right) return Refused(WrongPassword);
        await throttle.DeletionSucceededAsync(session);
        await store.DeleteUserAsync(user.Id);
        logger.LogInformation("Deleted account {Id}", user.Id);
        EndSessionCookie(context);
        context.Response.Cookies.Delete(DeviceCookies.CookieName, DeviceCookieOptions(context, DateTimeOffset.UnixEpoch));
        return Accepted();
    }

    /// <summary>Checks a password against its stored hash and, when the hash is older than today's cost, makes a new one.</summary>
    private PasswordCheck CheckPassword(string storedHash, string password)
    {
        var verdict = hasher.VerifyHashedPassword(Placeholder, storedHash, password);
        // The rehash happens here because this is where the plain password is at hand. Nothing is
        // saved: the caller decides whether to store the new hash.
        return verdict switch
        {
            PasswordVerificationResult.Failed => new PasswordCheck(false, null),
            PasswordVerificationResult.SuccessRehashNeeded => new PasswordCheck(true, hasher.HashPassword(Placeholder, password)),
            _ => new PasswordCheck(true, null),
        };
    }

    private static void CheckNewPassword(string? password, ValidationErrors errors)
    {
        // Returns at once, so that an empty password is reported as missing and not as too short
        // as well.
        if (string.IsNullOrEmpty(password)) { errors.Add("password", "The password field is required."); return; }
        // Counts Unicode code points, not UTF-16 units: seven emoji outside the basic plane have a
        // string length of 14 but count as 7 and are refused.
        var length = password.EnumerateRunes().Count();
        if (length < MinPasswordLength) errors.Add("password", $"The password must be at least {MinPasswordLength} characters.");
        else if (length > MaxPasswordLength) errors.Add("password", $"The password may not be greater than {MaxPasswordLength} characters.");
    }

    /// <summary>
    /// Names are optional, so null passes. The field is the key in the answer and the label is the
    /// wording in the message. Length is measured in UTF-16 units here, unlike for passwords.
    /// </summary>
    private static void CheckName(string field, string label, string? value, ValidationErrors errors)
    {
        if (value is null) return;
        if (value.Length > MaxNameLength) errors.Add(field, $"The {label} may not be greater than {MaxNameLength} characters.");
        else if (UnsafeCharacters.AnyIn(value)) errors.Add(field, $"The {label} may not contain control or text direction characters.");
    }

    /// <summary>
    /// Sets the cookie only after the store has accepted the session, so a false result leaves the
    /// client without a token for a session that does not exist.
    /// </summary>
    private async Task<bool> StartSessionAsync(HttpContext context, StoredUser user)
    {
        var token = SessionTokens.NewToken();
        var expires = options.Clock.GetUtcNow() + options.SessionLifetime;
        if (!await store.CreateSessionAsync(SessionTokens.Hash(token), user.Id, expires)) return false;
        SetSessionCookie(context, token, expires);
        return true;
    }

    private static void SetSessionCookie(HttpContext context, string token, DateTimeOffset expires) =>
        context.Response.Cookies.Append(SessionTokens.SessionCookieName, token, SessionCookieOptions(context, expires));

    /// <summary>Set after the session cookie, so a client that takes the first piece named like the session finds the session.</summary>
    private void SetDeviceCookie(HttpContext context, StoredUser user) =>
        context.Response.Cookies.Append(DeviceCookies.CookieName, devices.Issue(user.Id),
            DeviceCookieOptions(context, options.Clock.GetUtcNow() + devices.Lifetime));

    /// <summary>
    /// Strict keeps browsers from sending this cookie on any request that starts from another site.
    /// Secure follows the scheme of the request, because browsers reject Secure cookies set over
    /// plain HTTP from ordinary hosts.
    /// </summary>
    private static CookieOptions DeviceCookieOptions(HttpContext context, DateTimeOffset expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Path = "/",
        Secure = context.Request.IsHttps,
        Expires = expires,
    };

    /// <summary>
    /// Uses the same options as setting the cookie: a browser removes a cookie only if its name,
    /// domain and path match the one it holds.
    /// </summary>
    private void EndSessionCookie(HttpContext context) =>
        context.Response.Cookies.Delete(SessionTokens.SessionCookieName, SessionCookieOptions(context, DateTimeOffset.UnixEpoch));

    /// <summary>
    /// Lax, unlike the device cookie's Strict, still lets the session travel when a user follows a
    /// link from another site. HttpOnly keeps the token out of reach of page scripts.
    /// </summary>
    private static CookieOptions SessionCookieOptions(HttpContext context, DateTimeOffset expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Lax,
        Path = "/",
        Secure = context.Request.IsHttps,
        Expires = expires,
    };

    /// <summary>
    /// Passes the current time along so that the store can judge expiry. Callers get null both for
    /// a missing cookie and for a session that was not found, and treat the two alike.
    /// </summary>
    private async Task<StoredUser?> SessionUserAsync(HttpContext context)
    {
        var hash = SessionCookieHash(context);
        return hash is null ? null : await store.FindUserBySessionAsync(hash, options.Clock.GetUtcNow());
    }

    /// <summary>
    /// The resulting hash is the key for finding and deleting the session and for throttling
    /// account deletion. Null stands for no usable cookie.
    /// </summary>
    private static byte[]? SessionCookieHash(HttpContext context)
    {
        var token = context.Request.Cookies[SessionTokens.SessionCookieName];
        // A real token is 43 characters; anything far off is not worth a database look-up.
        return string.IsNullOrEmpty(token) || token.Length > 128 ? null : SessionTokens.Hash(token);
    }

    /// <summary>
    /// Connections without a remote address all become "unknown" and so share one key in the
    /// throttle.
    /// </summary>
    private static string ClientAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Lists the fields by hand instead of serialising the record, which keeps the password hash
    /// out of the answers.
    /// </summary>
    private static object UserJson(StoredUser user) =>
        new { id = user.Id, first_name = user.FirstName, last_name = user.LastName, email = user.Email };

    private static IResult Accepted() => Results.Json(new { status = 1 });

    private static IResult Refused(string description) => Results.Json(new { status = 0, description });

    private static IResult Taken()
    {
        var errors = new ValidationErrors();
        errors.Add("email", TakenMessage);
        return errors.ToResult();
    }

    internal const string MalformedBody = "The request body is not a well-formed form.";

    /// <summary>
    /// Callers come here only with an outcome other than Read. Too large gives 413, and everything
    /// else counts as malformed and gives 400.
    /// </summary>
    private static IResult Unreadable(FormReadOutcome outcome) => outcome == FormReadOutcome.TooLarge
        ? Results.Json(new { message = "The request is too large." }, statusCode: StatusCodes.Status413PayloadTooLarge)
        : Results.Json(new { message = MalformedBody }, statusCode: StatusCodes.Status400BadRequest);

    private const string TooManyLogins = "Too many login attempts.";
    private const string TooManyRegistrations = "Too many registrations from this address.";

    /// <summary>
    /// Logs a warning with the client's address before answering; Busy skips this, since there the
    /// cause is the server's load.
    /// </summary>
    private IResult Throttled(HttpContext context, TimeSpan wait, string what)
    {
        logger.LogWarning("Throttled from {Address}: {What}", ClientAddress(context), what);
        return TryAgainLater(context, wait, what);
    }

    /// <summary>Every hashing worker is busy and the line behind them is full: a short wait, not a long hang.</summary>
    private IResult Busy(HttpContext context) =>
        TryAgainLater(context, PasswordHashingQueue.RetryAfter, "The server is busy.");

    private static IResult TryAgainLater(HttpContext context, TimeSpan wait, string what)
    {
        // Rounds up so that the client is not told to return too early, and never below one: 0.2
        // seconds becomes 1, 61.3 becomes 62, and zero becomes 1. The header and the message carry
        // the same number.
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        var unit = seconds == 1 ? "second" : "seconds";
        return Results.Json(new { message = $"{what} Please try again in {seconds} {unit}." },
            statusCode: StatusCodes.Status429TooManyRequests);
    }
}
