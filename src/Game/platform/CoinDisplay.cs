using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// The coin counter, until the menus bring the real one: it shows the balance in short form and follows every
/// coin change; the screens show and hide its object directly.
/// </summary>
public class CoinDisplay : Singleton<CoinDisplay>
{
    public static readonly Vector2 MenuPosition = new(-138, -67);
    public static readonly Vector2 MatchPosition = new(-65, -67);

    /// <summary>The counter's label; the one on the object or beneath unless set.</summary>
    public Label? coinText;
    bool _subscribed;

    /// <summary>What the counter shows.</summary>
    public string Text { get; private set; } = "";
    public Vector2 AnchoredPosition => GetComponent<RectTransform>()?.AnchoredPosition ?? _position;
    Vector2 _position = MenuPosition;

    /// <summary>Raised after the counter's text changed.</summary>
    public event Action<string>? TextChanged;

    public void Initialize()
    {
        if (!_subscribed)
        {
            DataManager.OnAddCoin += OnAddCoin;
            _subscribed = true;
        }
        SetText(DataManager.coin);
    }

    public void SetupPosition(bool value)
    {
        _position = value ? MenuPosition : MatchPosition;
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = _position;
    }

    void OnAddCoin(int oldValue, int newValue, float delay) => SetText(newValue);

    void SetText(long balance)
    {
        Text = dedezo.sdk.SdkUtil.convertMoneyToString(balance < 0 ? 0 : balance);
        var label = coinText ??= GameObject.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = Text;
        TextChanged?.Invoke(Text);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) DataManager.OnAddCoin -= OnAddCoin;
        _subscribed = false;
        base.OnDestroy();
    }
}
