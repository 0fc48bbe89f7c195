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
    internal const string WrongCredentials = "These credentials do not match our records.";
    internal const string WrongPassword = "The password is incorrect.";
    internal const string TakenMessage = "The email has already been taken.";

    private readonly AccountStore store;
    private readonly LoginThrottle throttle;
    private readonly AccountServerOptions options;
    private readonly ILogger<AccountApi> logger;
    private readonly PasswordHasher<StoredUser> hasher = new();
    private readonly string decoyHash;

    public AccountApi(AccountStore store, LoginThrottle throttle, AccountServerOptions options, ILogger<AccountApi> logger)
    {
        this.store = store;
        this.throttle = throttle;
        this.options = options;
        this.logger = logger;
        // Checking a password against an unknown e-mail costs as much as against a real one,
        // so response times do not tell which addresses have accounts. It is made here, not on first use,
        // so that not even the first such check after a start pays for making it.
        decoyHash = hasher.HashPassword(Placeholder, SessionTokens.NewToken());
    }

    private static readonly StoredUser Placeholder = new(0, "", "", "", "");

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

    public async Task<IResult> Status(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        return Results.Json(new { status = 1, loggedIn = user is not null });
    }

    public async Task<IResult> Register(HttpContext context)
    {
        var form = await RequestForm.ReadAsync(context.Request);
        if (form is null) return TooLarge();
        var email = form.Field("email")?.Trim();
        var password = form.Field("password");
        var firstName = form.Field("first_name")?.Trim();
        var lastName = form.Field("last_name")?.Trim();

        var errors = new ValidationErrors();
        if (string.IsNullOrEmpty(email)) errors.Add("email", "The email field is required.");
        else if (email.Length > EmailAddress.MaxLength) errors.Add("email", $"The email may not be greater than {EmailAddress.MaxLength} characters.");
        else if (!EmailAddress.IsWellFormed(email)) errors.Add("email", "The email must be a valid email address.");
        else if (await store.FindUserByEmailKeyAsync(EmailAddress.Key(email)) is not null) errors.Add("email", TakenMessage);
        CheckPassword(password, errors);
        CheckName("first_name", "first name", firstName, errors);
        CheckName("last_name", "last name", lastName, errors);
        if (errors.Any) return errors.ToResult();

        var key = EmailAddress.Key(email!);
        var hash = hasher.HashPassword(Placeholder, password!);
        var user = await store.TryCreateUserAsync(email!, key, firstName ?? "", lastName ?? "", hash, options.Clock.GetUtcNow());
        if (user is null) return Taken(); // another registration of the same address won the race
        logger.LogInformation("Registered account {Id}", user.Id);
        await StartSessionAsync(context, user);
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    public async Task<IResult> Login(HttpContext context)
    {
        var form = await RequestForm.ReadAsync(context.Request);
        if (form is null) return TooLarge();
        var email = form.Field("email")?.Trim();
        var password = form.Field("password");

        var errors = new ValidationErrors();
        if (string.IsNullOrEmpty(email)) errors.Add("email", "The email field is required.");
        if (string.IsNullOrEmpty(password)) errors.Add("password", "The password field is required.");
        if (errors.Any) return errors.ToResult();

        var key = EmailAddress.Key(email!);
        var address = ClientAddress(context);
        if (!throttle.TryBegin(key, address, out var wait)) return Throttled(context, wait);

        var user = await store.FindUserByEmailKeyAsync(key);
        var verdict = hasher.VerifyHashedPassword(Placeholder, user?.PasswordHash ?? decoyHash, password!);
        if (user is null || verdict == PasswordVerificationResult.Failed)
        {
            logger.LogInformation("Refused a login from {Address}", address);
            return Refused(WrongCredentials);
        }
        throttle.Succeeded(key, address);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await store.UpdatePasswordHashAsync(user.Id, hasher.HashPassword(Placeholder, password!));

        // A login replaces the session the client came with, if any.
        if (SessionCookieHash(context) is { } previous) await store.DeleteSessionAsync(previous);
        await store.DeleteExpiredSessionsAsync(options.Clock.GetUtcNow());
        await StartSessionAsync(context, user);
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    public async Task<IResult> Logout(HttpContext context)
    {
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
        var user = await SessionUserAsync(context);
        if (user is null) return Refused(NotLoggedIn);
        var form = await RequestForm.ReadAsync(context.Request);
        if (form is null) return TooLarge();
        var firstName = form.Field("first_name")?.Trim();
        var lastName = form.Field("last_name")?.Trim();
        var errors = new ValidationErrors();
        CheckName("first_name", "first name", firstName, errors);
        CheckName("last_name", "last name", lastName, errors);
        if (errors.Any) return errors.ToResult();
        if (firstName is not null || lastName is not null)
            user = await store.UpdateNamesAsync(user.Id, firstName, lastName) ?? user;
        return Results.Json(new { status = 1, user = UserJson(user) });
    }

    public async Task<IResult> DeleteAccount(HttpContext context)
    {
        var user = await SessionUserAsync(context);
        if (user is null) return Refused(NotLoggedIn);
        var form = await RequestForm.ReadAsync(context.Request);
        if (form is null) return TooLarge();
        var password = form.Field("password");
        if (string.IsNullOrEmpty(password))
        {
            var errors = new ValidationErrors();
            errors.Add("password", "The password field is required.");
            return errors.ToResult();
        }

        var key = EmailAddress.Key(user.Email);
        var address = ClientAddress(context);
        if (!throttle.TryBegin(key, address, out var wait)) return Throttled(context, wait);
        if (hasher.VerifyHashedPassword(Placeholder, user.PasswordHash, password) == PasswordVerificationResult.Failed)
            return Refused(WrongPassword);
        throttle.Succeeded(key, address);
        await store.DeleteUserAsync(user.Id);
        logger.LogInformation("Deleted account {Id}", user.Id);
        EndSessionCookie(context);
        return Accepted();
    }

    private static void CheckPassword(string? password, ValidationErrors errors)
    {
        if (string.IsNullOrEmpty(password)) { errors.Add("password", "The password field is required."); return; }
        var length = password.EnumerateRunes().Count();
        if (length < MinPasswordLength) errors.Add("password", $"The password must be at least {MinPasswordLength} characters.");
        else if (length > MaxPasswordLength) errors.Add("password", $"The password may not be greater than {MaxPasswordLength} characters.");
    }

    private static void CheckName(string field, string label, string? value, ValidationErrors errors)
    {
        if (value is not null && value.Length > MaxNameLength)
            errors.Add(field, $"The {label} may not be greater than {MaxNameLength} characters.");
    }

    private async Task StartSessionAsync(HttpContext context, StoredUser user)
    {
        var token = SessionTokens.NewToken();
        var expires = options.Clock.GetUtcNow() + options.SessionLifetime;
        await store.CreateSessionAsync(SessionTokens.Hash(token), user.Id, expires);
        context.Response.Cookies.Append(SessionTokens.SessionCookieName, token, SessionCookieOptions(context, expires));
    }

    private void EndSessionCookie(HttpContext context) =>
        context.Response.Cookies.Delete(SessionTokens.SessionCookieName, SessionCookieOptions(context, DateTimeOffset.UnixEpoch));

    private static CookieOptions SessionCookieOptions(HttpContext context, DateTimeOffset expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Lax,
        Path = "/",
        Secure = context.Request.IsHttps,
        Expires = expires,
    };

    private async Task<StoredUser?> SessionUserAsync(HttpContext context)
    {
        var hash = SessionCookieHash(context);
        return hash is null ? null : await store.FindUserBySessionAsync(hash, options.Clock.GetUtcNow());
    }

    private static byte[]? SessionCookieHash(HttpContext context)
    {
        var token = context.Request.Cookies[SessionTokens.SessionCookieName];
        // A real token is 43 characters; anything far off is not worth a database look-up.
        return string.IsNullOrEmpty(token) || token.Length > 128 ? null : SessionTokens.Hash(token);
    }

    private static string ClientAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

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

    private static IResult TooLarge() =>
        Results.Json(new { message = "The request is too large." }, statusCode: StatusCodes.Status413PayloadTooLarge);

    private IResult Throttled(HttpContext context, TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        logger.LogWarning("Throttled password checks from {Address}", ClientAddress(context));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Json(new { message = $"Too many login attempts. Please try again in {seconds} seconds." },
            statusCode: StatusCodes.Status429TooManyRequests);
    }
}
