/*
 * Sends missing, malformed, oversized, repeated, non-ASCII and SQL-like form fields to the account
 * endpoints and checks both the answer and what the store holds afterwards. The theories take
 * their rows from the static TheoryData properties, and each case runs against a server of its
 * own. Fields that fail validation give 422 with an overall message and errors grouped by field, a
 * body over the size limit gives 413, and credentials that merely do not match give status 0.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class AccountInputTests
{
    /// <summary>
    /// Exceeds the limits of 254 and 1024 characters, yet two of these in one form, about 20,000
    /// bytes, still stay under the request limit, so the answer is 422 and not 413.
    /// </summary>
    private static readonly string Long = new('x', 10_000);

    /// <summary>
    /// Each row holds the address, the password, the fields expected to fail and the overall
    /// message. Null leaves the field out of the form, while "" sends it empty. The message is the
    /// first error plus a count of the others: two failing fields give "(and 1 more error)".
    /// "seven77" has 7 characters, one short of the minimum.
    /// </summary>
    public static TheoryData<string?, string?, string[], string> RefusedRegistrations => new()
    {
        { null, null, ["email", "password"], "The email field is required. (and 1 more error)" },
        { "", "password123", ["email"], "The email field is required." },
        { "ada@example.com", null, ["password"], "The password field is required." },
        { "not-an-address", "password123", ["email"], "The email must be a valid email address." },
        { "two@@example.com", "password123", ["email"], "The email must be a valid email address." },
        { "with blank@example.com", "password123", ["email"], "The email must be a valid email address." },
        { "Ada <ada@example.com>", "password123", ["email"], "The email must be a valid email address." },
        { "ada@example.com", "seven77", ["password"], "The password must be at least 8 characters." },
        { Long + "@example.com", "password123", ["email"], "The email may not be greater than 254 characters." },
        { "ada@example.com", Long, ["password"], "The password may not be greater than 1024 characters." },
        { Long, Long, ["email", "password"], "The email may not be greater than 254 characters. (and 1 more error)" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task InvalidRegistrationsAnswer422WithMessagesPerField(string? email, string? password, string[] fields, string message)
    {
        await using var server = await TestAccountServer.StartAsync();
        var form = new List<(string, string)>();
        if (email is not null) form.Add(("email", email));
        if (password is not null) form.Add(("password", password));

        var answer = await server.NewClient().PostAsync("/api/register", [.. form]);

        Assert.Equal(422, answer.Code);
        Assert.Equal(message, answer.Body.GetProperty("message").GetString());
        // Compares order as well as names, so email must be reported before password.
        Assert.Equal(fields, answer.Body.ErrorKeys());
        Assert.All(fields, field => Assert.NotEmpty(answer.Body.Errors(field)));
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task OversizedNamesAndLoginsWithMissingFieldsAreValidationFailures()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // The address and password are valid here, so the long name must be the only error.
        var names = await client.PostAsync("/api/register", ("email", "n@example.com"), ("password", "password123"), ("first_name", Long));
        Assert.Equal(422, names.Code);
        Assert.Equal(["first_name"], names.Body.ErrorKeys());

        // No account exists at this point, since the registration was refused. A 422 instead of
        // status 0 shows that missing fields are reported before credentials are looked at.
        var login = await client.PostAsync("/api/login", ("email", "n@example.com"));
        Assert.Equal(422, login.Code);
        Assert.Equal(["password"], login.Body.ErrorKeys());
        var emptyBody = await client.PostAsync("/api/login");
        Assert.Equal(new[] { "email", "password" }, emptyBody.Body.ErrorKeys());
    }

    [Fact]
    public async Task AnAddressIsTakenWhateverItsLetterCase()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("Ada@Example.com", "password123")).Body.Status());

        // Another client with another password, so only the address can be the reason for the
        // refusal.
        var again = await server.NewClient().RegisterAsync("ada@example.COM", "password456");
        Assert.Equal(422, again.Code);
        Assert.Equal(["The email has already been taken."], again.Body.Errors("email"));
    }

    /// <summary>
    /// The second column is the address as typed at login, in capitals where the script has them.
    /// Folding only ASCII letters would miss "Ü" and "П"; the Chinese address has no letter case
    /// and stays the same.
    /// </summary>
    public static TheoryData<string, string> NonAsciiAddresses => new()
    {
        { "jürgen@bücher.de", "JÜRGEN@BÜCHER.DE" },
        { "почта@пример.рф", "ПОЧТА@ПРИМЕР.РФ" },
        { "用户@例子.中国", "用户@例子.中国" },
    };

    [Theory]
    [MemberData(nameof(NonAsciiAddresses))]
    public async Task NonAsciiAddressesRegisterAndLogInAsTheSameAccount(string registered, string typedLater)
    {
        await using var server = await TestAccountServer.StartAsync();
        var answer = await server.NewClient().RegisterAsync(registered, "pässwörd-1");
        Assert.Equal(1, answer.Body.Status());
        Assert.Equal(registered, answer.Body.GetProperty("user").GetProperty("email").GetString());

        var login = await server.NewClient().LoginAsync(typedLater, "pässwörd-1");
        Assert.Equal(1, login.Body.Status());
        // The answer shows the address as it was registered, not as it was typed at login.
        Assert.Equal(registered, login.Body.GetProperty("user").GetProperty("email").GetString());
    }

    /// <summary>
    /// Quotes, comment marks and LIKE patterns that would change a statement if they were pasted
    /// into its text. The fourth row uses the address of the existing account, so there the SQL is
    /// in the password alone.
    /// </summary>
    public static TheoryData<string, string> InjectionAttempts => new()
    {
        { "' OR '1'='1", "' OR '1'='1" },
        { "x@example.com' OR 1=1 --", "anything" },
        { "x@example.com\"; DROP TABLE users; --", "password123" },
        { "o'brien@example.com", "'); DELETE FROM users; --" },
        { "%' OR email LIKE '%", "%" },
    };

    [Theory]
    [MemberData(nameof(InjectionAttempts))]
    public async Task SqlInFieldsIsOnlyText(string email, string password)
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClient();
        Assert.Equal(1, (await owner.RegisterAsync("o'brien@example.com", "the real one")).Body.Status());

        var attacker = server.NewClient();
        var login = await attacker.LoginAsync(email, password);
        Assert.Equal(0, login.Body.Status());
        // The answers to these two calls are not checked: an odd address may be refused or may
        // become an account of its own. What counts is the owner's account afterwards.
        await attacker.RegisterAsync(email, password);
        await attacker.PostAsync("/api/account/delete", ("password", password));

        // Counts by the owner's key, because the total could include a user added by the attempt.
        // The login then shows that the password is unchanged too.
        Assert.Equal(1, await server.Server.Store.CountUsersAsync(EmailAddress.Key("o'brien@example.com")));
        Assert.Equal(1, (await server.NewClient().LoginAsync("o'brien@example.com", "the real one")).Body.Status());
    }

    [Fact]
    public async Task ABodyOverTheLimitIsRefusedWith413AndNothingIsCreated()
    {
        await using var server = await TestAccountServer.StartAsync();
        // 70,000 characters break the password limit as well as the body limit; 413 instead of 422
        // shows that the size is checked first.
        var answer = await server.NewClient().PostAsync("/api/register", ("email", "big@example.com"), ("password", new string('p', 70_000)));
        Assert.Equal(413, answer.Code);
        Assert.Equal("The request is too large.", answer.Body.GetProperty("message").GetString());
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task ARepeatedFieldUsesItsFirstValue()
    {
        await using var server = await TestAccountServer.StartAsync();
        // PostAsync sends its fields as a list of pairs, so both addresses really reach the
        // server.
        var answer = await server.NewClient().PostAsync("/api/register",
            ("email", "first@example.com"), ("email", "second@example.com"), ("password", "password123"));
        Assert.Equal("first@example.com", answer.Body.GetProperty("user").GetProperty("email").GetString());
    }
}
