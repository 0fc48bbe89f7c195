using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.Account;

/// <summary>
/// A forwarding proxy on loopback in front of a real server, for the faults of a network: each request takes
/// the next scripted fault, if any. <see cref="ProxyFault.Down"/> drops the connection before the request
/// reaches the server (a server that is down); <see cref="ProxyFault.AnswerLost"/> lets the server answer and
/// then drops the connection (the server has the request, the client never learns it).
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient forward;
    private readonly ConcurrentQueue<ProxyFault> faults = new();

    private FaultyProxy(WebApplication app, HttpClient forward)
    {
        this.app = app;
        this.forward = forward;
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>The answers the server gave, in order, whether or not they reached the client.</summary>
    public ConcurrentQueue<(string Path, int Status, string Body)> ServerAnswers { get; } = new();

    public int Dropped;

    public void Script(params ProxyFault[] upcoming)
    {
        foreach (var fault in upcoming) faults.Enqueue(fault);
    }

    /// <summary>Every request fails as if the server were down until <see cref="Up"/>.</summary>
    public bool IsDown { get; set; }

    public void Up() => IsDown = false;

    public static async Task<FaultyProxy> StartAsync(string targetBaseUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var forward = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(targetBaseUrl) };
        var proxy = new FaultyProxy(app, forward);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        proxy.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return proxy;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var fault = IsDown ? ProxyFault.Down : faults.TryDequeue(out var next) ? next : ProxyFault.None;
        if (fault == ProxyFault.Down)
        {
            Interlocked.Increment(ref Dropped);
            context.Abort();
            return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), context.Request.Path + context.Request.QueryString);
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        if (body.Length > 0 || context.Request.ContentType is not null)
        {
            request.Content = new ByteArrayContent(body.ToArray());
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        foreach (var name in new[] { "Cookie", "Accept", "Origin", "Sec-Fetch-Site" })
            if (context.Request.Headers.TryGetValue(name, out var values)) request.Headers.TryAddWithoutValidation(name, values.ToString());

        using var answer = await forward.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        ServerAnswers.Enqueue((context.Request.Path, (int)answer.StatusCode, text));
        if (fault == ProxyFault.AnswerLost)
        {
            Interlocked.Increment(ref Dropped);
            context.Abort();
            return;
        }
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (var (name, values) in answer.Headers)
            if (name is "Set-Cookie" or "Retry-After") context.Response.Headers[name] = values.ToArray();
        if (answer.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
        await context.Response.WriteAsync(text);
    }

    public async ValueTask DisposeAsync()
    {
        forward.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
