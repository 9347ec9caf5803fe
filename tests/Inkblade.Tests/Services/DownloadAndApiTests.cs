/*
 * Checks picture decoding, the download cache, web requests and gift code callbacks, mostly
 * against small servers on the loopback address. The usual path is to open a server and a
 * ServiceScene, send requests with a callback that collects the answers, pump the scene until the
 * expected number has arrived, and then look at answers, request counts and cache files. A cached
 * file is found by joining DownLoadUtil.pathCache with the name ImageLoader.url2nameData makes
 * from address and type, so the type must match the kind of download. Decoding, naming and gift
 * code tests need no server.
 */
using System.Text;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;
using Myapi;

namespace Inkblade.Tests.Services;

public sealed class DownloadAndApiTests
{
    /// <summary>A 2x1 PNG: one red, one blue pixel.</summary>
    internal static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");

    /// <summary>A 3x2 JPEG of one blue.</summary>
    static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAACAAMDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAAB//EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCP/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AC9UAkf/2Q==");

    [Fact]
    public void Pictures_decode_by_content_and_oversized_or_foreign_ones_are_refused()
    {
        var png = Picture.Decode(Png, out _)!;
        Assert.Equal((2, 1), (png.Width, png.Height));
        // Four bytes a pixel in the order red, green, blue, alpha: an opaque red one, then an
        // opaque blue one.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, png.Rgba);
        var jpg = Picture.Decode(Jpeg, out _)!;
        Assert.Equal((3, 2), (jpg.Width, jpg.Height));
        Assert.InRange(jpg.Rgba[2], 180, 230); // blue, within the format's rounding
        Assert.InRange(jpg.Rgba[0], 30, 80);

        // a header that claims 20000 x 20000 is refused before anything is decoded
        var huge = (byte[])Png.Clone();
        // Width and height are big-endian at bytes 16 and 20, after the 8-byte signature and the
        // chunk's 4-byte length and 4-byte type. 0x4E20 is 20,000. The clone keeps the shared Png
        // array as it was.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x4E; huge[19] = 0x20;
        huge[20] = 0; huge[21] = 0; huge[22] = 0x4E; huge[23] = 0x20;
        Assert.Null(Picture.Decode(huge, out var why));
        Assert.Contains("refused", why);
        Assert.Null(Picture.Decode(Encoding.UTF8.GetBytes("GIF89a........"), out why));
        // The signature and the complete header chunk take 8 + 25 = 33 bytes, so a cut at 30 falls
        // inside the header chunk.
        Assert.Null(Picture.Decode(Png.AsSpan(0, 30).ToArray(), out _)); // cut short
        // PNG loses nothing, so encoding and decoding again must give the very same pixels.
        var again = Picture.Decode(png.EncodePng(), out _)!;
        Assert.Equal(png.Rgba, again.Rgba);
    }

    [Fact]
    public void Pictures_kept_in_the_data_folder_stay_inside_it()
    {
        using var s = new ServiceScene();
        var pic = Picture.Decode(Png, out _)!;
        // The folder parts of the name are dropped and ".png" is added: the file lands directly in
        // the data folder, and the plain name "avatar" finds it again below.
        ImageLoader.SaveTexture(pic, "../../avatar");
        Assert.True(File.Exists(Path.Combine(s.Dir, "avatar.png")));
        Picture? back = null;
        // The callback runs before LoadSprite returns, which is why the result is read without
        // pumping.
        ImageLoader.LoadSprite("avatar", 100, 100, p => back = p);
        Assert.Equal(pic.Rgba, back!.Rgba);
    }

