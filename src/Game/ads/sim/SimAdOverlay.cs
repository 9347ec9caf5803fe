using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Ads;

/// <summary>
/// Where the desktop network's ads are drawn: a full-screen panel with its countdown and close button (with a reward
/// line for rewarded ads) and banner strips. While a panel covers the game the game's clock stands still, as a
/// phone's game stops behind an ad, and it runs again when the panel goes, however the ad ended.
/// </summary>
public sealed class SimAdOverlay : Component
{
    public const int SortOrder = 30000;
    const string BridgeObject = "GameAdsHelperBridge";

    static readonly (string brand, string line, Color color)[] Creatives =
    {
        ("QUILLSTORM", "Ink pens that never blot mid-fight", new Color(0.16f, 0.36f, 0.78f)),
        ("PAPER DOJO", "Sketchbooks tough enough for a stick hero", new Color(0.80f, 0.30f, 0.22f)),
        ("STROKE & CO.", "Brushes for every line you draw", new Color(0.20f, 0.58f, 0.36f)),
    };

    Canvas _canvas = null!;
    GameObject _panel = null!;
    Label _brand = null!, _line = null!, _tag = null!, _countdown = null!, _reward = null!;
    Label _install = null!;
    Image _art = null!;
    Button _close = null!;
    readonly Dictionary<object, (RectTransform rect, Label text)> _banners = new();
    readonly Stack<(RectTransform rect, Label text)> _spareBanners = new();
    int _creative;
    Thread _mainThread = null!;

    SimAdKind _kind;
    float _left, _autoLeft;
    int _shownSecond = -1;
    Action<bool>? _onClosed;
    float _savedTimeScale = 1f;

    public bool IsOpen => _onClosed != null;
    public SimAdKind OpenKind => _kind;
    /// <summary>Seconds until the close button may end the ad (interstitials) or the reward is earned (rewarded).</summary>
    public float SecondsLeft => _left;
    public int BannerCount => _banners.Count;

