using Inkblade.Engine.UI;

namespace Battle;

/// <summary>A reward notice; nothing shows it yet.</summary>
public sealed class RewardPopup : Popup
{
    public Button closeBtn = null!;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.REWARD;
        closeBtn.OnClick.AddListener(Hide);
    }
}
