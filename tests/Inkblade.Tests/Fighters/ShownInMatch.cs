using Battle;

namespace Inkblade.Tests.Fighters;

/// <summary>What the game's own in-match screen shows of the fighters: the kill feed, the score board, the respawn countdown.</summary>
static class ShownInMatch
{
    /// <summary>Puts the in-match screen up, as a level start does (its countdowns run only while it shows).</summary>
    public static IngameScreen Up(GameManager gm)
    {
        UIManager.Instance!.ActiveScreen<IngameScreen>(false);
        return gm.ingameScreen;
    }

    /// <summary>
    /// The kill feed's line: the two names, and whether the victim wears the player's side's colour (the sides have
    /// colours in versus matches only).
    /// </summary>
    public static (string killer, string victim, bool victimTeam1) Feed(GameManager gm)
    {
        var feed = gm.ingameScreen.announcement!;
        return (feed.killerTxt!.Text, feed.victimTxt!.Text, feed.victimTxt.Color == Inkblade.Game.Match.MatchIcons.Team1Color);
    }

    /// <summary>The feed's line is appearing (its clip runs for a few seconds after each line).</summary>
    public static bool FeedPlayed(GameManager gm) => gm.ingameScreen.announcement!.animator!.IsPlayingClip("Died");

    /// <summary>Blank names and no appearance playing: a later line shows as a change.</summary>
    public static void ClearFeed(GameManager gm)
    {
        var feed = gm.ingameScreen.announcement!;
        feed.killerTxt!.Text = "";
        feed.victimTxt!.Text = "";
        feed.animator!.Stop();
    }

    /// <summary>The board with one row per record, in the given order, as a match start lays it out.</summary>
    public static void Board(GameManager gm, params CharacterMatchInfo[] records) =>
        gm.ingameScreen.scoreBoard!.InitializeScoreBoard(records.ToList());

    /// <summary>The score board's rows, top to bottom: (record id, shown score).</summary>
    public static (int id, string score)[] Rows(GameManager gm) =>
        gm.ingameScreen.scoreBoard!.elements.Select(r => (r.info!.id, r.score!.Text)).ToArray();
}
