using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrune.AccountServer.Fuzz;

/// <summary>
/// The account server's readers of outside input as fuzz targets: each takes the fuzzer's bytes and must
/// come back with a result or its refusal. An exception or a hang is a finding.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["form"] = Form,
        ["device-cookie"] = DeviceCookie,
        ["email"] = Email,
        ["origin"] = Origin,
    };

    // Made on first use, not at start: instrumented server code must not run before the fuzzer is set up.
    private static readonly Lazy<DeviceCookies> Devices = new(() => new DeviceCookies(new byte[32], TimeProvider.System, TimeSpan.FromDays(365)));
    private static readonly Lazy<RequestOriginCheck> OriginCheck = new(() => new RequestOriginCheck(["localhost", "127.0.0.1"], ["https://accounts.example.com"]));

    /// <summary>First line: the Content-Type; the rest: the body, read as the server reads a form.</summary>
    public static void Form(byte[] input)
    {
        var split = Array.IndexOf(input, (byte)'\n');
        var contentType = Encoding.Latin1.GetString(input, 0, split < 0 ? input.Length : split);
        var body = split < 0 ? [] : input[(split + 1)..];
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = contentType;
        context.Request.ContentLength = body.Length;
        context.Request.Body = new MemoryStream(body);
        var options = new FormOptions();
        AccountServerHost.ConfigureForm(options, 64 * 1024);
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, options));
        var form = RequestForm.ReadAsync(context.Request).GetAwaiter().GetResult();
        if (form.Outcome == FormReadOutcome.Read) _ = (form.Field("email"), form.Field("password"), form.Field("first_name"));
    }

    public static void DeviceCookie(byte[] input)
    {
        var token = Encoding.UTF8.GetString(input);
        if (Devices.Value.DeviceOf(token, 1) is not null) throw new InvalidOperationException("An unsigned device cookie was accepted: " + token);
    }

    public static void Email(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        if (EmailAddress.IsWellFormed(text) && UnsafeCharacters.AnyIn(text)) throw new InvalidOperationException("An address with control characters passed.");
        _ = EmailAddress.Key(text);
    }

    /// <summary>Lines: method, path, Host, Origin, Sec-Fetch-Site.</summary>
    public static void Origin(byte[] input)
    {
        var lines = Encoding.Latin1.GetString(input).Split('\n');
        string Line(int i) => i < lines.Length ? lines[i] : "";
        var context = new DefaultHttpContext();
        context.Request.Method = Line(0);
        context.Request.Path = Line(1).StartsWith('/') ? new PathString(Line(1)) : PathString.Empty;
        context.Request.Headers.Host = Line(2);
        if (Line(3).Length > 0) context.Request.Headers.Origin = Line(3);
        if (Line(4).Length > 0) context.Request.Headers["Sec-Fetch-Site"] = Line(4);
        context.Response.Body = new MemoryStream();
        OriginCheck.Value.InvokeAsync(context, _ => Task.CompletedTask).GetAwaiter().GetResult();
    }
}
