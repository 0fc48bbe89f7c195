/*
 * Checks that registration and name changes refuse control characters and text-direction controls,
 * and that ordinary names in several scripts pass. Each test starts its own server, posts forms to
 * it, and compares the status code, the fields named in the errors and what was stored.
 */
namespace Kestrune.Tests.AccountServer;

public class ControlCharacterTests
{
    public static TheoryData<string, string> Refused => new()
    {
        { "email", "ada\u001b[31m@example.com" },
        { "email", "ada@example.com\r\nBcc: eve@example.com" },
        { "email", "ada\u0001@example.com" },
        { "email", "ada\u202e@example.com" },
        { "email", "\u2066ada@example.com\u2069" },
        { "first_name", "Ada\u001b[2J" },
        { "first_name", "Ada\r\nLovelace" },
        { "first_name", "\u0001Ada" },
        { "first_name", "Ada\u202egnp.exe" },
        { "last_name", "Love\u2067lace" },
        { "last_name", "Love\u200flace" },
        { "last_name", "Love\tlace" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task ControlCharactersAndDirectionOverridesInARegistrationAre422(string field, string value)
    {
        await using var server = await TestAccountServer.StartAsync();
        var form = new Dictionary<string, string> { ["email"] = "ada@example.com", ["password"] = "password123" };
        // Replaces the valid e-mail in the email rows and adds a name in the others, so the form
        // holds a single bad field and the error list must name just that one.
        form[field] = value;
        var answer = await server.NewClient().PostAsync("/api/register", [.. form.Select(f => (f.Key, f.Value))]);
        Assert.Equal(422, answer.Code);
        Assert.Equal([field], answer.Body.ErrorKeys());
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Theory]
    [InlineData("first_name", "Ada\u001b")]
    [InlineData("last_name", "\u202eLovelace")]
    public async Task ControlCharactersInANameChangeAre422AndTheNameStays(string field, string value)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // Gives the field under test the value "Plain" first, so there is a known name that the
        // refused update must leave in place.
        await client.PostAsync("/api/register", ("email", "ada@example.com"), ("password", "password123"), (field, "Plain"));
        var answer = await client.PostAsync("/api/user/update", (field, value));
        Assert.Equal(422, answer.Code);
        Assert.Equal([field], answer.Body.ErrorKeys());
        // Reads the user back in a new request, because the 422 alone would not show that nothing
        // was stored.
        Assert.Equal("Plain", (await client.GetJsonAsync("/api/user")).Body.GetProperty("user").GetProperty(field).GetString());
    }

    [Theory]
    [InlineData("Zoë", "O'Brien-Łukasiewicz")]
    [InlineData("李", "👩‍💻")] // a joiner inside an emoji is not a direction control
    [InlineData("محمد", "שלום")]
    public async Task OrdinaryNamesInAnyScriptAreAccepted(string first, string last)
    {
        await using var server = await TestAccountServer.StartAsync();
        var answer = await server.NewClient().PostAsync("/api/register",
            ("email", "ada@example.com"), ("password", "password123"), ("first_name", first), ("last_name", last));
        Assert.Equal(1, answer.Body.Status());
        Assert.Equal(last, answer.Body.GetProperty("user").GetProperty("last_name").GetString());
    }
}
