using Inkblade.Engine.UI;

namespace Battle;

/// <summary>Shown when a purchase needs more coins than the wallet holds.</summary>
public sealed class NotEnoughCoin : Popup
{
    public Button close = null!;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.NOTENOUGHCOIN;
        close.Cancels = true;
        close.OnClick.AddListener(Hide);
    }
}
