/*
 * Builds and drives the service layer's own screens: the loading splash, the no-network notice,
 * the update offer and the rating popups. ServiceTemplates.Register ties each resource path to a
 * factory, so a screen is built when its factory runs, and BuildCanvas hands the SDK manager the
 * transforms and the overlay it works with. Popup factories switch the root off before adding the
 * controller and then fill its fields, because the controllers wire their buttons in Awake. A
 * screen's entry method, such as showLoading or showUpdate, then sets texts and state, and button
 * handlers close it. The splash runs on Update until its time is up and then reports to the SDK
 * manager.
 */
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

/// <summary>The loading splash: a bar that reaches 90 % at three quarters of its time and 100 % at the end.</summary>
public sealed class SplashLoadingCtr : Component
{
    /// <summary>
    /// Starting the splash needs the manager, while its end goes through the optional lookup below
    /// and still closes the screen when there is no manager.
    /// </summary>
    static SDKManager Sdk => SDKManager.Required;
    static SDKManager? SdkIfAny => SDKManager.Optional;

    public const float perStep = 0.75f;

    public Image? imgFill;
    public Label? txtFill;
    /// <summary>
    /// Any value but 0 makes the splash listen for the config; only 1 can also cut the total time
    /// to the minimum in showLoading.
    /// </summary>
    public int isWaitConfig;
    public float toTimeWait = 2f;
    public float minWait = 2f;
    /// <summary>
    /// 0 while no config has come, 1 once it has arrived, 2 after Update has used it to speed up.
    /// The third value keeps the speed-up a single step.
    /// </summary>
    public int stateGetCf;
    public float timestep1, timestep2, timeRun;
    public float kTime = 1f;
    bool _running, _ended;
    int _shownPercent = -1;

    /// <summary>
    /// Sets the timing and starts the bar; until this has run, Update does nothing. Both times are
    /// raised to at least 2 seconds. With time 8 and minwait 1 the splash lasts 8 seconds, or 2 if
    /// isWaitCondition is 1 and checkLvXaDu answers true.
    /// </summary>
    public void showLoading(float time, int isWaitCondition, float minwait)
    {
        GetComponent<RectTransform>()?.Stretch();
        Sdk.isAllowShowFirstOpen = false;
        toTimeWait = time;
        minWait = MathF.Max(minwait, 2f);
        stateGetCf = 0;
        isWaitConfig = isWaitCondition;
        if (isWaitCondition == 1 && GameHelper.checkLvXaDu()) toTimeWait = minWait;
        // The lower limit also keeps the total above zero, which FillAt divides by.
        if (toTimeWait < 2f) toTimeWait = 2f;
        if (isWaitConfig != 0) FIRhelper.CBGetconfig += onGetConfig;
        timeRun = 0;
        timestep1 = toTimeWait * perStep;
        timestep2 = toTimeWait - timestep1;
        SetFill(0);
        if (txtFill != null) txtFill.Text = "0%";
        // Matches the text just written, so the first frames at 0 % do not write it again.
        _shownPercent = 0;
        kTime = 1f;
        _running = true;
    }

    /// <summary>
    /// Only leaves a mark. Update acts on it once the minimum wait has passed, so an early config
    /// cannot cut the splash shorter than minWait.
    /// </summary>
    public void onGetConfig() => stateGetCf = 1;

    /// <summary>The bar's fill at a run time.</summary>
    public static float FillAt(float timeRun, float total)
    {
        // The first three quarters of the time fill 0 to 0.9, the last quarter the remaining 0.1.
        // With a total of 4 the step is at 3: a run time of 1.5 gives 0.45, 3 gives 0.9 and 3.5
        // gives 0.95. Past the total the result exceeds 1, so callers have to cap it.
        float step1 = total * perStep;
        return timeRun <= step1 ? timeRun * 0.9f / perStep / total : 0.9f + (timeRun - step1) * 0.1f / (total * 0.25f);
    }

