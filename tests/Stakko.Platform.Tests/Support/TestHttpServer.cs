/*
 * Serves scripted HTTP replies over a loopback socket so that client code can be tested against
 * real connections. Start opens the listener and launches an accept loop, which hands each
 * connection to its own ServeAsync task. That task reads the request head, records it, asks the
 * handler for a Reply and writes it out. The recorded paths and heads sit in concurrent queues,
 * since connections run in parallel with the test that reads them. DisposeAsync cancels the shared
 * token and waits for the loop and its connections to end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stakko.Platform.Tests.Support;

/// <summary>What the test server answers to one request.</summary>
public sealed record Reply(int Status, byte[] Body, bool Hang = false, bool OmitLength = false, string? Location = null, string? Encoding = null)
{
    public static Reply Redirect(string location, int status = 302) => new(status, [], Location: location);

    public static Reply Json(string text, int status = 200) => new(status, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A body of <paramref name="bytes"/> zeros, sent compressed as gzip, deflate or br.</summary>
    public static Reply Compressed(string encoding, int bytes)
    {
        // The inner stream must be closed before ToArray, since closing it writes the final block.
        // "deflate" uses the zlib wrapping that HTTP means by that name. Any other name than gzip
        // or deflate is packed as Brotli but still labelled with the name given.
        using var packed = new MemoryStream();
        using (Stream z = encoding switch
        {
            "gzip" => new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
            "deflate" => new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
            _ => new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
        })
        {
            z.Write(new byte[bytes]);
        }
        return new Reply(200, packed.ToArray(), Encoding: encoding);
    }
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and an ephemeral port; one reply per connection, which is
/// then closed. Enough to script the answers a client must cope with.
/// </summary>
internal sealed class TestHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<string, Reply> _handler;
    /// <summary>
    /// Ends the accept loop, hanging replies and pending writes together.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly ConcurrentQueue<string> _heads = new();

    private TestHttpServer(Func<string, Reply> handler)
    {
        _handler = handler;
        // Port 0 lets the system choose a free port, so tests can run side by side. The listener
        // is started before the constructor returns, so Port is known and early connections queue
        // up until the loop accepts them.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public static TestHttpServer Start(Func<string, Reply> handler) => new(handler);

    public static TestHttpServer Start(Reply reply) => new(_ => reply);

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The request line and headers of every request received, in order.</summary>
    public IReadOnlyList<string> RequestHeads => [.. _heads];

    public string Url(string path = "/config.json") => "http://127.0.0.1:" + Port + path;

    private async Task AcceptLoopAsync()
    {
        // Touched only by the loop, so it needs no lock.
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                connections.Add(Task.Run(() => ServeAsync(client)));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
            // the listener was stopped while an accept was pending
        }
        // Holds the loop open until the connections are done. An exception that ServeAsync does
        // not catch, such as one from a handler, surfaces here and reaches the test through
        // DisposeAsync.
        await Task.WhenAll(connections);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string path = await ReadRequestPathAsync(stream);
                // Recorded before the handler runs, so a request counts even if its reply hangs or
                // fails.
                _requests.Enqueue(path);
                Reply reply = _handler(path);
                if (reply.Hang)
                {
                    // Sends nothing and keeps the connection open until the server is disposed or
                    // the wait is cancelled.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(reply.Status).Append(" Test\r\n");
                head.Append("Content-Type: application/json\r\nConnection: close\r\n");
                if (reply.Location != null)
                {
                    head.Append("Location: ").Append(reply.Location).Append("\r\n");
                }
                if (reply.Encoding != null)
                {
                    head.Append("Content-Encoding: ").Append(reply.Encoding).Append("\r\n");
                }
                // Without a length the client learns the end of the body only from the closing
                // connection, and cannot judge the size in advance.
                if (!reply.OmitLength)
                {
                    head.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\n");
                }
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                await stream.WriteAsync(reply.Body, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the headers, the close of the connection or about 64
    /// KiB. A request body is not waited for.
    /// </summary>
    private async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        byte[] buffer = new byte[1024];
        while (received.Count < 65536)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                break;
            }
            received.AddRange(buffer.AsSpan(0, read).ToArray());
            // Searches everything received so far, because the blank line may be split between two
            // reads.
            if (Encoding.ASCII.GetString(received.ToArray()).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                break;
            }
        }
        string head = Encoding.ASCII.GetString(received.ToArray());
        _heads.Enqueue(head);
        string firstLine = head.Split("\r\n")[0];
        string[] parts = firstLine.Split(' ');
        // "GET /x HTTP/1.1" gives "/x". A connection closed without sending anything gives "/".
        return parts.Length > 1 ? parts[1] : "/";
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel first, so that the loop and hanging replies wake up; the token source is disposed
        // only after the loop has ended, because the connections use its token until then.
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}