    public static SimAdOverlay Create(Runtime runtime)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "SimAdOverlay", SortOrder);
        var o = canvas.GameObject.AddComponent<SimAdOverlay>();
        o._canvas = canvas;
        o._mainThread = Thread.CurrentThread;
        o.Build();
        return o;
    }

    void Build()
    {
        var root = _canvas.Transform;
        var dim = UiFactory.CreateImage(root, "AdPanel", new Color(0.07f, 0.07f, 0.09f));
        dim.RectTransform.Stretch();
        _panel = dim.GameObject;

        var card = UiFactory.CreateImage(dim.Transform, "Card", Color.White, UiSprite.RoundedRect("ad_card", Color.White, 0.06f));
        card.RectTransform.Place(UiFactory.Center, new Vector2(0, 10), new Vector2(860, 500));
        _art = UiFactory.CreateImage(card.Transform, "Art", Creatives[0].color, UiSprite.RoundedRect("ad_art", Color.White, 0.08f));
        _art.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(780, 250));
        _brand = UiFactory.CreateLabel(_art.Transform, "Brand", "", 76f, Color.White);
        _brand.Bold = true;
        _brand.RectTransform.Stretch();
        _line = UiFactory.CreateLabel(card.Transform, "Line", "", 32f, new Color(0.15f, 0.15f, 0.18f));
        _line.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(800, 48));
        _reward = UiFactory.CreateLabel(card.Transform, "Reward", "", 28f, new Color(0.72f, 0.46f, 0.05f));
        _reward.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 40));
        // the words come from the text table when an ad shows, in the language of that moment
        var install = UiFactory.CreateButton(card.Transform, "Install", "", new Color(0.1f, 0.62f, 0.3f));
        _install = UiFactory.CreateLabel(install.Transform, "Label", "", 26f, Color.White);
        _install.RectTransform.Stretch();
        install.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 56));
        install.Interactable = false;

        _tag = UiFactory.CreateLabel(dim.Transform, "Tag", "", 24f, new Color(1f, 0.85f, 0.2f));
        _tag.RectTransform.Place(UiFactory.TopLeft, new Vector2(60, -34), new Vector2(300, 40));
        _tag.Alignment = TextAnchor.MiddleLeft;
        _countdown = UiFactory.CreateLabel(dim.Transform, "Countdown", "", 26f, Color.White);
        _countdown.RectTransform.Place(UiFactory.TopRight, new Vector2(-150, -34), new Vector2(220, 40));
        _countdown.Alignment = TextAnchor.MiddleRight;
        _close = UiFactory.CreateButton(dim.Transform, "Close", "", Color.White, UiSprite.Icon("ad_close", UiGlyph.Close, Color.White, new Color(0.3f, 0.3f, 0.36f)));
        _close.RectTransform.Place(UiFactory.TopRight, new Vector2(-34, -34), new Vector2(48, 48));
        _close.OnClick.AddListener(ClosePressed);
        _panel.SetActive(false);
    }

    /// <summary>Opens the panel; <paramref name="onClosed"/> hears, when it goes, whether the countdown had ended.</summary>
    public void OpenFullScreen(SimAdKind kind, string network, float seconds, float autoClose, Action<bool> onClosed)
    {
        // one panel at a time: an open one ends as if closed at once
        if (IsOpen) Finish(false);
        _kind = kind;
        _left = MathF.Max(0, seconds);
        _autoLeft = autoClose;
        _shownSecond = -1;
        _onClosed = onClosed;
        var c = Creatives[_creative++ % Creatives.Length];
        _brand.Text = c.brand;
        _art.Color = c.color;
        _line.Text = c.line;
        _tag.Text = T("ad_tag", "Ad") + " · " + network;
        _install.Text = T("ad_learn_more", "LEARN MORE");
        _reward.Text = "";
        Refresh();
        _panel.SetActive(true);
        _savedTimeScale = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        SendBridge("gameIsResignActive");
    }

    void SendBridge(string message)
    {
        if (Runtime.Scene.Find(BridgeObject) != null) Runtime.Messages.Send(BridgeObject, message, "");
    }

    bool Earned => _left <= 0;

    /// <summary>Interstitials close once their countdown ends; a rewarded ad may be closed early, without its reward.</summary>
    public bool CanClose => IsOpen && (_kind == SimAdKind.Rewarded || Earned);

    void ClosePressed()
    {
        if (CanClose) Finish(Earned);
    }

    /// <summary>Closes the panel as the player would (refused while an interstitial's countdown runs).</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Finish(Earned);
        return true;
    }

    void Finish(bool earned)
    {
        var cb = _onClosed;
        _onClosed = null;
        _panel.SetActive(false);
        Runtime.Time.TimeScale = _savedTimeScale;
        SendBridge("gameIsBecomeActive");
        cb?.Invoke(earned);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (_left > 0) _left = MathF.Max(0, _left - dt);
        Refresh();
        if (Input.GetKeyDown(Key.Escape) && CanClose)
        {
            Finish(Earned);
            return;
        }
        if (_autoLeft > 0)
        {
            _autoLeft -= dt;
            if (_autoLeft <= 0) Finish(Earned);
        }
    }

    void Refresh()
    {
        int second = (int)MathF.Ceiling(_left);
        if (second == _shownSecond) return;
        _shownSecond = second;
        bool rewarded = _kind == SimAdKind.Rewarded;
        _close.GameObject.SetActive(rewarded || second <= 0);
        _countdown.Text = second > 0 ? T(rewarded ? "ad_reward_in" : "ad_close_in", rewarded ? "Reward in {0}" : "Close in {0}").Replace("{0}", second.ToString(System.Globalization.CultureInfo.InvariantCulture)) : "";
        if (rewarded) _reward.Text = second > 0 ? T("ad_watch_to_end", "Watch to the end to earn your reward") : T("ad_reward_earned", "Reward earned! Close the ad to collect it");
    }

    static string T(string key, string english) => global::MutilLanguage.getStringWithKeyNormal(key, english);

    // ---- banners: callable from the network's thread ----

    void OnMain(Action work)
    {
        if (Thread.CurrentThread == _mainThread) work();
        else Runtime.MainThread.Post(work);
    }

    public void ShowBanner(object owner, bool bottom, float dxCenter, string? network) => OnMain(() =>
    {
        if (IsDestroyed) return;
        if (!_banners.TryGetValue(owner, out var b))
        {
            b = _spareBanners.Count > 0 ? _spareBanners.Pop() : MakeBanner();
            _banners[owner] = b;
        }
        if (network != null)
        {
            var c = Creatives[_creative++ % Creatives.Length];
            // the brand and its line are the advertiser's own words; only the tag is the game's
            b.text.Text = T("ad_tag", "Ad") + "   " + c.brand + " · " + c.line;
            b.text.Color = c.color;
        }
        Place(b.rect, bottom, dxCenter);
        b.rect.GameObject.SetActive(true);
    });

    public void MoveBanner(object owner, bool bottom, float dxCenter) => OnMain(() =>
    {
        if (!IsDestroyed && _banners.TryGetValue(owner, out var b)) Place(b.rect, bottom, dxCenter);
    });

    public void HideBanner(object owner) => OnMain(() =>
    {
        if (IsDestroyed || !_banners.Remove(owner, out var b)) return;
        b.rect.GameObject.SetActive(false);
        _spareBanners.Push(b);
    });

    public Rect BannerFrame(object owner) =>
        _banners.TryGetValue(owner, out var b) ? b.rect.ScreenRect : default;

    (RectTransform, Label) MakeBanner()
    {
        var strip = UiFactory.CreateImage(_canvas.Transform, "Banner", new Color(0.97f, 0.97f, 0.95f),
            UiSprite.RoundedRect("ad_banner", Color.White, 0.12f, new Color(0.2f, 0.2f, 0.25f), 2f));
        var text = UiFactory.CreateLabel(strip.Transform, "Text", "", 22f, new Color(0.12f, 0.12f, 0.16f));
        text.RectTransform.Stretch();
        // drawn over the match's controls, it must not take their touches
        strip.RaycastTarget = false;
        text.RaycastTarget = false;
        strip.Transform.SetAsFirstSibling();
        return (strip.RectTransform, text);
    }

    static void Place(RectTransform rect, bool bottom, float dxCenter)
    {
        // 320 x 50 points at the reference scale
        rect.Place(bottom ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f), new Vector2(dxCenter, 0), new Vector2(640, 64));
    }
}
