/*
 * Checks that replies are limited while they are read, not after they are held in memory.
 * FloodServer accepts connections on a background loop and answers each request with a body of
 * spaces, counting the bytes it manages to send. The tests send requests through NetworkController
 * or HttpService, pump the host until the callback has run, and compare the server's count with
 * the limit. The count is what shows that the client hung up early, since a reply dropped after a
 * full download would report the same error.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Networking;

namespace Inkblade.Tests.Engine;

/// <summary>
/// A loopback server whose every answer is a body of <c>bodyBytes</c> (chunked when no length is declared), written
/// until done or until the client hangs up; it counts what it got onto the wire.
/// </summary>
sealed class FloodServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Url reads back from the listener once it
    /// has started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly long _bodyBytes;
    readonly bool _declareLength;
    /// <summary>
    /// Added to by the serving tasks and read from the test's thread, hence the Interlocked calls
    /// around it.
    /// </summary>
    long _sent;
    int _requests;

    public FloodServer(long bodyBytes, bool declareLength)
    {
        _bodyBytes = bodyBytes;
        _declareLength = declareLength;
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";
    public long Sent => Interlocked.Read(ref _sent);
    public int Requests => Volatile.Read(ref _requests);

    async Task Loop()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, and that is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            // Not awaited, so one slow or endless reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var head = new byte[8192];
                int got = 0;
                // Reads until the blank line that ends the request's headers, which may arrive in
                // several pieces. A client that closes before that gets no answer and is not
                // counted as a request.
                while (got < head.Length && !Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n"))
                {
                    int n = await s.ReadAsync(head.AsMemory(got));
                    if (n == 0) return;
                    got += n;
                }
                Interlocked.Increment(ref _requests);
                var headers = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n" +
                    (_declareLength ? $"Content-Length: {_bodyBytes}\r\n" : "Transfer-Encoding: chunked\r\n") + "\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(headers));
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                // A chunk's length is written in hexadecimal: 65536 becomes "10000".
                var chunkHead = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
                var crlf = "\r\n"u8.ToArray();
                // Sends whole blocks of 64 KiB, so the body size has to be a multiple of 65536 to
                // match the declared length: 256 KiB is 4 blocks, and Huge is 960.
                for (long left = _bodyBytes; left > 0; left -= chunk.Length)
                {
                    if (!_declareLength) await s.WriteAsync(chunkHead);
                    await s.WriteAsync(chunk);
                    if (!_declareLength) await s.WriteAsync(crlf);
                    // Counts a block once the socket has taken it, which may be before the client
                    // reads it. The tests therefore allow some megabytes for buffers.
                    Interlocked.Add(ref _sent, chunk.Length);
                }
                if (!_declareLength) await s.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            catch (Exception) { /* the client hung up: that is the point */ }
        }
    }

    public void Dispose() => _listener.Stop();
}

public class ReplySizeTests
{
    const long Huge = 60L * 1024 * 1024;

    /// <summary>
    /// With a declared length the reply can be refused from its headers; with chunks the size shows
    /// only as the bytes are counted.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_huge_backend_reply_is_dropped_at_the_backend_cap_not_buffered_whole(bool declared)
    {
        using var server = new FloodServer(Huge, declared);
        using var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = server.Url("").TrimEnd('/') });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        (bool ok, string? text)? reply = null;
        net.APIGet(Tags.GetSeason, (ok, text) => reply = (ok, text), "?");

        Assert.True(HttpServiceTests.Pump(host, () => reply != null));
        Assert.False(reply!.Value.ok);
        Assert.Contains("too large", reply.Value.text);
        // what crossed the wire: the cap and the sockets' buffers, far from the whole reply
        Assert.True(server.Sent < NetworkController.MaxReplyBytes + 16 * 1024 * 1024, $"{server.Sent} bytes sent");
    }

    [Fact]
    public void A_request_takes_a_body_up_to_its_own_cap_and_headers_only_reads_none()
    {
        using var server = new FloodServer(256 * 1024, declareLength: false);
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        HttpResponse? fits = null, over = null;
        // A body exactly at its cap, 262144 bytes, must pass, so only a larger one is refused. The
        // second request gets the same body with a cap of 102400 and fails.
        http.Send(new HttpRequest { Url = server.Url(), MaxResponseBytes = 256 * 1024 }, r => fits = r);
        http.Send(new HttpRequest { Url = server.Url(), MaxResponseBytes = 100 * 1024 }, r => over = r);
        Assert.True(HttpServiceTests.Pump(host, () => fits != null && over != null));
        Assert.True(fits!.IsSuccess, fits.Error);
        Assert.Equal(256 * 1024, fits.Bytes.Length);
        Assert.False(over!.IsSuccess);
        Assert.Contains("too large", over.Error);

        using var flood = new FloodServer(Huge, declareLength: true);
        HttpResponse? head = null;
        http.Send(new HttpRequest { Url = flood.Url(), HeadersOnly = true }, r => head = r);
        Assert.True(HttpServiceTests.Pump(host, () => head != null));
        Assert.True(head!.IsSuccess, head.Error);
        Assert.Empty(head.Bytes);
        // The length comes from the header alone: Bytes is empty, and the server sent far less
        // than the 60 MiB it announced.
        Assert.Equal(Huge.ToString(), head.Headers["Content-Length"]);
        Assert.True(flood.Sent < 16 * 1024 * 1024, $"{flood.Sent} bytes sent");
    }

    [Fact]
    public void The_connection_check_reads_the_sites_answer_but_never_its_page()
    {
        using var site = new FloodServer(Huge, declareLength: true);
        using var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { ConnectionCheckUrl = site.Url() });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        var got = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            net.CheckInternetConnection(got.Add);
            // Waits for each answer before the next check, so the three cannot be merged into one;
            // the request count below confirms that each went to the site.
            Assert.True(HttpServiceTests.Pump(host, () => got.Count == i + 1));
        }
        Assert.Equal(new[] { true, true, true }, got);
        Assert.Equal(3, site.Requests);
        Assert.True(site.Sent < 3 * 16L * 1024 * 1024, $"{site.Sent} bytes sent");
    }
}
