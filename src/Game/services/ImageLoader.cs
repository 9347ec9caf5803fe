using System.Security.Cryptography;
using System.Text;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>Receives a downloaded picture; none when the download or the decoding failed.</summary>
public delegate void onLoadImageTexture(Picture? texture);

/// <summary>The sprite form of a picture request (the whole picture, as the toolkit draws it).</summary>
public delegate void onLoadImageSprite(Picture? sprite);

/// <summary>1 = done (downloaded and written, or already cached), -1 = failed.</summary>
public delegate void onDownloadFile(int status);

/// <summary>Small file helpers; failures are the caller's to catch.</summary>
public static class FileHandler
{
    public static byte[] readBytes(string path)
    {
        Log.Info("dodar: readBytes path=" + path);
        return Inkblade.Engine.DataFile.ReadBytes(path, DownLoadUtil.MaxFileBytes) ?? throw new FileNotFoundException("no such file", path);
    }

    /// <summary>Whole or not at all: a crash mid-write never leaves a truncated file under the final name.</summary>
    public static void writeBytes(string path, byte[] bytes)
    {
        Log.Info("dodar: writeBytes path=" + path);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static bool isExist(string path) => File.Exists(path);

    public static void delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}

/// <summary>One waiting picture request.</summary>
public sealed class Object4Imageloadder
{
    public int type;
    public string url = "";
    public onLoadImageTexture? cbTT;
    public onLoadImageSprite? cbSP;
    public bool isTexture;
    public int wImg, hImg;
}

/// <summary>
/// Downloads pictures once into the cache folder and hands them back decoded. One request at a time, the others
/// wait oldest first; a cached picture is served without asking the network.
/// </summary>
public sealed class ImageLoader : Component
{
    public static ImageLoader? Instance => FirstInstance<ImageLoader>.Get();

    onLoadImageTexture? _cbTT;
    onLoadImageSprite? _cbSP;
    public bool isloading;
    public readonly List<Object4Imageloadder> listLoad = new();

    /// <summary>The largest picture file taken (a remote address must not fill memory or the cache).</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    /// <summary>Longest cache name kept readable; longer stems are named by their hash.</summary>
    public const int MaxEncodedStem = 160;

    protected override void Awake()
    {
        FirstInstance<ImageLoader>.Claim(this);
    }

    protected override void OnDestroy() => FirstInstance<ImageLoader>.Release(this);

    public static void loadImageTexture(string url, int w, int h, onLoadImageTexture cb) => Live._loadimageTexture(url, w, h, cb);

    public static void LoadImageSprite(string url, int w, int h, onLoadImageSprite cb) => Live._loadimageSprite(url, w, h, cb);

    static ImageLoader Live => Instance ?? throw new InvalidOperationException("no ImageLoader in the scene");

    public void _loadimageTexture(string url, int w, int h, onLoadImageTexture? cb) =>
        Request(new Object4Imageloadder { url = url ?? "", cbTT = cb, isTexture = true, wImg = w, hImg = h });

    public void _loadimageSprite(string url, int w, int h, onLoadImageSprite? cb) =>
        Request(new Object4Imageloadder { url = url ?? "", cbSP = cb, isTexture = false, wImg = w, hImg = h });

    void Request(Object4Imageloadder req)
    {
        if (isloading)
        {
            listLoad.Add(req);
            return;
        }
        _cbTT = req.cbTT;
        _cbSP = req.cbSP;
        isloading = true;
        Download(req);
    }

    void Download(Object4Imageloadder req)
    {
        string name = url2nameData(req.url, 1);
        string file = Path.Combine(DownLoadUtil.pathCache(), name);
        if (File.Exists(file))
        {
            OffMainThread(() => FromCacheFile(file, name), req);
            return;
        }
        Runtime.GetSystem<HttpService>().Send(new HttpRequest { Url = req.url, MaxResponseBytes = MaxPictureBytes }, r =>
        {
            if (!r.IsSuccess)
            {
                Log.Warning("dodar: ImageLoader err=" + r.Error + " url=" + Log.Clean(req.url));
                Done(req, null);
                return;
            }
            OffMainThread(() =>
            {
                var pic = Picture.Decode(r.Bytes, out var why);
                if (pic == null) Log.Warning("dodar: ImageLoader picture refused " + Log.Clean(req.url) + ": " + why);
                // only a whole body is kept: one cut where the connection closed would be served for ever
                else if (r.BodyEndKnown) SaveToCacheFile(r.Bytes, file);
                return pic;
            }, req);
        });
    }

    /// <summary>
    /// Decodes on a worker (a large or hostile picture must not stall a frame) and hands the finished picture to
    /// the main thread whole.
    /// </summary>
    void OffMainThread(Func<Picture?> decode, Object4Imageloadder req)
    {
        var rt = Runtime;
        Task.Run(() =>
        {
            Picture? pic = null;
            try { pic = decode(); }
            catch (Exception e) { Log.Exception(e, "picture decode"); }
            rt.MainThread.Post(() => Done(req, pic));
        });
    }

