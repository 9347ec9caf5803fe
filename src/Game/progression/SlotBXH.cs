/*
 * Fills one board row with a name, a score and a rank picture; a label or image that is null is
 * simply skipped.
 */
using Inkblade.Engine;
using Inkblade.Engine.UI;

/// <summary>One row of the top-100 board.</summary>
public sealed class SlotBXH : Component
{
    public Label? UserNameText, ScoreText, PlaceText;
    public Image? IconRank;

    public void Active(string userName, string Score)
    {
        if (UserNameText != null) UserNameText.Text = userName;
        if (ScoreText != null) ScoreText.Text = Score;
    }

    public void UpdataIconRank(UiSprite icon) { if (IconRank != null) IconRank.Sprite = icon; }
}
