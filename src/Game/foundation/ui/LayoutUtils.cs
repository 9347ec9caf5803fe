using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;

/// <summary>
/// Fits a camera's viewport to the device's safe area. The engine draws every camera over the whole window, so on
/// the desktop (safe everywhere) this keeps the full rectangle.
/// </summary>
public class CameraPropertyOverrider : Component
{
    public bool isSafeAreaCamera = true;
    public bool useFullSize = true;
    public Camera2D? myCamera;

    Rect _viewport = new(0, 0, 1, 1);

    /// <summary>The camera's current viewport, normalised to 0..1.</summary>
    public Rect RectSize => _viewport;

    /// <summary>The viewport of the safe area over the base rectangle (the full screen or the current viewport).</summary>
    public Rect SafeSize
    {
        get
        {
            var screen = ScreenArea.Current;
            float w = screen.Width, h = screen.Height;
            var safe = screen.SafeArea;
            var b = useFullSize ? new Rect(0, 0, 1, 1) : RectSize;
            float fw = safe.Width / w, fh = safe.Height / h;
            return new Rect(safe.X / w + b.X / fw, safe.Y / h + b.Y / fh, fw / b.Width, fh / b.Height);
        }
    }

    /// <summary><paramref name="offset"/> is not used.</summary>
    public void UpdateCameraProperty(Rect offset = default)
    {
        myCamera ??= GetComponent<Camera2D>();
        _viewport = isSafeAreaCamera ? SafeSize : useFullSize ? new Rect(0, 0, 1, 1) : RectSize;
    }

    protected override void Start() => UpdateCameraProperty();
}

/// <summary>Keeps an interface canvas's left edge clear of the part of the screen outside the safe area.</summary>
public class CanvasPropertyOverrider : Component
{
    sealed class State { public int navigationBarHeight; }

    public bool isSafeCanvas = true;

    /// <summary>Pixels of the Android navigation bar; 0 until measured (and never measured on the desktop).</summary>
    public static int navigationBarHeight
    {
        get => Runtime.Current.Local<State>().navigationBarHeight;
        set => Runtime.Current.Local<State>().navigationBarHeight = value;
    }

    public Rect offset => new(0, 0, 0, navigationBarHeight);

    protected override void Start() => UpdateCanvasProperty();

    public void UpdateCanvasProperty()
    {
        if (!isSafeCanvas) return;
        var screen = ScreenArea.Current;
        var safe = screen.SafeArea;
        var inv = CultureInfo.InvariantCulture;
        Log.Info(string.Format(inv, "screen : xMax{0}, xMin{1}, x{2}", safe.XMax,
            "(" + safe.X.ToString(inv) + ", " + safe.Y.ToString(inv) + ")", screen.Width));
        var rect = RectTransform.Ensure(GameObject);
        rect.AnchorMin = new Vector2(1f - safe.XMax / screen.Width, 0f);
    }

    /// <summary>Only an Android activity has a navigation bar; elsewhere the height keeps its value.</summary>
    public static void GetNavigationBarHeight() { }

    /// <summary>The desktop's interface thread is the main thread: the work runs at the next frame.</summary>
    public static void RunOnAndroidUiThread(Action target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Runtime.Current.MainThread.Post(target);
    }
}

/// <summary>Lays out its layout group again, after an optional delay, when enabled.</summary>
public class RefreshLayoutGroup : Component
{
    public bool refreshOnEnable;
    public float delay;
    public LayoutGroup? group;

    protected override void Awake() => group ??= GetComponent<LayoutGroup>();

    protected override void OnEnable()
    {
        if (refreshOnEnable) StartCoroutine(Refresh(delay));
    }

    public IEnumerator Refresh(float wait)
    {
        yield return new WaitForSeconds(wait);
        var g = group;
        if (g == null || g.IsDestroyed) yield break;
        g.CalculateLayoutInputHorizontal();
        g.CalculateLayoutInputVertical();
        g.SetLayoutVertical();
        g.SetLayoutHorizontal();
    }
}