    void Done(Object4Imageloadder req, Picture? pic)
    {
        isloading = false;
        if (IsDestroyed) return;
        // a failure answers too (with none), so a caller waiting on it can move on
        Hand(req.isTexture, pic);
        Next();
    }

    void Hand(bool isTexture, Picture? pic)
    {
        var tt = _cbTT;
        var sp = _cbSP;
        _cbTT = null;
        _cbSP = null;
        try
        {
            if (isTexture) tt?.Invoke(pic);
            else sp?.Invoke(CreateSprite(pic));
        }
        catch (Exception e) { Log.Exception(e, "picture callback"); }
    }

    void Next()
    {
        if (listLoad.Count == 0 || IsDestroyed) return;
        var next = listLoad[0];
        listLoad.RemoveAt(0);
        Request(next);
    }

    /// <summary>
    /// The cache file name of an address: the Base64 of its stem ("/" as "_") plus its ending, or a type ending when
    /// the address has none. Only letters and digits count as an ending, and an over-long stem is named by its
    /// SHA-256, so a name is always one plain file inside the cache folder.
    /// </summary>
    public static string url2nameData(string url, int typeData)
    {
        url ??= "";
        int i = url.LastIndexOf('.');
        int L = url.Length;
        string stem, ending;
        if (L - 6 < i && i < L - 2 && IsPlainEnding(url.AsSpan(i + 1)))
        {
            stem = url.Substring(0, i);
            ending = url.Substring(i);
        }
        else
        {
            stem = url;
            ending = typeData == 0 ? ".txt" : typeData == 1 ? ".jpg" : ".dat";
        }
        var bytes = Encoding.UTF8.GetBytes(stem);
        // the encoded length is known up front: 4 characters per 3 bytes
        if ((bytes.Length + 2) / 3 * 4 > MaxEncodedStem) return "h" + Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant() + ending;
        return Convert.ToBase64String(bytes).Replace('/', '_') + ending;
    }

    static bool IsPlainEnding(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    public static Picture? loadTexttureFromCache(string name, int w, int h) => FromCacheFile(Path.Combine(DownLoadUtil.pathCache(), name), name);

    /// <summary>Any thread: the path is the caller's, never the current runtime's.</summary>
    static Picture? FromCacheFile(string path, string name)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var pic = Picture.Decode(FileHandler.readBytes(path), out var why);
            if (pic == null)
            {
                // a damaged cache entry is dropped so the next request downloads it again
                Log.Warning("dodar: ImageLoader cache entry " + name + " unreadable: " + why);
                FileHandler.delete(path);
            }
            return pic;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("dodar: ImageLoader cache read err=" + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the downloaded file as it came (PNG or JPEG); readers decode by content.</summary>
    public static void saveBytesToCache(byte[] bytes, string name) => SaveToCacheFile(bytes, Path.Combine(DownLoadUtil.pathCache(), name));

    /// <summary>Any thread: the path is the caller's, never the current runtime's.</summary>
    static void SaveToCacheFile(byte[] bytes, string path)
    {
        try
        {
            FileHandler.writeBytes(path, bytes); // the folder is made by the atomic write
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("dodar: ImageLoader-saveTextturetocache err=" + e.Message);
        }
    }

    public static Picture? CreateSprite(Picture? texture) => texture;

    /// <summary>Writes a picture into the cache as PNG.</summary>
    public static void saveTextturetocache(Picture? texture, string name)
    {
        if (texture == null) return;
        try { saveBytesToCache(texture.EncodePng(), name); }
        catch (InvalidOperationException e) { Log.Warning("dodar: ImageLoader-saveTextturetocache err=" + e.Message); }
    }

    static string DataFile(string name) =>
        Path.Combine(Runtime.Current.Options.DataDir ?? DownLoadUtil.pathCache(), Path.GetFileName(name + ".png"));

    /// <summary>A picture kept in the data folder as "name.png" (the name stays one file name).</summary>
    public static void SaveTexture(Picture? texture, string name)
    {
        if (texture == null) return;
        try { AtomicFile.WriteAllBytes(DataFile(name), texture.EncodePng()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("dodar: ImageLoader-SaveTexture err=" + e.Message);
        }
    }

    public static void LoadSprite(string name, int width, int height, Action<Picture?>? action)
    {
        var path = DataFile(name);
        if (!File.Exists(path)) return;
        try
        {
            var pic = Picture.Decode(FileHandler.readBytes(path), out _);
            if (pic != null) action?.Invoke(pic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("dodar: ImageLoader-LoadSprite err=" + e.Message); }
    }

    public static void loadImageFB(string fbId, Action<Picture?>? s, int w, int h)
    {
        string url = "https://graph.facebook.com/" + Uri.EscapeDataString(fbId ?? "") + "/picture?width=" + w + "&height=" + h;
        LoadImageSprite(url, w, h, sp => s?.Invoke(sp));
    }
}
