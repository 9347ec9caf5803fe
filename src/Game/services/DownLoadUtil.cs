/*
 * Fetches files over HTTP into a cache folder or a path the caller gives, and reports through a
 * callback with 1 for a file that is in place and -1 for a failure. The static download methods go
 * through Start, which answers at once from the cache where it can and otherwise hands over to
 * doDownloadData on the live instance. That method runs a single request at a time: isloading
 * marks it, _cb holds its callback, and later requests wait in listLoad. The answer handler writes
 * the file, calls back, then starts the next waiting request.
 */
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>
/// Keeps the four arguments of a request that arrived while another was running, so that it can be
/// replayed unchanged later.
/// </summary>
public sealed class Object4DownloadUtil
{
    public string url = "";
    public string path = "";
    /// <summary>
    /// 0 is text, 1 a picture and 2 data, as the three static download methods pass it.
    /// </summary>
    public int typeData;
    public onDownloadFile? cb;
}

/// <summary>Downloads text, picture and data files, one at a time, into the cache folder (or a given path).</summary>
public sealed class DownLoadUtil : Component
{
    /// <summary>The largest file taken into the cache.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    public static DownLoadUtil? Instance => FirstInstance<DownLoadUtil>.Get();

    /// <summary>
    /// Callback of the running request only; one field is enough because isloading admits no second
    /// request, and waiting ones carry their own.
    /// </summary>
    onDownloadFile? _cb;
    public bool isloading;
    public readonly List<Object4DownloadUtil> listLoad = new();

    protected override void Awake()
    {
        FirstInstance<DownLoadUtil>.Claim(this);
        // Only the instance that holds the claim sweeps, so a duplicate leaves the folder alone.
        // Without a data folder nothing is swept, although pathCache would still give a temporary
        // folder.
        if (Instance == this && !string.IsNullOrEmpty(Runtime.Options.DataDir)) AtomicFile.SweepStaleTemporariesIn(pathCache());
    }

    protected override void OnDestroy() => FirstInstance<DownLoadUtil>.Release(this);

    /// <summary>The cache folder under the data folder (a temporary one when the runtime has no data folder).</summary>
    public static string pathCache()
    {
        var dir = Runtime.Current.Options.DataDir;
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "inkblade-nodata");
        return Path.Combine(dir, "caches");
    }

    public static void checkDirecCache()
    {
        // A failure here is only logged; the write that follows then fails by itself and gives the
        // caller -1.
        try { Directory.CreateDirectory(pathCache()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("dodar: ex=" + e.Message); }
    }

    public static void downloadText(string url, string path, onDownloadFile? cb) => Start("dodar: downloadText=", url, path, 0, cb);
    public static void downloadImg(string url, string path, onDownloadFile? cb) => Start("dodar: downloadImg=", url, path, 1, cb);
    public static void downloadData(string url, string path, onDownloadFile? cb) => Start("dodar: downloadData=", url, path, 2, cb);

    static void Start(string line, string url, string path, int type, onDownloadFile? cb)
    {
        Log.Info(line + Log.Clean(url));
        var dl = Instance;
        if (dl == null) return;
        // A null path or one of up to two characters means "use the cache", with a file name
        // derived from the url and the type. A longer path skips the existence check below and is
        // downloaded again on each call.
        if (path == null || path.Length <= 2)
        {
            path = Path.Combine(pathCache(), ImageLoader.url2nameData(url, type));
            if (File.Exists(path))
            {
                // Runs before the static call returns, so a caller must be ready for its callback
                // at once.
                cb?.Invoke(1);
                return;
            }
        }
        dl.doDownloadData(url, path, type, cb);
    }

    public void doDownloadData(string url, string path, int typeData, onDownloadFile? cb)
    {
        if (isloading)
        {
            Log.Info("dodar: DownLoadUtil-doDownloadData: pending");
            listLoad.Add(new Object4DownloadUtil { url = url, path = path, typeData = typeData, cb = cb });
            return;
        }
        _cb = cb;
        isloading = true;
        Log.Info("dodar: DownLoadUtil=" + Log.Clean(url) + ", type=" + typeData);
        Runtime.GetSystem<HttpService>().Send(new HttpRequest { Url = url ?? "", MaxResponseBytes = MaxFileBytes }, r =>
        {
            // The state is cleared before the callback runs, so the callback may itself start a
            // download; clearing it afterwards would wipe that new request's state.
            isloading = false;
            var done = _cb;
            _cb = null;
            int status;
            if (r.IsSuccess && !r.BodyEndKnown)
            {
                // no length and no chunked end: the connection's close may have cut it anywhere
                Log.Warning("dodar: DownLoadUtil err=the answer's end is not known (no length, not chunked); not kept");
                status = -1;
            }
            else if (r.IsSuccess)
            {
                try
                {
                    checkDirecCache();
                    // written beside and renamed when whole: a failed write never leaves a partial file that a
                    // later request would take for a finished download
                    if (typeData == 0) AtomicFile.WriteAllText(path, r.Text);
                    else AtomicFile.WriteAllBytes(path, r.Bytes);
                    Log.Info("dodar: DownLoadUtil done 1");
                    status = 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Warning("dodar: DownLoadUtil err write file err=" + typeData);
                    Log.Warning("dodar: DownLoadUtil err write file err=" + e.Message);
                    status = -1;
                }
            }
            else
            {
                Log.Warning("dodar: DownLoadUtil err=" + r.Error);
                status = -1;
            }
            // A throwing callback is logged here, so it cannot keep the waiting requests below
            // from starting.
            try { done?.Invoke(status); }
            catch (Exception e) { Log.Exception(e, "download callback"); }
            // The oldest waiting request goes first. If the callback has just started a download,
            // doDownloadData puts this one back at the end of the list instead of running two
            // together.
            if (listLoad.Count > 0 && !IsDestroyed)
            {
                var next = listLoad[0];
                listLoad.RemoveAt(0);
                doDownloadData(next.url, next.path, next.typeData, next.cb);
            }
        });
    }
}
