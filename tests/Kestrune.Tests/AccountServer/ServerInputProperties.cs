/*
 * Feeds generated input to the form reader, device cookies, email address checks, origin check and
 * the HTTP endpoints. Mutated damages a valid text in a few places, so that samples get past the
 * first checks and reach deeper code than random bytes would. Four tests call a reader directly
 * and state what must hold for each sample; the last sends whole requests to a running server and
 * then checks that it still works. The generators are shared static fields, and a failed assertion
 * inside a sample fails the test.
 */
using System.Text;
using CsCheck;
using Kestrune.AccountServer;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The server's readers of outside input under random and mutated valid input: each gives a result or its
/// clear refusal, never an exception or a hang.
/// </summary>
public class ServerInputProperties
{
    /// <summary>
    /// The limit for waiting on one sample, which turns a hang into a failed assertion.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private const string ValidUrlEncoded = "email=ada%40example.com&password=correct+horse&first_name=Ada";
    private const string ValidMultipart =
        "--b0undary\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nada@example.com\r\n" +
        "--b0undary\r\nContent-Disposition: form-data; name=\"password\"\r\n\r\ncorrect horse\r\n--b0undary--\r\n";

    /// <summary>
    /// The fixed boundary is the one in ValidMultipart, so some samples parse as real parts. The
    /// others lack a boundary, have a random one or are no content type at all.
    /// </summary>
    private static readonly Gen<string> ContentTypes = Gen.OneOf(
        Gen.Const("application/x-www-form-urlencoded"),
        Gen.Const("application/x-www-form-urlencoded; charset=utf-8"),
        Gen.Const("multipart/form-data; boundary=b0undary"),
        Gen.Const("multipart/form-data"),
        Gen.String[0, 20].Select(b => "multipart/form-data; boundary=" + b),
        Gen.String[0, 40]);

