namespace Kestrune.AccountServer;

/// <summary>
/// Refuses requests a web page could send in a user's name. Every request must be addressed to one of the
/// allowed host names (400 otherwise). A state-changing request (any method but GET and HEAD, and the
/// logout and user update that also answer GET) is refused with 403 when it carries
/// <c>Sec-Fetch-Site: cross-site</c> or an Origin that is neither the server's own nor an allowed one.
/// The app's client sends neither header, so it is not affected; browsers send them on every such request.
/// </summary>
public sealed class RequestOriginCheck
{
    internal const string ForeignHost = "This server does not answer for that host name.";
    internal const string ForeignSite = "Requests from other sites are refused.";

    private static readonly HashSet<string> ChangingWithGet = new(StringComparer.OrdinalIgnoreCase) { "/api/logout", "/api/user/update" };

    private readonly bool anyHost;
    private readonly List<(string Host, int? Port)> hosts = [];
    private readonly HashSet<string> origins = new(StringComparer.OrdinalIgnoreCase);

    public RequestOriginCheck(IReadOnlyList<string> allowedHosts, IReadOnlyList<string> allowedOrigins)
    {
        foreach (var entry in allowedHosts)
        {
            if (entry.Trim() == "*") anyHost = true;
            else if (HostString.FromUriComponent(entry.Trim()) is { HasValue: true } host) hosts.Add((host.Host, host.Port));
        }
        foreach (var origin in allowedOrigins)
            if (Normalised(origin) is { } normal) origins.Add(normal);
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (!anyHost && !IsAllowedHost(request.Host))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, ForeignHost);
            return;
        }
        if (IsStateChanging(request) && IsForeign(request))
        {
            await RefuseAsync(context, StatusCodes.Status403Forbidden, ForeignSite);
            return;
        }
        await next(context);
    }

    private bool IsAllowedHost(HostString host) =>
        host.HasValue && hosts.Any(allowed => string.Equals(allowed.Host, host.Host, StringComparison.OrdinalIgnoreCase)
                                              && (allowed.Port is null || allowed.Port == host.Port));

    private static bool IsStateChanging(HttpRequest request) =>
        !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) || ChangingWithGet.Contains(request.Path.Value ?? "");

    private bool IsForeign(HttpRequest request)
    {
        if (string.Equals(request.Headers["Sec-Fetch-Site"].ToString(), "cross-site", StringComparison.OrdinalIgnoreCase)) return true;
        var origins = request.Headers.Origin;
        if (origins.Count == 0) return false;
        if (origins.Count > 1) return true;
        var origin = Normalised(origins.ToString());
        if (origin is null) return true; // "null" (a sandboxed page, a redirect) or nothing readable
        // The raw Host value: converting an odd host name to its ASCII form could throw.
        return origin != Normalised(request.Scheme + "://" + request.Host.Value) && !this.origins.Contains(origin);
    }

    /// <summary>scheme://host:port in lower case, with the scheme's default port written out; null when it is no web origin.</summary>
    private static string? Normalised(string origin)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        if (uri.PathAndQuery != "/" || uri.UserInfo.Length > 0) return null;
        return $"{uri.Scheme}://{uri.IdnHost.ToLowerInvariant()}:{uri.Port}";
    }

    private static Task RefuseAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { message });
    }
}