    /// <summary>
    /// Type 1 falls back to .jpg, type 0 to .txt and type 2 to .dat when the address offers no
    /// usable ending. The dot in "?q=1.5" belongs to the query and is not taken for one.
    /// </summary>
    [Theory]
    // address, type, ending of the name, whether the stem alone was encoded
    [InlineData("http://a.test/img/icon.png", 1, ".png", true)]
    [InlineData("http://a.test/img/icon.jpeg", 1, ".jpeg", true)]
    [InlineData("http://a.test/x?q=1.5", 1, ".jpg", false)]
    [InlineData("http://a.test/list", 0, ".txt", false)]
    [InlineData("http://a.test/list", 2, ".dat", false)]
    [InlineData("http://a.test/a./..", 1, ".jpg", false)] // an "ending" that is not letters and digits is none
    public void Cache_names_are_stable_and_plain(string url, int type, string ending, bool stemOnly)
    {
        var name = ImageLoader.url2nameData(url, type);
        Assert.EndsWith(ending, name);
        Assert.Equal(name, ImageLoader.url2nameData(url, type));
        Assert.DoesNotContain('/', name);
        // The ending is cut off first because it brings a dot of its own.
        Assert.DoesNotContain("..", name.Substring(0, name.Length - ending.Length));
        string stem = stemOnly ? url.Substring(0, url.LastIndexOf('.')) : url;
        // Base64 may contain a slash, which would split the name into folders, so it becomes an
        // underscore.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(stem)).Replace('/', '_') + ending, name);
        // Joined to a folder and resolved, the name must still lie directly in that folder.
        Assert.Equal("caches", Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(Path.Combine("/d/caches", name)))));
    }

    [Fact]
    public void A_long_address_is_named_by_its_hash_with_a_bounded_length()
    {
        // Encoded in Base64, this stem of 2,017 bytes would give a name of 2,692 characters, far
        // beyond the 255 that common file systems accept.
        var url = "https://cdn.test/" + new string('a', 2000) + ".png";
        var name = ImageLoader.url2nameData(url, 1);
        Assert.True(name.Length <= 80, name);
        Assert.EndsWith(".png", name);
        // The query must count in the hash as well, or two versions of a picture would share one
        // cache file.
        Assert.NotEqual(name, ImageLoader.url2nameData(url + "?v=2", 1));
    }

    [Fact]
    public void Pictures_download_once_then_come_from_the_cache_and_a_failure_answers_none()
    {
        // The path picks the reply: an error status, a successful reply that is no picture, or the
        // real picture.
        using var server = new LoopbackServer((seen, resp) =>
        {
            if (seen.PathAndQuery.Contains("missing")) { resp.StatusCode = 404; return Array.Empty<byte>(); }
            if (seen.PathAndQuery.Contains("text")) return Encoding.UTF8.GetBytes("<html>not a picture</html>");
            return Png;
        });
        using var s = new ServiceScene();
        var got = new List<(string, Picture?)>();
        // The four requests are made before the scene is pumped, so they wait in line. The first
        // and the last share an address, and by the last one's turn the first has filled the
        // cache.
        ImageLoader.loadImageTexture(server.Url("/a.png"), 100, 100, p => got.Add(("a", p)));
        ImageLoader.LoadImageSprite(server.Url("/missing.png"), 100, 100, p => got.Add(("missing", p)));
        ImageLoader.loadImageTexture(server.Url("/text.png"), 100, 100, p => got.Add(("text", p)));
        ImageLoader.loadImageTexture(server.Url("/a.png"), 100, 100, p => got.Add(("again", p)));
        Assert.True(s.Pump(() => got.Count == 4));
        Assert.Equal(new[] { "a", "missing", "text", "again" }, got.Select(g => g.Item1)); // one at a time, oldest first
        Assert.Equal((2, 1), (got[0].Item2!.Width, got[0].Item2!.Height));
        Assert.Null(got[1].Item2);
        // The status was fine here, but the content does not decode, and the caller gets null just
        // as for the missing file.
        Assert.Null(got[2].Item2);
        Assert.NotNull(got[3].Item2);
        Assert.Equal(3, server.Requests.Length); // the second "a" was served from the cache
        Assert.True(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/a.png"), 1))));
        Assert.False(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/missing.png"), 1))));
    }

    /// <summary>
    /// The checksum PNG asks for: start with all bits set, take the bits lowest first with the
    /// reversed polynomial, and invert the end result. The ASCII text "123456789" gives 0xCBF43926.
    /// The built pictures need correct sums so that they are judged by their size and not as
    /// damaged.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A grey PNG whose header says <paramref name="side"/> square and whose data inflates to <paramref name="inflated"/> bytes.</summary>
    internal static byte[] PngBomb(int side, int inflated)
    {
        // Writes one PNG chunk: big-endian length, type, data, checksum. The length counts the
        // data alone, while the checksum covers type and data, hence the joined body.
        static void Chunk(MemoryStream o, string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
            o.Write(len);
            var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            o.Write(body);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
            o.Write(crc);
        }
        var o = new MemoryStream();
        // The first eight bytes of any PNG are its fixed signature, borrowed here from the small
        // picture.
        o.Write(Png.AsSpan(0, 8));
        // Thirteen bytes is the fixed size of this header. The four after the bit depth stay zero,
        // which means greyscale, the standard compression and filter methods, and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)side);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)side);
        ihdr[8] = 8; // 8-bit grey
        Chunk(o, "IHDR", ihdr);
        var z = new MemoryStream();
        // The compressor has to be closed before the bytes are taken, since closing writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable after that.
        using (var d = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writing in pieces of 1 MiB keeps memory small however large the total. For 4,160
            // bytes there is a single short write, for 256 MiB there are 256 full ones.
            for (int left = inflated; left > 0; left -= zeros.Length) d.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    [Fact]
    public void A_picture_that_inflates_past_its_size_is_refused_and_pictures_decode_off_the_main_thread()
    {
        // 4096 x 4096 grey needs 16.8 MB of rows; this one's data inflates to 256 MB (from about 250 KB)
        var bomb = PngBomb(4096, 256 << 20);
        // A row is 64 grey bytes plus one filter byte, so 64 rows need exactly 64 * 65 = 4,160
        // bytes.
        var fair = PngBomb(64, 64 * 65);
        // The file itself is within the download cap, so the refusal below has to come from what
        // it inflates to.
        Assert.InRange(bomb.Length, 1, ImageLoader.MaxPictureBytes);
        using var server = new LoopbackServer((seen, _) => seen.PathAndQuery.Contains("bomb") ? bomb : fair);
        using var s = new ServiceScene();
        // The test's own thread is the one that pumps the scene, so its id stands for the main
        // thread.
        int main = Environment.CurrentManagedThreadId, decodesOnMain = 0;
        // The hook is static and may be called from several threads, hence the atomic count.
        // Decodes by tests on other threads are not counted, as their thread id differs, and the
        // finally block takes the hook away again.
        Picture.Decoding = () => { if (Environment.CurrentManagedThreadId == main) Interlocked.Increment(ref decodesOnMain); };
        try
        {
            var got = new List<Picture?>();
            ImageLoader.loadImageTexture(server.Url("/bomb.png"), 60, 50, p => got.Add(p));
            ImageLoader.loadImageTexture(server.Url("/fair.png"), 60, 50, p => got.Add(p));
            ImageLoader.loadImageTexture(server.Url("/fair.png"), 60, 50, p => got.Add(p)); // from the cache
            Assert.True(s.Pump(() => got.Count == 3));
            Assert.Null(got[0]);
            Assert.Equal((64, 64), (got[1]!.Width, got[1]!.Height));
            Assert.Equal(got[1]!.Rgba, got[2]!.Rgba);
            // This covers the cached picture as well: reading it from disk must not move its
            // decoding to the main thread.
            Assert.Equal(0, decodesOnMain);
            Assert.False(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/bomb.png"), 1))));
        }
        finally { Picture.Decoding = null; }
    }

    /// <summary>
    /// A server that answers every connection with the head and the body it is given and then closes it,
    /// with no length and no chunks: the close is the body's only end.
    /// </summary>
    sealed class CloseDelimitedServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide;
        /// Url reads the chosen number back.
        /// </summary>
        readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        /// <summary>
        /// The time limit ends the loop even if nobody disposes the server.
        /// </summary>
        readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(120));
        public int Requests;

        public CloseDelimitedServer(byte[] body)
        {
            _listener.Start();
            // The loop runs in the background and takes one connection after another; the
            // constructor returns as soon as the listener has started.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        // The client is disposed at the end of each round, and that close is what
                        // tells the other side that the body is over.
                        using var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        Interlocked.Increment(ref Requests);
                        var stream = c.GetStream();
                        var buf = new byte[8192];
                        var seen = new StringBuilder();
                        // The request is read up to the blank line that ends its headers before
                        // the answer goes out. A read of 0 bytes means the other side has closed.
                        while (!seen.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await stream.ReadAsync(buf, _stop.Token);
                            if (n == 0) break;
                            seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                        }
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), _stop.Token);
                        await stream.WriteAsync(body, _stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
            });
        }

        public string Url(string path) => $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        public void Dispose()
        {
            // Cancelling ends a pending accept or read, and the catch in the loop swallows the
            // exception that follows.
            _stop.Cancel();
            _listener.Stop();
        }
    }

    [Fact]
    public void A_body_whose_end_is_not_known_is_never_cached_as_a_finished_file()
    {
        // half of a file, as a connection cut mid-way would leave it: nothing in the answer says it is short
        var half = new byte[1_500_000];
        // A fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(half);
        using var server = new CloseDelimitedServer(half);
        using var pictures = new CloseDelimitedServer(Png);
        using var s = new ServiceScene();
        var status = new List<int>();
        // The status callback gets 1 for a finished file and -1 for a failed one. Here the answer
        // says 200, yet without a known length it has to count as failed.
        DownLoadUtil.downloadData(server.Url("/file.bin"), "", st => status.Add(st));
        Picture? pic = null;
        bool answered = false;
        ImageLoader.loadImageTexture(pictures.Url("/p.png"), 10, 10, p => { answered = true; pic = p; });
        Assert.True(s.Pump(() => status.Count == 1 && answered));
        Assert.Equal(-1, status[0]);
        Assert.False(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/file.bin"), 2))));
        // a picture that decodes is shown, but not kept: the next request asks again
        Assert.NotNull(pic);
        Assert.False(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(pictures.Url("/p.png"), 1))));
    }

    [Fact]
    public void A_picture_past_its_cap_is_refused_and_answered()
    {
        // One byte over the cap, and it begins as a valid picture, so its length is what sets it
        // apart.
        var big = new byte[ImageLoader.MaxPictureBytes + 1];
        Png.CopyTo(big, 0);
        using var server = new LoopbackServer((_, _) => big);
        using var s = new ServiceScene();
        bool answered = false;
        Picture? got = Picture.Solid(1, 1, Color.White); // replaced by the answer
        ImageLoader.loadImageTexture(server.Url("/huge.png"), 100, 100, p => { answered = true; got = p; });
        Assert.True(s.Pump(() => answered, 10));
        Assert.Null(got);
        Assert.False(File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/huge.png"), 1))));
    }

    [Fact]
    public void A_file_download_answers_its_caller_and_a_broken_transfer_leaves_no_file()
    {
        using var server = new LoopbackServer((seen, resp) =>
        {
            if (seen.PathAndQuery.Contains("cut"))
            {
                resp.ContentLength64 = 10_000; // promises more than it sends: the transfer breaks mid-way
                resp.OutputStream.Write(new byte[100]);
                resp.Abort();
                throw new IOException("cut");
            }
            return Encoding.UTF8.GetBytes("[1,2,3]");
        });
        using var s = new ServiceScene();
        var status = new List<int>();
        DownLoadUtil.downloadText(server.Url("/list.json?x"), "", st => status.Add(st));
        DownLoadUtil.downloadData(server.Url("/cut.bin"), "", st => status.Add(st));
        Assert.True(s.Pump(() => status.Count == 2));
        // The answers come in the order of the requests, the good file first and the broken one
        // second.
        Assert.Equal(new[] { 1, -1 }, status);
        var cut = Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(server.Url("/cut.bin"), 2));
        Assert.False(File.Exists(cut));
        // A partial download must not leave its temporary file behind either.
        Assert.Empty(Directory.GetFiles(DownLoadUtil.pathCache(), "*.tmp"));
        // a cached text answers at once, without a request
        int before = server.Requests.Length;
        DownLoadUtil.downloadText(server.Url("/list.json?x"), "", st => status.Add(st));
        // The status is read without pumping, so a cached text has to answer before the call
        // returns.
        Assert.Equal(1, status[^1]);
        Assert.Equal(before, server.Requests.Length);
        // an unwritable target path answers -1
        DownLoadUtil.downloadText(server.Url("/list.json?y"), Path.Combine(s.Dir, "no-such-dir", "\0bad"), st => status.Add(st));
        // The address ends in y, so the text cached for x cannot answer it. The target names a
        // folder that does not exist and holds a NUL character, which no path may contain, and
        // still the caller must hear back.
        Assert.True(s.Pump(() => status.Count == 4));
        Assert.Equal(-1, status[^1]);
    }

    [Fact]
    public void The_reply_cache_answers_when_offline_or_failing_but_never_instead_of_a_fresh_reply()
    {
        // The number in the reply rises with each successful request, which tells a fresh reply
        // from a cached one.
        int n = 0;
        bool fail = false;
        using var server = new LoopbackServer((_, resp) =>
        {
            if (fail) { resp.StatusCode = 500; return Array.Empty<byte>(); }
            return Encoding.UTF8.GetBytes("fresh reply " + (++n));
        });
        using var s = new ServiceScene();
        var api = ApiManager.Instance!;
        var url = server.Url("/data");
        var got = new List<(bool, string)>();
        api.getRequest(url, (ok, t) => got.Add((ok, t)), -1, true, true);
        Assert.True(s.Pump(() => got.Count == 1));
        api.getRequest(url, (ok, t) => got.Add((ok, t)), -1, true, true);
        Assert.True(s.Pump(() => got.Count == 2));
        Assert.Equal((true, "fresh reply 2"), got[1]); // online: asked again
        // From here the server answers with status 500, and the cached text stands in for it. It
        // is number 2, so the second reply had replaced the first in the cache.
        fail = true;
        api.getRequest(url, (ok, t) => got.Add((ok, t)), -1, true, false);
        Assert.True(s.Pump(() => got.Count == 3));
        Assert.Equal((true, "fresh reply 2"), got[2]); // the server failed: the cached reply
        s.Http.Reachability = NetworkReachability.Offline;
        // The count is taken after going offline and compared later, to show that no request left.
        int asked = server.Requests.Length;
        api.getRequest(url, (ok, t) => got.Add((ok, t)), -1, true, false);
        Assert.True(s.Pump(() => got.Count == 4));
        Assert.Equal((true, "fresh reply 2"), got[3]);
        Assert.Equal(asked, server.Requests.Length); // offline: not sent
        api.getRequest(server.Url("/never-cached"), (ok, t) => got.Add((ok, t)), -1, true, false);
        Assert.True(s.Pump(() => got.Count == 5));
        // With neither a connection nor a cached reply there is nothing to give, so the caller is
        // told of the failure instead of waiting forever.
        Assert.False(got[4].Item1);
    }

    [Fact]
    public void Short_replies_are_not_cached_and_text_posts_are_form_encoded()
    {
        using var server = new LoopbackServer((_, _) => Encoding.UTF8.GetBytes("ok"));
        using var s = new ServiceScene();
        var api = ApiManager.Instance!;
        bool done = false;
        api.postRequest(server.Url("/p"), "a b&c=é", (ok, _) => done = ok, 5, false, true);
        Assert.True(s.Pump(() => done));
        // The reply "ok" reached its caller but was too short to keep, and the cache gives an
        // empty string for an address it does not hold.
        Assert.Equal("", api.getCache(server.Url("/p")));
        var req = Assert.Single(server.Requests);
        // The whole text is encoded as one value: the space becomes a plus, & becomes %26, =
        // becomes %3D, and é becomes its two UTF-8 bytes C3 A9.
        Assert.Equal("a+b%26c%3D%C3%A9", Encoding.UTF8.GetString(req.Body));
        Assert.StartsWith("application/x-www-form-urlencoded", req.ContentType);
    }

    [Fact]
    public void Online_time_comes_from_the_date_header_in_local_wall_clock_milliseconds()
    {
        // The body stays empty, since the time is read from the Date header alone; a fixed date
        // makes the result predictable.
        using var server = new LoopbackServer((_, resp) => { resp.Headers["Date"] = "Fri, 01 May 2026 12:00:00 GMT"; return Array.Empty<byte>(); });
        var settings = new GameSettings { OnlineDateUrl = server.Url("/") };
        using var s = new ServiceScene(settings: settings);
        (bool ok, long ms)? got = null;
        ApiManager.Instance!.getTimeOnline((ok, ms) => got = (ok, ms));
        Assert.True(s.Pump(() => got != null));
        var utc = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The expected value is the UTC time plus the local offset valid on that date. In a zone
        // seven hours ahead this adds 25,200,000 ms.
        Assert.Equal((true, new DateTimeOffset(utc).ToUnixTimeMilliseconds() + (long)TimeZoneInfo.Local.GetUtcOffset(utc).TotalMilliseconds), got!.Value);
        // The scene holds this same settings object, so an emptied address takes effect at the
        // next call, which then answers false and -1.
        settings.OnlineDateUrl = "";
        // Cleared so that the pump below waits for the second answer and does not stop at the
        // first.
        got = null;
        ApiManager.Instance.getTimeOnline((ok, ms) => got = (ok, ms));
        Assert.True(s.Pump(() => got != null));
        Assert.Equal((false, -1L), got!.Value);
    }

    [Fact]
    public void Request_ids_only_rise_and_a_gift_code_reply_reaches_its_caller_once()
    {
        var gift = new GiftCodeAPI();
        // A free id is kept as asked. The second 1000 is moved up to 1001, while 5000 already lies
        // above the last one and stays.
        Assert.Equal(1000, gift.addQueueCallback(1000, _ => { }));
        Assert.Equal(1001, gift.addQueueCallback(1000, _ => { }));
        Assert.Equal(5000, gift.addQueueCallback(5000, _ => { }));
        Assert.Equal(3, gift.addQueueCallback(3, null)); // no callback: nothing kept
        GiftCodeOb? got = null;
        int calls = 0;
        // The returned id is used from here on, since it may differ from the one asked for.
        long id = gift.addQueueCallback(6000, r => { got = r; calls++; });
        gift.onLoadOk(id, "{\"message\":\"ok\",\"status\":1,\"rewards\":[{\"amount\":50,\"type\":0}]}");
        // The first reply has used up the callback, so a late error for the same id must find
        // nobody to call.
        gift.onLoadErr(id, "late");
        Assert.Equal((1, 1, 50), (calls, got!.status, got.rewards![0].amount));
        long bad = gift.addQueueCallback(7000, r => { got = r; calls++; });
        // Unreadable text still reaches the caller, with null for the result. The variable held
        // the earlier reply until now, so the null below can only come from this call.
        gift.onLoadOk(bad, "not json");
        Assert.Equal(2, calls);
        Assert.Null(got);
    }
}
