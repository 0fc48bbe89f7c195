/*
 * Sends an OutgoingRequest over one shared client and turns what comes back, or what went wrong,
 * into an HttpResult. Send hands the work to the thread pool, where ExchangeAsync builds the
 * message, sends it, collects the headers, reads the body and picks the outcome. Each exchange has
 * its own cancellation source, which fires at the time limit or when the shared shutdown source is
 * cancelled by Dispose. The small helpers at the end word the status line and the error texts.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Kestrune.Engine.Net;

/// <summary>
/// The app's HTTP client. It sends exactly the headers it is given: no cookies of its own (the app keeps
/// its session cookie itself) and no redirects, which would carry that cookie to another address.
/// Every exchange ends in a result, never an exception: a time limit and a size limit on the response end
/// as connection errors, a status of 400 or more as a protocol error.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(30);
    public const int DefaultMaxResponseBytes = 1024 * 1024;

    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();

    public HttpService(TimeSpan? timeLimit = null, int maxResponseBytes = DefaultMaxResponseBytes)
    {
        // Zero and negative limits are refused, which also rules out Timeout.InfiniteTimeSpan (-1
        // ms); null selects the default.
        if (timeLimit is { } limit && limit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeLimit));
        if (maxResponseBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxResponseBytes));
        TimeLimit = timeLimit ?? DefaultTimeLimit;
        MaxResponseBytes = maxResponseBytes;
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeLimit,
        };
        // The time limit is applied per exchange, over sending and reading the whole body.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long one exchange may take from sending to the last byte of the body.</summary>
    public TimeSpan TimeLimit { get; }

    /// <summary>The largest response body accepted.</summary>
    public int MaxResponseBytes { get; }

    /// <summary>Starts the request off the main thread.</summary>
    public HttpExchange Send(OutgoingRequest request)
    {
        // Checked here so that a null request throws in the caller and not inside the task. The
        // pool thread reads the request later, so it must not be changed once it is sent.
        ArgumentNullException.ThrowIfNull(request);
        return new HttpExchange(request, Task.Run(() => ExchangeAsync(request)));
    }

    public void Dispose()
    {
        // Cancelling comes first: running exchanges stop, and the flag it sets lets them report
        // the closing app instead of a time-out.
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }

    private async Task<HttpResult> ExchangeAsync(OutgoingRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.ConnectionError("The address is not an http or https URL: " + request.Url);

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        // The body depends on Form and Json, not on the method, so a DELETE made from a form still
        // carries it.
        if (request.Form != null) message.Content = new FormUrlEncodedContent(request.Form);
        else if (request.Json != null) message.Content = new StringContent(request.Json, Encoding.UTF8, "application/json");
        foreach (var (name, value) in request.Headers)
        {
            // The request's header collection refuses names that belong to a body, such as
            // Content-Language, so those are tried on the content. A GET has no content, so there
            // such a header ends the exchange before anything is sent.
            var added = message.Headers.TryAddWithoutValidation(name, value) ||
                        (message.Content?.Headers.TryAddWithoutValidation(name, value) ?? false);
            if (!added) return HttpResult.ConnectionError("The request header \"" + name + "\" cannot be sent.");
        }

        CancellationTokenSource? limit = null;
        try
        {
            // Created inside the try because shutdown.Token throws ObjectDisposedException after
            // Dispose, which a catch below turns into a result.
            limit = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
            limit.CancelAfter(TimeLimit);
            // Returning once the headers are in leaves the body unbuffered, so ReadBodyAsync can
            // stop at the size limit. The same token covers both steps, so they share one time
            // limit.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var headers = CollectHeaders(response);
            var body = await ReadBodyAsync(response, limit.Token).ConfigureAwait(false);
            if (body == null)
                return HttpResult.ConnectionError("The response is larger than the limit of " + DescribeSize(MaxResponseBytes) + ".");

            var statusLine = StatusLineOf(response);
            var code = (int)response.StatusCode;
            // Redirects are not followed, so a 302 counts as a success and its Location is found
            // among the headers.
            return code >= 400
                ? new HttpResult(HttpOutcome.ProtocolError, code, statusLine, statusLine, body, headers)
                : new HttpResult(HttpOutcome.Success, code, statusLine, "", body, headers);
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            // This filtered catch must stay ahead of the next one, since a closing app and a
            // passed time limit raise the same exception type.
            return HttpResult.ConnectionError("The request was cancelled because the app is closing.");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.ConnectionError("The request timed out after " + DescribeDuration(TimeLimit) + ".");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.ConnectionError(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or FormatException)
        {
            // Covers, among others, a connection that breaks while the body is being read.
            return HttpResult.ConnectionError(e.Message);
        }
        finally
        {
            limit?.Dispose();
        }
    }

    /// <summary>Reads the body up to the size limit; null when it is larger.</summary>
    private async Task<string?> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        // A declared length over the limit is refused before any reading. A chunked response
        // declares none, so the loop below counts as well.
        if (response.Content.Headers.ContentLength is { } declared && declared > MaxResponseBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) break;
            // Tested before writing, so the buffer never grows past the limit: with 1048576, a
            // body of exactly that size passes and one byte more gives null.
            if (buffer.Length + read > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy, but its array can be longer than the data, hence the explicit
        // length.
        return EncodingOf(response).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static List<KeyValuePair<string, string>> CollectHeaders(HttpResponseMessage response)
    {
        // NonValidated gives the values as received, without parsing them, so a malformed header
        // is still listed.
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in response.Headers.NonValidated)
            foreach (var value in values) headers.Add(new(name, value));
        foreach (var (name, values) in response.Content.Headers.NonValidated)
            foreach (var value in values) headers.Add(new(name, value));
        return headers;
    }

    private static string StatusLineOf(HttpResponseMessage response)
    {
        var version = response.Version;
        var line = "HTTP/" + version.Major.ToString(CultureInfo.InvariantCulture) + "." + version.Minor.ToString(CultureInfo.InvariantCulture) +
                   " " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
        // An empty reason phrase is left out together with its blank, giving for example "HTTP/1.1
        // 599".
        return string.IsNullOrEmpty(response.ReasonPhrase) ? line : line + " " + response.ReasonPhrase;
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        // The charset may arrive in quotes, as in charset="utf-8", which GetEncoding would not
        // recognise.
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // A charset name the runtime does not know falls back to UTF-8, so the body is still
            // delivered.
            return Encoding.UTF8;
        }
    }

    /// <summary>
    /// 1500 ms reads "1.5 s" and 250 ms reads "250 ms".
    /// </summary>
    private static string DescribeDuration(TimeSpan span) =>
        span.TotalSeconds >= 1
            ? span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s"
            : span.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Only whole multiples are given in MiB: 1048576 reads "1 MiB", 1500000 reads "1500000 bytes".
    /// </summary>
    private static string DescribeSize(int bytes) =>
        bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
