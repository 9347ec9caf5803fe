using Battle;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Platform;

/// <summary>The menu-side popups and tutorial steps the match screens open.</summary>
public interface IMatchMenus
{
    /// <summary>Adapts the settings popup, just shown (none when there is none), to where it was opened.</summary>
    void SettingShowWhere(Popup? settingPopup, ScreenName where);
    /// <summary>Offers the claim-ranking tutorial step pointing at <paramref name="target"/>.</summary>
    void StartTutorialClaimRanking(RectTransform? target);
    /// <summary>Ends the first claim-ranking step and offers the second on the menu's ranking button.</summary>
    void HandOverTutorialClaimRanking();
}