    void SetFill(float f)
    {
        if (imgFill != null) imgFill.FillAmount = f;
    }

    protected override void Update()
    {
        if (!_running || _ended) return;
        // With the config in hand the rest runs at triple speed instead of jumping to the end. For
        // a total of 10 and a minimum of 2, a config that came at 1 second takes effect at 2, and
        // the remaining 8 seconds pass in about 2.7.
        if (stateGetCf == 1 && timeRun >= minWait)
        {
            kTime = 3f;
            stateGetCf = 2;
        }
        timeRun += Runtime.Time.DeltaTime * kTime;
        float fill = FillAt(timeRun, toTimeWait);
        SetFill(fill);
        // The cast drops the fraction, so 0.459 shows as 45. The cap covers the last frame, which
        // can run past the total.
        int pct = Math.Min(100, (int)(fill * 100));
        // the text only changes with the whole percent: no new string every frame
        if (txtFill != null && pct != _shownPercent)
        {
            _shownPercent = pct;
            txtFill.Text = pct.ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (timeRun < toTimeWait) return;
        // Set before the manager is told, so a further Update cannot report the end a second time.
        _ended = true;
        if (txtFill != null) txtFill.Text = "100%";
        var sdk = SdkIfAny;
        // The flag showLoading cleared is given back before the end is reported, so whatever
        // reacts to that report already finds it true.
        if (sdk != null) sdk.isAllowShowFirstOpen = true;
        // the match driver takes the signed-in name and picture on the splash's end event
        sdk?.onSplashFinishLoding();
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// CBGetconfig belongs to the type and outlives this screen; a handler left on it would keep
    /// the destroyed splash reachable and still be called. Removing one that was not added, as when
    /// isWaitConfig is 0, does nothing.
    /// </summary>
    protected override void OnDestroy() => FIRhelper.CBGetconfig -= onGetConfig;
}

/// <summary>Tells the player a match needs the network.</summary>
public sealed class PopupNoConnectionCtr : Component
{
    public Label? title, msgtxt;
    public Button? btOk;

    public const string DefaultTitle = "Warning!";
    public const string DefaultMessage = "Can't load new levels from server. Please check the connection and try again";

    /// <summary>
    /// Reads btOk once, so the button has to be assigned before the object first becomes active.
    /// </summary>
    protected override void Awake() => btOk?.OnClick.AddListener(() => GameObject.SetActive(false));

    /// <summary>
    /// Fills the texts but does not activate the object; that is up to the caller. A text that is
    /// null or shorter than six characters gives way to the language table's entry, with the
    /// constant handed along as default: "Error" has five letters and is replaced, "Failed" has six
    /// and is kept.
    /// </summary>
    public void show(string ti, string msg)
    {
        GetComponent<RectTransform>()?.Stretch();
        if (title != null) title.Text = ti is { Length: >= 6 } ? ti : MutilLanguage.getStringWithKeyNormal("no_connection_title", DefaultTitle);
        if (msgtxt != null) msgtxt.Text = msg is { Length: >= 6 } ? msg : MutilLanguage.getStringWithKeyNormal("no_connection_message", DefaultMessage);
    }

    public string Title => title?.Text ?? "";
    public string Message => msgtxt?.Text ?? "";
}

/// <summary>Offers an update: optional (with a close button) or forced.</summary>
public sealed class UpdateGameController : Component
{
    static GameHelper? Device => GameHelper.Optional;

    public Label? txtTitle, txtDes;
    public GameObject? btClose;
    public Button? btUpdate;
    /// <summary>
    /// 1 lets the update button close the popup as well, 2 hides the close button; with other
    /// values the popup stays open after the update button and can be closed by hand.
    /// </summary>
    public int statusUpdate;
    public string gameidUpdate = "";
    public string linkUpdate = "";

    protected override void Awake()
    {
        btUpdate?.OnClick.AddListener(onClickUpdate);
        btClose?.GetComponent<Button>()?.OnClick.AddListener(onclickClose);
    }

    /// <summary>
    /// Does nothing when verup is below the running version; an equal version still shows the
    /// popup. A title or description of three characters or fewer, or null, leaves the label as it
    /// was, which is the template's text on a first show.
    /// </summary>
    public void showUpdate(int verup, int status, string gameid, string link, string title, string des)
    {
        if (verup < AppConfig.verapp) return;
        btClose?.SetActive(status != 2);
        // Closing switches the parent off too, so both have to come back on for the popup to be
        // seen again.
        Transform.Parent?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        GetComponent<RectTransform>()?.Stretch();
        if (txtTitle != null && title is { Length: > 3 }) txtTitle.Text = title;
        if (txtDes != null && des is { Length: > 3 }) txtDes.Text = des;
        statusUpdate = status;
        // Null becomes an empty text here, so onClickUpdate can read the link's length without a
        // check.
        gameidUpdate = gameid ?? "";
        linkUpdate = link ?? "";
    }

    /// <summary>
    /// A link of four characters or more wins; a shorter one sends the player to the store page for
    /// gameidUpdate. Without a GameHelper the click opens nothing, though a popup of status 1 still
    /// closes.
    /// </summary>
    public void onClickUpdate()
    {
        if (statusUpdate == 1) onclickClose();
        var gh = Device;
        if (linkUpdate.Length >= 4) gh?.gotoLink(linkUpdate);
        else gh?.gotoStore(gameidUpdate);
    }

    public void onclickClose()
    {
        GameObject.SetActive(false);
        Transform.Parent?.GameObject.SetActive(false);
    }
}

/// <summary>Five stars and a rate button; four or five stars start the store review.</summary>
public sealed class PopupRateCtl : Component
{
    static GameHelper Device => GameHelper.Required;

    public readonly List<Image> stars = new();
    public int countStar;
    public Button? star1, star2, star3, star4, star5, Rate, Close;

    public static readonly Color StarOn = new(1f, 0.8f, 0.2f), StarOff = new(0.45f, 0.45f, 0.5f);

    protected override void Awake()
    {
        var buttons = new[] { star1, star2, star3, star4, star5 };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Each handler needs a number of its own. Capturing i would give all five the value
            // the loop ends with, since a for loop has a single variable.
            int n = i + 1;
            buttons[i]?.OnClick.AddListener(() => onclickStar(n));
        }
        Rate?.OnClick.AddListener(onClickRate);
        Close?.OnClick.AddListener(onClose);
    }

    /// <summary>
    /// Each time the popup becomes active the choice starts from no stars, so an earlier rating is
    /// not carried over.
    /// </summary>
    protected override void OnEnable() => onclickStar(0);

    public void onclickStar(int count)
    {
        countStar = count;
        // Star i stands for the rating i + 1: a count of 3 lights indexes 0 to 2, and 0 lights
        // none. The list therefore has to be in the same order as the buttons.
        for (int i = 0; i < stars.Count; i++) stars[i].Color = count >= i + 1 ? StarOn : StarOff;
    }

    /// <summary>
    /// Only four or five stars go to the store review, yet any count, even 0, stores the rated mark
    /// and closes. Leaving through onClose does not store it.
    /// </summary>
    public void onClickRate()
    {
        if (countStar > 3) Device.rate();
        PlayerPrefsUtil.isShowRate = 1;
        GameObject.SetActive(false);
    }

    public void onClose() => GameObject.SetActive(false);
}

/// <summary>The rating popup of the stacked-popup layer; nothing opens it in this game.</summary>
public sealed class RatePopupCtl : GamePlugins.SingletonPopup<RatePopupCtl>
{
    static GameHelper Device => GameHelper.Required;

