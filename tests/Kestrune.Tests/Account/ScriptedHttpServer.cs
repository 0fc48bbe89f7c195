/*
 * Listens on a loopback port and plays one scripted reply per connection. The constructor starts a
 * background accept loop, which hands each client to its own task; that task reads one request,
 * puts it in Requests, takes the next reply from the script, writes it and closes the connection.
 * Replies must be queued before the client sends, because the script is consulted only once, when
 * the request has been read. Concurrent queues carry the data between the test and the serving
 * tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Tests.Account;

/// <summary>
/// A raw HTTP/1.1 server on loopback for faults a real server never makes: it records each request exactly
/// as it arrived and answers with the next scripted reply (404 when the script has run out).
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<ScriptedReply> script = new();
    private readonly CancellationTokenSource stop = new();

    public ScriptedHttpServer()
    {
        // Start must come before the port is read: the listener asks for port 0, and the system
        // picks the real number only on binding.
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public void Enqueue(params ScriptedReply[] replies)
    {
        foreach (var reply in replies) script.Enqueue(reply);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // Dispose ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed reply does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            // Recorded before the reply is chosen and delayed, so a test sees the request even if
            // its client gives up waiting.
            Requests.Enqueue(request);
            var reply = script.TryDequeue(out var next) ? next : new ScriptedReply("HTTP/1.1 404 Not Found", "");
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder(reply.StatusLine + "\r\n");
            foreach (var (name, value) in reply.Headers ?? []) head.Append(name).Append(": ").Append(value).Append("\r\n");
            // The length counts UTF-8 bytes, not characters: a body of "é" gives 2.
            head.Append("Content-Length: ").Append(body.Length).Append("\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Reads the head byte by byte so that it stops exactly where the body begins. A missing
    /// Content-Length gives an empty body; a client that closes early causes an IOException in the
    /// head but only a shorter text in the body.
    /// </summary>
    private static async Task<RecordedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("The client closed the connection early.");
            buffer.Add(one[0]);
        }
        var lines = Encoding.UTF8.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(line =>
        {
            var colon = line.IndexOf(':');
            return (line[..colon], line[(colon + 1)..].Trim());
        }).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Item2)).FirstOrDefault();
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var got = await stream.ReadAsync(body.AsMemory(read));
            if (got == 0) break;
            read += got;
        }
        return new RecordedRequest(start[0], start[1], headers, Encoding.UTF8.GetString(body, 0, read));
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
