using Inkblade.Engine.UI;
using Inkblade.Game.Platform;

namespace Battle;

/// <summary>What the match screens open of the menus: the settings popup and the claim-ranking hints.</summary>
public sealed class MenuPorts : IMatchMenus
{
    public void SettingShowWhere(Popup? settingPopup, ScreenName where) => (settingPopup as SettingPopup)?.ShowWhere(where);

    public void StartTutorialClaimRanking(RectTransform? target) => TutorialUtils.Start_Tutorial_ClaimRanking(target);

    public void HandOverTutorialClaimRanking()
    {
        TutorialUtils.End_Tutorial_ClaimRanking_1();
        var menu = UIManager.HasInstance ? UIManager.Instance!.GetScreen<MenuScreen>() : null;
        TutorialUtils.Start_Tutorial_ClaimRanking_2(menu?.ranking.RectTransform);
    }
}
