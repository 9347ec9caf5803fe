using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The balance label over the lobby and the result screens. Every coin change counts the label from the old to the
/// new balance after the change's own delay, with coins flying in on gains; large balances are written short.
/// </summary>
public class CoinDisplay : Singleton<CoinDisplay>
{
    static UIManager? Ui => UIManager.Optional;
    static CoinFx? Flash => CoinFx.Optional;

    /// <summary>Over the plain lobby.</summary>
    public static readonly Vector2 MenuPosition = new(-138, -67);
    /// <summary>While a panel or popup is open over the lobby (and on the result screens).</summary>
    public static readonly Vector2 MatchPosition = new(-65, -67);
    /// <summary>Seconds a count takes.</summary>
    public const float CountTime = 1f;

    public Label? coinText;
    /// <summary>Played each time a flying coin arrives.</summary>
    public UiBurst? coinFX;

    bool _subscribed;
    Tween _count;
    int _shown;
    Action<int>? _onStep;
    Action? _onDone;
    Action? _onCoinArrived;

    /// <summary>What the counter shows.</summary>
    public string Text { get; private set; } = "";
    public Vector2 AnchoredPosition => GetComponent<RectTransform>()?.AnchoredPosition ?? _position;
    Vector2 _position = MenuPosition;

    /// <summary>Raised after the counter's text changed.</summary>
    public event Action<string>? TextChanged;

    /// <summary>
    /// Where a closing popup leaves the counter: over the plain lobby its lobby place, over a lobby panel that is still
    /// open (equipment, levels, bosses) the panels' place.
    /// </summary>
    public static void BackFromPopup()
    {
        if (!HasInstance) return;
        var menu = Ui?.GetScreen<MenuScreen>();
        bool panelOpen = menu != null && menu.GameObject.ActiveSelf && (menu.equipmentScreen.GameObject.ActiveSelf
            || menu.levelPanel.GameObject.ActiveSelf || menu.bossLevelPanel.GameObject.ActiveSelf);
        Instance!.SetupPosition(!panelOpen);
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            DataManager.OnAddCoin += SetCoinText;
            _subscribed = true;
        }
        _onStep ??= v => { _shown = v; Show(v); };
        // several changes in a row: the last count ends on what the wallet holds, whatever order they finish in
        _onDone ??= () => { _shown = DataManager.coin; Show(_shown); };
        _onCoinArrived ??= () => coinFX?.Play();
        _count.Kill();
        _shown = DataManager.coin;
        Show(_shown);
    }

    /// <summary>From the wallet, before it changes: counts from what is shown to <paramref name="endValue"/>.</summary>
    public void SetCoinText(int startValue, int endValue, float delayTime)
    {
        // a count still running goes on from where it is rather than jumping back
        int from = _count.IsActive ? _shown : startValue;
        _count.Kill();
        _shown = from;
        Show(from);
        _count = Tween.Count(from, endValue, CountTime, _onStep!).SetDelay(MathF.Max(0f, delayTime)).SetRealTime().SetTarget(this)
            .OnComplete(_onDone!);
        if (startValue < endValue) Flash?.PlayFx(_onCoinArrived);
    }

    /// <summary>The short form: plain below 100,000, then K, M and B (whole thousands, millions, billions).</summary>
    public static string ConvertMoneyToString(long money)
    {
        if (money < 100_000) return money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (money < 1_000_000) return (money / 1_000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K";
        if (money < 1_000_000_000) return (money / 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "M";
        return (money / 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "B";
    }

    public void SetupPosition(bool value)
    {
        _position = value ? MenuPosition : MatchPosition;
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = _position;
    }

    // the label changes only when the shown number does, so a count costs one short text per new value
    int _lastShown = int.MinValue;

    void Show(int value)
    {
        if (value == _lastShown && Text.Length > 0) return;
        _lastShown = value;
        Text = ConvertMoneyToString(value < 0 ? 0 : value);
        var label = coinText ??= GameObject.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = Text;
        TextChanged?.Invoke(Text);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) DataManager.OnAddCoin -= SetCoinText;
        _subscribed = false;
        _count.Kill();
        base.OnDestroy();
    }
}
