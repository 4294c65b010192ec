using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dashblade.Tests.Support;

/// <summary>A loopback TCP listener that answers each connection with a scripted handler: slow, oversized or broken answers.</summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    int accepted, closedByPeer, waitingForClose;

    public RawHttpServer(Func<NetworkStream, CancellationToken, Task> handle) : this((_, s, ct) => handle(s, ct)) { }

    /// <summary>A server whose handler also gets the request's head (request line and headers).</summary>
    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> handle)
    {
        listener.Start();
        _ = Accept(handle);
    }

    public string url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public int connections => Volatile.Read(ref accepted);
    /// <summary>Connections the client closed while the handler was still waiting.</summary>
    public int closedByClient => Volatile.Read(ref closedByPeer);
    /// <summary>Handlers that have read the request's head and wait in <see cref="WaitForClientToClose"/>.</summary>
    public int waiting => Volatile.Read(ref waitingForClose);

    async Task Accept(Func<string, NetworkStream, CancellationToken, Task> handle)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref accepted);
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    var s = c.GetStream();
                    try
                    {
                        var head = await ReadHead(s, stop.Token);
                        await handle(head, s, stop.Token);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    static async Task<string> ReadHead(NetworkStream s, CancellationToken ct)
    {
        var seen = new StringBuilder();
        var b = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(b, ct) == 0) break;
            seen.Append((char)b[0]);
        }
        return seen.ToString();
    }

    /// <summary>Writes a whole answer.</summary>
    public static async Task Answer(NetworkStream s, int status, byte[] body, string contentType = "application/json", bool withLength = true)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nConnection: close\r\n" + (withLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    /// <summary>Waits until the client closes the connection (or the server stops), counting it.</summary>
    public async Task WaitForClientToClose(NetworkStream s, CancellationToken ct)
    {
        var b = new byte[1];
        Interlocked.Increment(ref waitingForClose);
        try
        {
            if (await s.ReadAsync(b, ct) == 0) Interlocked.Increment(ref closedByPeer);
        }
        catch (IOException)
        {
            // A reset is a close too.
            Interlocked.Increment(ref closedByPeer);
        }
    }

    /// <summary>An address where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
