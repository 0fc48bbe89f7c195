using System.Net;
using System.Net.Sockets;

namespace Kestrune.Tests.AccountServer;

/// <summary>An HTTP handler whose connections leave from a chosen local address, to stand for another client machine.</summary>
public static class LoopbackFrom
{
    public static SocketsHttpHandler Handler(IPAddress local, CookieContainer jar) => new()
    {
        CookieContainer = jar,
        UseCookies = true,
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
    };
}