    public readonly List<Image> stars = new();
    public int countStar = 5;

    /// <summary>
    /// Replaces the field's starting value of 5, so after opening the count is 0 until a star is
    /// chosen.
    /// </summary>
    protected override void OnEnable() => onclickStar(0);

    public void onclickStar(int count)
    {
        countStar = count;
        for (int i = 0; i < stars.Count; i++) stars[i].Color = count >= i + 1 ? PopupRateCtl.StarOn : PopupRateCtl.StarOff;
    }

    /// <summary>
    /// Closes first, then logs the count, for example user_rate_4, and asks for the review only
    /// above three stars. The invariant culture keeps the event name the same in each language.
    /// </summary>
    public void onClickRate()
    {
        OnCloseClick();
        FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "user_rate_{0}", countStar));
        if (countStar > 3) Device.rate();
    }

    public void CloseButton() => Hide(null, false);
}

/// <summary>The service layer's screens, built in code and registered under their resource paths.</summary>
public static class ServiceTemplates
{
    public static readonly Color Ink = new(0.09f, 0.09f, 0.12f);
    public static readonly Color Paper = new(0.96f, 0.95f, 0.91f);
    public static readonly Color Accent = new(0.85f, 0.25f, 0.2f);
    public static readonly Color Calm = new(0.25f, 0.45f, 0.7f);

