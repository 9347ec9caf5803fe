/*
 * Fills a kill feed line with two names, colours them by match mode and plays its clip; a label or
 * animator that is null is skipped.
 */
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

/// <summary>The kill feed: who killed whom, in side colours in versus matches.</summary>
public class DeadAnnouncement : Component
{
    static Battle.GameManager Match => Battle.GameManager.Required;

    public Label? killerTxt;
    public Label? victimTxt;
    /// <summary>Its clip "Died" is the feed line's appearance.</summary>
    public ClipPlayer? animator;

    static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// With a null or empty killer nothing changes: the previous names stay and no clip plays.
    /// </summary>
    public void Setup(string killer, string victim, bool isTeam1)
    {
        if (string.IsNullOrEmpty(killer)) return;
        if (killerTxt != null) killerTxt.Text = killer;
        if (victimTxt != null) victimTxt.Text = victim ?? "";
        Color k, v;
        if (Match.gameMode == Battle.GAMEMODE.PVP)
        {
            // The flag tells the victim's side: true gives the victim Team1Color and the killer
            // Team2Color.
            v = isTeam1 ? MatchIcons.Team1Color : MatchIcons.Team2Color;
            k = isTeam1 ? MatchIcons.Team2Color : MatchIcons.Team1Color;
        }
        else
        {
            k = White;
            v = MatchIcons.Team2Color;
        }
        if (killerTxt != null) killerTxt.Color = k;
        if (victimTxt != null) victimTxt.Color = v;
        animator?.Play("Died");
    }
}
