/*
 * Accepts connections on a loopback port, reads one request from each, records it and hands the
 * raw stream to the test's callback. The constructor starts the accept loop, which gives each
 * connection its own task, so a slow response does not hold up the next client. Callbacks can use
 * Write for ordinary responses or send bytes of their own. Dispose cancels the shared token, which
 * ends the loop and reaches the callbacks, then waits for the work to finish.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Tests.Platform;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 for client tests: it records each request exactly as it arrived
/// (header lines in their order, the body bytes) and lets the test write any response, slow or broken.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<ReceivedRequest, Stream, CancellationToken, Task> respond;
    /// <summary>
    /// Connections run at the same time, so this list is read and changed only under a lock on
    /// itself.
    /// </summary>
    private readonly List<ReceivedRequest> received = new();
    private readonly Task accepting;

    public LoopbackHttpServer(Func<ReceivedRequest, Stream, CancellationToken, Task> respond)
    {
        // The order matters: AcceptAsync runs straight away up to its first wait, so the callback
        // must be set and the listener started before it.
        this.respond = respond;
        listener.Start();
        accepting = AcceptAsync();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public IReadOnlyList<ReceivedRequest> Received
    {
        // Returns a copy, so a test can go through it while further requests arrive.
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>
    /// With withLength false the client gets no Content-Length and has to take the closing of the
    /// connection as the end of the body.
    /// </summary>
    public static Task Write(Stream stream, string statusLine, IEnumerable<(string Name, string Value)> headers, byte[] body, bool withLength = true)
    {
        var head = new StringBuilder(statusLine + "\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (withLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        // The length above counts bytes, not characters: "ë" in UTF-8 counts as 2. The head is
        // ASCII, so other characters in a header would turn into question marks.
        var bytes = Encoding.ASCII.GetBytes(head.ToString()).Concat(body).ToArray();
        return stream.WriteAsync(bytes).AsTask();
    }

    public static Task Write(Stream stream, string statusLine, string body, params (string Name, string Value)[] headers) =>
        Write(stream, statusLine, headers, Encoding.UTF8.GetBytes(body));

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // The wait is limited to five seconds, so a callback that ignores the token cannot hang
        // the test run.
        try { accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptTcpClientAsync(stop.Token);
                connections.Add(ServeAsync(socket));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // Waiting here makes Dispose wait for open connections too. Exceptions from callbacks end
        // here, so an assertion that fails inside one does not fail the test by itself.
        try { await Task.WhenAll(connections); } catch (Exception) { }
    }

    private async Task ServeAsync(TcpClient socket)
    {
        using (socket)
        {
            var stream = socket.GetStream();
            try
            {
                var request = await ReadRequestAsync(stream);
                if (request == null) return;
                // Recorded before the callback runs, so a client that has seen any part of the
                // response can rely on finding its request in Received.
                lock (received) received.Add(request);
                await respond(request, stream, stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(Stream stream)
    {
        var buffer = new List<byte>();
        // Reads one byte at a time so that the header loop stops exactly at the blank line and
        // takes nothing from the body.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.UTF8.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();
        // Without a Content-Length header this gives 0 and the body is empty.
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Item2)).FirstOrDefault();
        var body = new byte[length];
        // Throws EndOfStreamException, an IOException, if the client closes early; ServeAsync
        // catches it and the request is not recorded.
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