    /// <summary>
    /// Stores factories only; no screen is built here. Each one captures the runtime, so the
    /// screens it builds belong to that runtime.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        var t = runtime.Templates;
        t.Register(SDKManager.SplashPath, () => Splash(runtime));
        t.Register(SDKManager.NoConnectionPath, () => NoConnection(runtime));
        t.Register(SDKManager.RatePath, () => RatePopup(runtime));
        t.Register(SDKManager.UpdatePath, () => UpdatePopup(runtime));
        t.Register(MyAdsOpen.PopupPath, () => MyAdsOpen.BuildPopup(runtime));
        t.Register(PopupMoreGames.PopupPath, () => PopupMoreGames.Build(runtime));
    }

    /// <summary>The canvas of the service layer: the splash's parent, and the wait overlay whose parent holds the popups.</summary>
    public static void BuildCanvas(Runtime runtime, SDKManager sdk)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "SdkCanvas", 900);
        var popups = UiFactory.CreateRect(canvas.Transform, "Popups");
        popups.Stretch();
        var overlay = UiFactory.CreateImage(popups.Transform, "PopupShowFirstAds", new Color(0, 0, 0, 0.55f));
        overlay.RectTransform.Stretch();
        // Takes the overlay's first child slot, which makes the loading label the second child.
        UiFactory.CreateRect(overlay.Transform, "Spacer").Stretch();
        var loading = Localised(UiFactory.CreateLabel(overlay.Transform, "Loading", "Loading...", 34f, Color.White), "loading");
        loading.RectTransform.Stretch();
        overlay.GameObject.SetActive(false);
        sdk.CanvasLoading = canvas.Transform;
        // the update popup has a layer of its own: closing it takes its parent down with it
        var updateLayer = UiFactory.CreateRect(popups.Transform, "UpdateLayer");
        updateLayer.Stretch();
        // UpdateGameController switches its parent off on closing; placed directly under Popups it
        // would hide the wait overlay and the other popups with it.
        sdk.canvasUpdate = updateLayer.Transform;
        sdk.PopupShowFirstAds = overlay.GameObject;
    }

    static RectTransform Root(Runtime runtime, string name)
    {
        var go = new GameObject(runtime, name);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// A dimmed screen with a centred card; answers the card. The dim is the root's own image, so the card is the
    /// first child (the one that squarish screens scale down).
    /// </summary>
    internal static RectTransform CardPanel(RectTransform root, Vector2 size)
    {
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var card = UiFactory.CreateImage(root.Transform, "Card", Paper, UiSprite.RoundedRect("card", Color.White, 0.08f, Ink, 4f));
        card.RectTransform.Place(UiFactory.Center, Vector2.Zero, size);
        return card.RectTransform;
    }

    static Label Text(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box, Color? color = null)
    {
        var l = UiFactory.CreateLabel(parent, name, text, size, color ?? Ink);
        l.RectTransform.Place(UiFactory.Center, pos, box);
        return l;
    }

    /// <summary>
    /// With a key the caption follows the language table; without one, as for the OK button, it
    /// keeps the text given here.
    /// </summary>
    static Button Btn(Transform parent, string name, string text, Color color, Vector2 pos, Vector2 size, string? key = null)
    {
        var b = UiFactory.CreateButton(parent, name, text, color, fontSize: 28f);
        b.RectTransform.Place(UiFactory.Center, pos, size);
        // the popup is built hidden: its caption is found among inactive children too
        if (key != null && b.GetComponentInChildren<Label>(true) is { } label) Localised(label, key);
        return b;
    }

    /// <summary>The label follows the language switch under its text key (its own text stays where the table has none).</summary>
    internal static Label Localised(Label label, string key)
    {
        // in the language in force from the start, also while the screen is still hidden
        label.Text = MutilLanguage.getStringWithKeyNormal(key, label.Text);
        label.GameObject.AddComponent<TextMutil>().key = key;
        return label;
    }

    static GameObject Splash(Runtime runtime)
    {
        var root = Root(runtime, "PopupSplashLoading");
        var bg = UiFactory.CreateImage(root.Transform, "Background", Ink);
        bg.RectTransform.Stretch();
        var title = UiFactory.CreateLabel(root.Transform, "Title", "INKBLADE", 84f, Paper);
        title.RectTransform.Place(UiFactory.Center, new Vector2(0, 90), new Vector2(900, 120));
        var tag = Localised(UiFactory.CreateLabel(root.Transform, "Tagline", "stick-figure fights", 28f, new Color(0.7f, 0.7f, 0.75f)), "splash_tagline");
        tag.RectTransform.Place(UiFactory.Center, new Vector2(0, 20), new Vector2(900, 40));
        var track = UiFactory.CreateImage(root.Transform, "Track", new Color(0.25f, 0.25f, 0.3f), UiSprite.RoundedRect("track", Color.White, 0.5f));
        track.RectTransform.Place(UiFactory.Center, new Vector2(0, -90), new Vector2(620, 26));
        var fill = UiFactory.CreateImage(track.Transform, "Fill", Accent, UiSprite.RoundedRect("fill", Color.White, 0.5f));
        fill.RectTransform.Stretch();
        // FillAmount is what SplashLoadingCtr writes each frame; the horizontal filled type turns
        // that number into a visible width inside the track.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var pct = UiFactory.CreateLabel(root.Transform, "Percent", "0%", 26f, Paper);
        pct.RectTransform.Place(UiFactory.Center, new Vector2(0, -135), new Vector2(300, 40));
        // The root stays active here, unlike the popups. The controller has no Awake that would
        // need its fields, and its Update waits for showLoading.
        var ctr = root.GameObject.AddComponent<SplashLoadingCtr>();
        ctr.imgFill = fill;
        ctr.txtFill = pct;
        return root.GameObject;
    }

    static GameObject NoConnection(Runtime runtime)
    {
        var root = Root(runtime, "PopupNotConnection");
        var card = CardPanel(root, new Vector2(640, 340));
        var icon = UiFactory.CreateImage(card.Transform, "Icon", Accent, UiSprite.Circle("warn", Color.White));
        icon.RectTransform.Place(UiFactory.Center, new Vector2(0, 120), new Vector2(56, 56));
        var mark = UiFactory.CreateLabel(icon.Transform, "Mark", "!", 40f, Color.White);
        mark.RectTransform.Stretch();
        // built inactive so that its wiring runs before the first show fills the texts
        root.GameObject.SetActive(false);
        var ctr = root.GameObject.AddComponent<PopupNoConnectionCtr>();
        ctr.title = Text(card.Transform, "Title", PopupNoConnectionCtr.DefaultTitle, 40f, new Vector2(0, 62), new Vector2(560, 50));
        ctr.msgtxt = Text(card.Transform, "Message", PopupNoConnectionCtr.DefaultMessage, 26f, new Vector2(0, -10), new Vector2(560, 100));
        ctr.btOk = Btn(card.Transform, "Ok", "OK", Calm, new Vector2(0, -110), new Vector2(220, 64));
        return root.GameObject;
    }

    static GameObject RatePopup(Runtime runtime)
    {
        var root = Root(runtime, "PopupRate");
        var card = CardPanel(root, new Vector2(640, 380));
        // Switched off before the controller is added: its Awake wires star1 to star5, Rate and
        // Close, and these are only assigned further down.
        root.GameObject.SetActive(false);
        var ctr = root.GameObject.AddComponent<PopupRateCtl>();
        Localised(Text(card.Transform, "Title", "Enjoying Inkblade?", 40f, new Vector2(0, 130), new Vector2(560, 50)), "rate_title");
        Localised(Text(card.Transform, "Message", "Tap a star to rate the game", 26f, new Vector2(0, 80), new Vector2(560, 40)), "rate_message");
        var starButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var b = UiFactory.CreateButton(card.Transform, "Star" + (i + 1), "", Color.Clear, UiSprite.Solid("hit", Color.Clear));
            // Centres lie at -180, -90, 0, 90 and 180, so the 80 wide buttons leave gaps of 10 and
            // the row stays centred on the card.
            b.RectTransform.Place(UiFactory.Center, new Vector2(-180 + i * 90, 10), new Vector2(80, 80));
            var star = UiFactory.CreateImage(b.Transform, "Star", PopupRateCtl.StarOff, UiSprite.Icon("star", UiGlyph.Star, Color.White));
            star.RectTransform.Stretch();
            // The star lies over its button and must let the press through to it.
            star.RaycastTarget = false;
            ctr.stars.Add(star);
            starButtons[i] = b;
        }
        (ctr.star1, ctr.star2, ctr.star3, ctr.star4, ctr.star5) = (starButtons[0], starButtons[1], starButtons[2], starButtons[3], starButtons[4]);
        ctr.Rate = Btn(card.Transform, "Rate", "RATE", Accent, new Vector2(110, -120), new Vector2(200, 64), "rate_button");
        ctr.Close = Btn(card.Transform, "Close", "LATER", Calm, new Vector2(-110, -120), new Vector2(200, 64), "later_button");
        return root.GameObject;
    }

    static GameObject UpdatePopup(Runtime runtime)
    {
        var root = Root(runtime, "PopupUpdate");
        var card = CardPanel(root, new Vector2(660, 360));
        root.GameObject.SetActive(false);
        var ctr = root.GameObject.AddComponent<UpdateGameController>();
        // Neither text has a language key, because showUpdate puts its own title and description
        // here; these stay when it is given none long enough.
        ctr.txtTitle = Text(card.Transform, "Title", "New version", 40f, new Vector2(0, 110), new Vector2(580, 50));
        ctr.txtDes = Text(card.Transform, "Description", "A new version of the game is ready. Update to keep playing with the latest fighters.", 26f,
            new Vector2(0, 20), new Vector2(580, 110));
        ctr.btUpdate = Btn(card.Transform, "Update", "UPDATE", Accent, new Vector2(0, -110), new Vector2(240, 64), "update_button");
        var close = UiFactory.CreateButton(card.Transform, "Close", "", Ink, UiSprite.Icon("close", UiGlyph.Close, Color.White, Ink));
        close.RectTransform.Place(UiFactory.TopRight, new Vector2(-10, -10), new Vector2(48, 48));
        // The controller keeps the object rather than the button, since it hides the whole thing
        // for a forced update and looks up the Button on it in Awake.
        ctr.btClose = close.GameObject;
        return root.GameObject;
    }
}
