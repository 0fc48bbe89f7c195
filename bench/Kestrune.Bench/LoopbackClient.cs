using System.Net;
using System.Net.Sockets;

namespace Kestrune.Bench;

/// <summary>HTTP clients whose connections leave from a chosen loopback address, so the server sees one client machine per address.</summary>
public static class LoopbackClient
{
    /// <param name="jar">The cookie jar to keep cookies in; several clients given one jar are one browser (for several server instances).</param>
    public static HttpClient From(IPAddress local, string baseUrl, bool keepCookies, CookieContainer? jar = null) => new(new SocketsHttpHandler
    {
        UseCookies = keepCookies,
        CookieContainer = jar ?? new CookieContainer(),
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri(baseUrl) };

    /// <summary>127.0.(1 + n / 250).(1 + n % 250): a distinct address for each of many clients.</summary>
    public static IPAddress Address(int block, int n) => new([127, (byte)(block + n / 250), (byte)(1 + n % 250), 1]);
}
