/*
 * Gives tests a real HTTP server on the loopback address whose replies they script by path and
 * whose requests they can count. The constructor finds a port and starts ServeAsync, which accepts
 * requests and hands each to its own AnswerAsync task. Tests call Set and Hits from their own
 * thread while the answers run on others, so the replies and the counts are both guarded by _gate.
 * Dispose ends hanging replies and the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stakko.Tests.Promo;

/// <summary>What the local server answers to one path; a hanging reply never answers, a slow one after its delay.</summary>
public sealed record WebReply(int Status, byte[] Body, string ContentType = "application/octet-stream", bool Hang = false, TimeSpan Delay = default)
{
    public static WebReply Json(string text) => new(200, Encoding.UTF8.GetBytes(text), "application/json");
    public static WebReply Bytes(byte[] body, string contentType = "image/png") => new(200, body, contentType);
    public static readonly WebReply NotFound = new(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
    public static readonly WebReply Never = new(200, [], Hang: true);
}

/// <summary>An HTTP server on 127.0.0.1 and a free port, serving scripted replies by path.</summary>
public sealed class LocalWebServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, WebReply> _replies = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Task _loop;

    public LocalWebServer()
    {
        // HttpListener takes no port 0: borrow a free port from the system, retry if it was taken meanwhile
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener = new HttpListener();
            _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // A listener that failed to start is closed before the next try with a new port.
                // Attempts 0 to 9 are caught here; the eleventh failure reaches the test.
                _listener.Close();
            }
        }
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Set(string path, WebReply reply)
    {
        lock (_gate) _replies[path] = reply;
    }

    /// <summary>How many requests came for a path.</summary>
    public int Hits(string path)
    {
        lock (_gate) return _hits.TryGetValue(path, out var n) ? n : 0;
    }

    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this wait throw, which is how the loop ends when the
                // server is disposed.
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow or hanging reply does not hold up other requests.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url?.AbsolutePath ?? "/";
        WebReply reply;
        lock (_gate)
        {
            // Counted before the reply is sent and for unknown paths too, so Hits includes
            // requests that got a 404, were aborted or are still hanging.
            _hits[path] = _hits.TryGetValue(path, out var n) ? n + 1 : 1;
            reply = _replies.TryGetValue(path, out var r) ? r : WebReply.NotFound;
        }
        try
        {
            // Waits until Dispose cancels the token; the exception that follows leads to the abort
            // below, so a hanging reply sends nothing.
            if (reply.Hang) await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            context.Response.Abort();
        }
    }

    public void Dispose()
    {
        // Cancelling comes first to release waiting replies, then closing stops the accept loop,
        // which gets up to five seconds to end. The token source goes last because the loop and
        // the replies use it.
        _stop.Cancel();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