    /// <summary>A valid body with a few mutations: truncation, flipped bytes, inserted bytes, a repeated piece.</summary>
    private static Gen<byte[]> Mutated(string valid) =>
        Gen.Select(Gen.Int[0, 3].SelectMany(n => Mutation.Array[n]), Gen.Byte.Array[0, 8], (mutations, extra) =>
        {
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(valid));
            foreach (var (kind, at) in mutations)
            {
                // Wraps the position into the current length. An earlier truncation may have
                // emptied the list, and a remainder by zero would throw.
                var i = bytes.Count == 0 ? 0 : at % bytes.Count;
                switch (kind)
                {
                    // Cuts everything from i on; position 0 leaves an empty body.
                    case 0: bytes.RemoveRange(i, bytes.Count - i); break;
                    // The mask runs from 1 to 255 and is never 0, so the byte always changes: at
                    // 254 gives 255, at 255 gives 1. On an empty list the guard fails and the
                    // default case runs, which then inserts nothing.
                    case 1 when bytes.Count > 0: bytes[i] ^= (byte)(1 + (at % 255)); break;
                    case 2: bytes.InsertRange(i, extra); break;
                    // Repeats the first i bytes: "abcdef" with i = 3 becomes "abcabcdef".
                    default: bytes.InsertRange(i, bytes.GetRange(0, i)); break;
                }
            }
            return bytes.ToArray();
        });

    /// <summary>
    /// Kind picks the case in Mutated's switch. At may exceed the text, as it is wrapped there, so
    /// one generator serves texts of any length.
    /// </summary>
    private static readonly Gen<(int Kind, int At)> Mutation = Gen.Select(Gen.Int[0, 3], Gen.Int[0, 10_000]);

    /// <summary>
    /// Bodies are drawn independently of the content type, so a form body often arrives under the
    /// wrong type.
    /// </summary>
    private static readonly Gen<byte[]> Bodies = Gen.OneOf(Gen.Byte.Array[0, 400], Mutated(ValidUrlEncoded), Mutated(ValidMultipart));

    [Fact]
    public void TheFormReaderReadsOrRefusesEveryBody()
    {
        Gen.Select(ContentTypes, Bodies).Sample((contentType, body) =>
        {
            var context = new DefaultHttpContext();
            context.Request.Method = "POST";
            context.Request.ContentType = contentType;
            context.Request.Body = new MemoryStream(body);
            context.Request.ContentLength = body.Length;
            var options = new FormOptions();
            // Applies the server's own form settings. Even three doublings keep a body below 2
            // KiB, far from 64 KiB, so the test expects just Read or Malformed.
            AccountServerHost.ConfigureForm(options, 64 * 1024);
            // Must be set before the form is read, or the request would build its own form feature
            // with other options.
            context.Features.Set<IFormFeature>(new FormFeature(context.Request, options));

            var reading = RequestForm.ReadAsync(context.Request);
            // Wait also rethrows an exception from the reader, so a fault fails the sample as a
            // hang does.
            Assert.True(reading.Wait(Patience), "the form reader hung");
            var form = reading.Result;
            Assert.True(form.Outcome is FormReadOutcome.Read or FormReadOutcome.Malformed, form.Outcome.ToString());
            // After a successful read the values may be anything, missing included; the lookups
            // only have to return. After a refusal no field may be handed out.
            if (form.Outcome == FormReadOutcome.Read) _ = (form.Field("email"), form.Field("password"));
            else Assert.Null(form.Field("email"));
        }, iter: 3000);
    }

    [Fact]
    public void ADeviceCookieIsOnlyEverAcceptedUnchanged()
    {
        var devices = new DeviceCookies(new byte[32], TimeProvider.System, TimeSpan.FromDays(365));
        var valid = devices.Issue(42);
        // Without this check the property below would also hold for a reader that refuses
        // everything.
        Assert.NotNull(devices.DeviceOf(valid, 42));
        Gen.OneOf(Gen.String[0, 120], Gen.Char["0123456789.-_abcXYZ"].Array[0, 80].Select(c => new string(c)),
                Mutated(valid).Select(b => Encoding.UTF8.GetString(b)))
            .Sample(token =>
            {
                var device = devices.DeviceOf(token, 42);
                // Mutated may apply no mutation at all, so the valid token itself can turn up and
                // is then accepted.
                Assert.True(device is null || token == valid, token);
                // The token was issued for 42, so even unchanged it must not count for another
                // user.
                Assert.Null(devices.DeviceOf(token, 43));
            }, iter: 5000);
    }

    [Fact]
    public void AddressChecksAnswerForEveryText()
    {
        var texts = Gen.OneOf(Gen.String[0, 300], Gen.Char.Array[0, 60].Select(c => new string(c)),
            Mutated("ada.lovelace+games@example.co.uk").Select(b => Encoding.UTF8.GetString(b)));
        texts.Sample(text =>
        {
            var wellFormed = EmailAddress.IsWellFormed(text);
            // Called for malformed text as well, since it must return for any input and not just
            // for addresses that passed the check.
            _ = EmailAddress.Key(text);
            // The rule goes one way: a well-formed address has no unsafe characters and is within
            // MaxLength, while a rejected text may have any reason.
            Assert.False(wellFormed && (UnsafeCharacters.AnyIn(text) || text.Length > EmailAddress.MaxLength), text);
        }, iter: 5000);
    }

    [Fact]
    public void TheOriginCheckAnswersForEveryHeader()
    {
        var check = new RequestOriginCheck(["localhost", "127.0.0.1:5080", "[::1]"], ["https://accounts.example.com"]);
        // One generator serves both Host and Origin, so allowed values also appear in the wrong
        // header. Latin-1 turns each byte into one character, so flipped bytes stay distinct.
        var header = Gen.OneOf(Gen.Const(""), Gen.String[0, 60], Gen.Const("http://127.0.0.1:5080"), Gen.Const("https://evil.example"),
            Mutated("https://accounts.example.com").Select(b => Encoding.Latin1.GetString(b)));
        var method = Gen.OneOf(Gen.Const("GET"), Gen.Const("POST"), Gen.Const("DELETE"), Gen.String[0, 8]);
        var path = Gen.OneOf(Gen.Const("/api/logout"), Gen.Const("/api/register"), Gen.Const("/api/status"), Gen.String[0, 20]);
        Gen.Select(header, header, Gen.OneOf(Gen.Const("cross-site"), Gen.Const("same-origin"), Gen.String[0, 12]), method, path)
            .Sample((host, origin, fetchSite, verb, route) =>
            {
                var context = new DefaultHttpContext();
                context.Request.Method = verb;
                context.Request.Scheme = "http";
                context.Request.Headers.Host = host; // raw, as the server receives it
                // PathString throws on a text without a leading slash, so such routes become the
                // empty path.
                context.Request.Path = route.StartsWith('/') ? new PathString(route) : PathString.Empty;
                // An empty sample stands for a request without the header; the same goes for the
                // next one.
                if (origin.Length > 0) context.Request.Headers.Origin = origin;
                if (fetchSite.Length > 0) context.Request.Headers["Sec-Fetch-Site"] = fetchSite;
                context.Response.Body = new MemoryStream();
                var passed = false;
                // The delegate takes the place of the rest of the pipeline and records whether the
                // check let the request through.
                Assert.True(check.InvokeAsync(context, _ => { passed = true; return Task.CompletedTask; }).Wait(Patience));
                Assert.True(passed || context.Response.StatusCode is 400 or 403, context.Response.StatusCode.ToString());
                // A cross-site request may pass only as HEAD or as GET, and not as GET on
                // /api/logout: GET /api/status may pass, POST /api/status may not.
                if (passed && fetchSite == "cross-site") Assert.True(HttpMethods.IsGet(verb) && route != "/api/logout" || HttpMethods.IsHead(verb));
            }, iter: 5000);
    }

    [Fact]
    public async Task EveryEndpointAnswersRandomRequestsWithJsonAndNoServerError()
    {
        // Samples run in parallel, so logins also race deletions of the same account.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, MaxRegistrationsPerAddress = 10_000,
        });
        // The client sends from one address for the whole run, so the raised limit above lets the
        // registrations among the 400 samples be processed and not just turned away.
        var client = server.NewClient();
        await client.RegisterAsync("ada@example.com", "correct horse");
        var paths = Gen.OneOf(Gen.Const("/api/register"), Gen.Const("/api/login"), Gen.Const("/api/user/update"), Gen.Const("/api/account/delete"));
        var printable = Gen.Char[' ', '~'].Array[0, 60].Select(c => new string(c));
        var cookies = Gen.OneOf(Gen.Const(""), printable.Select(p => "kestrune_session=" + p), printable.Select(p => "kestrune_device=" + p), printable);
        // Content types are filtered to printable ASCII, because the samples have to travel as
        // real HTTP headers here.
        await Gen.Select(paths, ContentTypes.Where(t => t.All(c => c is >= ' ' and <= '~')), Bodies, cookies).SampleAsync(async (path, contentType, body, cookie) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            // Adds the value without parsing it, so malformed types reach the server and don't
            // throw in the client.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            if (cookie.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", cookie);
            using var response = await client.SendAsync(request);
            var code = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync();
            // Refusals are fine, but a status outside this list fails, which includes the whole
            // 5xx range; the message shows the body.
            Assert.True(code is 200 or 400 or 413 or 415 or 422 or 429, $"{code} {text}");
            using var json = System.Text.Json.JsonDocument.Parse(text);
            Assert.Equal(System.Text.Json.JsonValueKind.Object, json.RootElement.ValueKind);
        }, iter: 400);
        // A fresh address and account show that the server still registers and logs in after the
        // random requests.
        var after = server.NewClientFrom("127.0.0.40");
        Assert.Equal(1, (await after.RegisterAsync("after@example.com", "correct horse")).Body.Status());
        Assert.Equal(1, (await after.LoginAsync("after@example.com", "correct horse")).Body.Status());
    }
}
