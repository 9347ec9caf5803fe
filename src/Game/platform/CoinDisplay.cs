using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The coin counter, until the menus bring the real one: it shows the balance in short form and follows every
/// coin change; the screens show and hide its object directly.
/// </summary>
public class CoinDisplay : Singleton<CoinDisplay>
{
    public static readonly Vector2 MenuPosition = new(-138, -67);
    public static readonly Vector2 MatchPosition = new(-65, -67);

    bool _subscribed;

    /// <summary>What the counter shows.</summary>
    public string Text { get; private set; } = "";
    public Vector2 AnchoredPosition { get; private set; } = MenuPosition;

    /// <summary>Raised after the counter's text changed (the counter's label follows it).</summary>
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
        AnchoredPosition = value ? MenuPosition : MatchPosition;
    }

    void OnAddCoin(int oldValue, int newValue, float delay) => SetText(newValue);

    void SetText(long balance)
    {
        Text = dedezo.sdk.SdkUtil.convertMoneyToString(balance < 0 ? 0 : balance);
        TextChanged?.Invoke(Text);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) DataManager.OnAddCoin -= OnAddCoin;
        _subscribed = false;
        base.OnDestroy();
    }
}