/// <summary>Swaps an object's sprite by index (on its world drawer or its interface image), and blinks between two.</summary>
public class ImageChange : Component
{
    public UiSprite?[] listSprite = Array.Empty<UiSprite?>();
    public Action<int>? changeCallBack;
    public ShapeRenderer? spriteRenderer;
    public Image? image;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<ShapeRenderer>();
        image ??= GetComponent<Image>();
    }

    public void ChangeImage(int index)
    {
        var drawer = spriteRenderer ??= GetComponent<ShapeRenderer>();
        if (drawer == null || listSprite.Length == 0) return;
        // past the end shows the last one
        index = Math.Clamp(index, 0, listSprite.Length - 1);
        SpriteLook.Apply(drawer, listSprite[index]);
        changeCallBack?.Invoke(index);
    }

    public void ChangeImageUI(int ind, bool navetiveSize)
    {
        var img = image ??= GetComponent<Image>();
        if (img == null) return;
        var sprite = ind >= 0 && ind < listSprite.Length ? listSprite[ind] : null;
        if (sprite == null)
        {
            img.Enabled = false;
            return;
        }
        img.Enabled = true;
        img.Sprite = sprite;
        changeCallBack?.Invoke(ind);
        if (navetiveSize) img.SetNativeSize();
    }

    public void ChangeAll(int index, bool UI)
    {
        Apply(this, index, UI);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<ImageChange>() is { } child) Apply(child, index, UI);
    }

    public void SetColorAll(Color color)
    {
        var own = spriteRenderer ??= GetComponent<ShapeRenderer>();
        if (own != null) own.Color = color;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<ShapeRenderer>() is { } drawer) drawer.Color = color;
    }

    public void SetDefautColor() => SetColorAll(Color.White);

    public void Fade() => FadeIn();

    public void FadeIn()
    {
        ChangeImage(1);
        Invoke(nameof(FadeOut), 0.3f);
    }

    public void FadeOut()
    {
        ChangeImage(0);
        Invoke(nameof(FadeIn), 0.3f);
    }

    public void StopFade() => CancelInvoke();

    static void Apply(ImageChange c, int index, bool ui)
    {
        if (ui) c.ChangeImageUI(index, false);
        else c.ChangeImage(index);
    }
}

/// <summary>A frame-time and frame-rate read-out drawn over everything.</summary>
public class FPSController : Component
{
    static readonly Color LabelColor = new(1f, 0.9372549f, 0f, 1f);

    /// <summary>The label's top-left corner as fractions of the screen's width and height.</summary>
    public float xShow;
    public float yShow = 0.5f;
    /// <summary>Smoothed frame time, seconds.</summary>
    public float deltaTime;

    string _text = "";
    int _tenthsShown = int.MinValue, _fpsShown = int.MinValue;

    public string Text => _text;

    protected override void Update() => deltaTime += (Runtime.Time.FrameDelta - deltaTime) * 0.1f;

    protected override void OnGUI()
    {
        var r = Runtime.Renderer;
        int w = r.Width, h = r.Height;
        Refresh();
        r.PushClip(new Rect(xShow * w, yShow * h, w, 100));
        r.DrawText(_text, new Vector2(xShow * w, yShow * h), h * 5 / 110, LabelColor, bold: true);
        r.PopClip();
    }

    /// <summary>Makes the text again only when what it shows changes.</summary>
    internal void Refresh()
    {
        float ms = deltaTime * 1000f, fps = 1f / deltaTime;
        int tenths = float.IsFinite(ms) ? (int)MathF.Round(ms * 10f) : int.MaxValue;
        int whole = float.IsFinite(fps) ? (int)MathF.Round(fps) : int.MaxValue;
        if (tenths == _tenthsShown && whole == _fpsShown) return;
        _tenthsShown = tenths;
        _fpsShown = whole;
        _text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
    }
}

/// <summary>Marks an enumeration field as a set of flags for the designers' editor; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumMask : Attribute { }

/// <summary>A read-only view of a dictionary (the dictionary itself, not a copy): every change fails.</summary>
public class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    const string ReadOnlyMessage = "This dictionary is read-only";

    readonly IDictionary<TKey, TValue> _dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        _dictionary = dictionary ?? throw new ArgumentNullException(nameof(dictionary));
    }

    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);
    public bool TryGetValue(TKey key, out TValue value) => _dictionary.TryGetValue(key, out value!);
    public ICollection<TKey> Keys => _dictionary.Keys;
    public ICollection<TValue> Values => _dictionary.Values;
    public int Count => _dictionary.Count;
    public bool IsReadOnly => true;
    public bool Contains(KeyValuePair<TKey, TValue> item) => _dictionary.Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public TValue this[TKey key]
    {
        get => _dictionary[key];
        set => throw ReadOnly();
    }

    public void Add(TKey key, TValue value) => throw ReadOnly();
    public void Add(KeyValuePair<TKey, TValue> item) => throw ReadOnly();
    public bool Remove(TKey key) => throw ReadOnly();
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnly();
    public void Clear() => throw ReadOnly();

    static NotSupportedException ReadOnly() => new(ReadOnlyMessage);
}
