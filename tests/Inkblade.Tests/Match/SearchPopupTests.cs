/*
 * Checks the search popups shown before a match: which slots appear and where, when names are
 * revealed, where rank icons come from, how the counter moves and how the search hands over to the
 * level's intro. Tests build their own MatchUiScene, set mode and type, and call Participants
 * before ShowPopup, because names and icons are already settled when ShowPopup returns. Users
 * supplies backend answers where ranks depend on them. Time moves only through Frame, RunSeconds
 * or RunUntil, so checks made straight after ShowPopup see the popup before any reveal by time.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Match;

namespace Inkblade.Tests.Match;

public class SearchPopupTests
{
    static Skin SkinOf(MatchUiScene s, int i) => s.Data.skinContainer.listSkin[i];

    /// <summary>
    /// The position is relative to the slot's own row, so the same values can be expected of both
    /// teams.
    /// </summary>
    static float X(SlotUser slot) => slot.GetComponent<Inkblade.Engine.UI.RectTransform>()!.AnchoredPosition.X;

    /// <summary>The player and <paramref name="opponents"/> computer fighters, with skins and the given names.</summary>
    static void Participants(MatchUiScene s, params string[] opponents)
    {
        DataManager.userName = "PlayerOne";
        var list = new List<CharacterMatchInfo> { MatchUiScene.Info(1, "PlayerOne", player: true) };
        list[0].skin = SkinOf(s, 0);
        for (int i = 0; i < opponents.Length; i++)
        {
            // Integer division leaves the smaller half to the player's team, which the player
            // completes: 5 opponents give 2 allies and 3 foes (3 a side), 9 give 4 and 5. Ids from
            // 10 keep clear of the player's 1.
            var info = MatchUiScene.Info(10 + i, opponents[i], i < opponents.Length / 2 ? TeamInfor.Team1 : TeamInfor.Team2);
            info.skin = SkinOf(s, 2 + i);
            list.Add(info);
        }
        s.Match.players = list;
    }

    /// <summary>
    /// User i has 100 * i single points and a flat 1500 versus points, so a rank shows which score
    /// and which user it was read from.
    /// </summary>
    static List<UserDataInfo> Users(int n) =>
        Enumerable.Range(0, n).Select(i => new UserDataInfo { name = "user" + i, avatar_url = "", score_single = 100 * i, score_vs5 = 1500 }).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void A_single_search_pauses_reveals_every_slot_in_time_then_hands_over_to_the_intro(int seed)
    {
        using var s = new MatchUiScene();
        // The seed must be in place before ShowPopup, which has already drawn the search's length
        // when it returns.
        s.Rt.Random = new RandomSource(seed);
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        // Starting from RUNNING proves that the pause seen below comes from the search and was not
        // there before.
        s.Match.currentState = GAMESTATE.RUNNING;
        Participants(s, "Alpha", "Bravo", "Charlie", "Delta");
        var popup = (FindingSingle)s.Popups.ShowPopup(PopupName.FINDSINGLE)!;
        float length = popup.timeFinding;
        Assert.InRange(length, 4f, 6f);
        float start = s.Rt.Time.Time;
        var slots = popup.listSlotUser;
        // Null means not revealed yet; only the first frame that sees a slot revealed writes its
        // time.
        var revealedAt = new float?[5];
        bool pausedThroughout = true;
        // The limit of 10 s ends the loop if the popup stays open; the check of the time taken
        // then fails, as no length exceeds 6 s.
        while (popup.GameObject.ActiveSelf && s.Rt.Time.Time - start < 10f)
        {
            s.Frame();
            if (popup.GameObject.ActiveSelf && s.Match.currentState != GAMESTATE.PAUSE) pausedThroughout = false;
            for (int i = 0; i < 5; i++)
                if (revealedAt[i] == null && slots[i].Revealed) revealedAt[i] = s.Rt.Time.Time - start;
        }
        float took = s.Rt.Time.Time - start;
        // The closing is noticed only at the end of a frame, hence more slack above the length
        // than below it.
        Assert.InRange(took, length - 0.02f, length + 0.05f);
        Assert.True(pausedThroughout);
        Assert.Equal(GAMESTATE.PAUSE, s.Match.currentState); // the intro sets it running, not the search
        Assert.True(s.Level.IsCountingDown);
        Assert.Equal(0, s.Popups.QueueCount);

        // A slot never revealed fails here too, since comparing null with <= gives false.
        Assert.True(revealedAt[0] <= 0.05f); // the player's own slot at once
        // The last reveal falls at least two seconds before the end: a length of 5.4 s gives 3, so
        // the opponents must appear between 0.9 and 3.05 s.
        int latest = (int)length - 2;
        for (int i = 1; i < 5; i++)
        {
            Assert.NotNull(revealedAt[i]);
            Assert.InRange(revealedAt[i]!.Value, 0.9f, latest + 0.05f);
        }
        // The ring's label holds seven characters at most, so PlayerOne is cut to PlayerO.
        Assert.Equal(new[] { "PlayerO", "Alpha", "Bravo", "Charlie", "Delta" }, slots.Take(5).Select(x => x.NameText!.Text));
        Assert.False(slots[5].GameObject.ActiveSelf); // no participant: no slot
    }

    [Fact]
    public void Offline_the_slots_are_filled_at_once_from_the_local_names_with_default_pictures()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        s.Match.userDataInfos = Users(9); // 9 answers are not enough to use
        Participants(s, "X", "LongerName", "Bob");
        var popup = (FindingSingle)s.Popups.ShowPopup(PopupName.FINDSINGLE)!;
        var slots = popup.listSlotUser;

        // NameUser keeps the full name, cut only in the label. The one-letter X is replaced by
        // ???, while the three letters of Bob stand.
        Assert.Equal(new[] { "PlayerOne", "???", "LongerName", "Bob" }, slots.Take(4).Select(x => x.NameUser));
        Assert.All(slots.Take(4), x => Assert.Same(x.defaultAvatarUser, x.avatarUserImage!.Sprite));
        // the rank icon is one of the pair: the current tier or the next milestone's
        var pair = new[] { MatchIcons.RankIcon(RankType.UNRANKED), MatchIcons.RankIcon(RankType.IRON) };
        Assert.All(slots.Skip(1).Take(3), x => Assert.Contains(x.RankIconImage!.Sprite, pair));
        Assert.All(slots.Take(4), x => Assert.Equal("...", x.NameText!.Text)); // nothing revealed before its moment
        Assert.Same(MatchIcons.SkinIcon(SkinOf(s, 2)), slots[1].AvatarSprite);

        s.Host.RunSeconds(3.1f);
        // After 3.1 s every reveal is past for a length under 6 s (5.9 gives 3 as the latest), and
        // even the shortest search of 4 s is still open.
        Assert.Equal(new[] { "PlayerO", "???", "LongerN", "Bob" }, slots.Take(4).Select(x => x.NameText!.Text));
        Assert.Same(slots[2].AvatarSprite, slots[2].AvatarImage!.Sprite);
    }

    [Fact]
    public void With_ten_backend_users_the_pictures_and_ranks_come_from_them()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        s.Ranking.seasonMode = SeasonMode.VS5;
        // The 1500 versus points of any matched user pass this milestone, so a matching name gives
        // BRONZE and a score of 0 stays UNRANKED.
        s.Ranking.milestones.Add(new Milestone { score = 1000, isBigReward = true, rankType = RankType.BRONZE });
        s.Match.userDataInfos = Users(10);
        Participants(s, "user5", "Nomatch", "user0", "user1", "user2", "user3", "user4", "user6", "user7");
        var popup = (FindingPopup)s.Popups.ShowPopup(PopupName.FINDING)!;
        Assert.All(popup.listSlotUser, x => Assert.True(x.GameObject.ActiveSelf));
        Assert.All(popup.listSlotUser, x => Assert.Same(x.defaultAvatarUser, x.avatarUserImage!.Sprite));
        // versus: the rank of the backend user with the slot's name; none matching reads as a score of 0
        Assert.Same(MatchIcons.RankIcon(RankType.BRONZE), popup.listSlotUser[1].RankIconImage!.Sprite);
        Assert.Same(MatchIcons.RankIcon(RankType.UNRANKED), popup.listSlotUser[2].RankIconImage!.Sprite);
    }

    [Fact]
    public void A_single_search_with_ten_backend_users_ranks_slot_i_by_user_i()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        s.Ranking.milestones.Add(new Milestone { score = 300, isBigReward = true, rankType = RankType.SILVER });
        s.Match.userDataInfos = Users(10); // user i has 100 * i single points
        // None of these names matches a backend user, so the ranks can only come from the slot's
        // position.
        Participants(s, "a", "b", "c", "d");
        var popup = (FindingSingle)s.Popups.ShowPopup(PopupName.FINDSINGLE)!;
        var ranks = popup.listSlotUser.Skip(1).Take(4).Select(x => x.RankIconImage!.Sprite);
        // Slots 1 to 4 read 100, 200, 300 and 400 points; slot 3 shows that reaching the milestone
        // of 300 exactly is enough.
        Assert.Equal(new[] { RankType.UNRANKED, RankType.UNRANKED, RankType.SILVER, RankType.SILVER }.Select(MatchIcons.RankIcon), ranks);
    }

    [Theory]
    [InlineData(GAMETYPE.VS3)]
    [InlineData(GAMETYPE.VS5)]
    public void A_versus_search_shows_every_participant_the_player_first_in_centred_rows_with_no_name_under_the_ring(GAMETYPE type)
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = type;
        if (type == GAMETYPE.VS3) Participants(s, "A1", "A2", "B1", "B2", "B3");
        else Participants(s, "A1", "A2", "A3", "A4", "B1", "B2", "B3", "B4", "B5");
        int side = type == GAMETYPE.VS3 ? 3 : 5;
        var popup = (FindingPopup)s.Popups.ShowPopup(PopupName.FINDING)!;
        var shown = popup.listSlotUser.Select((x, i) => (x, i)).Where(p => p.x.GameObject.ActiveSelf).Select(p => p.i).ToArray();
        // The active slots must be the first ones without a gap: 0 to 5 for three a side, 0 to 9
        // for five.
        Assert.Equal(Enumerable.Range(0, 2 * side), shown);
        Assert.True(popup.listSlotUser[0].IsActive, "the player's own card is not in the search");

        // each side in its own row, centred, one spacing apart
        s.Frame();
        // Offsets run evenly around zero: three cards sit at -1, 0 and 1 spacings, five at -2 to
        // 2.
        var xs = Enumerable.Range(0, side).Select(k => (k - (side - 1) * 0.5f) * FindingPopup.SlotSpacing).ToArray();
        Assert.All(Enumerable.Range(0, side), i => Assert.Same(popup.team1, popup.listSlotUser[i].Transform.Parent));
        Assert.All(Enumerable.Range(side, side), i => Assert.Same(popup.team2, popup.listSlotUser[i].Transform.Parent));
        Assert.Equal(xs, Enumerable.Range(0, side).Select(i => X(popup.listSlotUser[i])));
        Assert.Equal(xs, Enumerable.Range(side, side).Select(i => X(popup.listSlotUser[i])));

        // the counter's ring covers no card
        s.Host.RunSeconds(3.5f);
        var ring = popup.fillImg!.RectTransform.ScreenRect;
        foreach (var i in shown)
        {
            var card = popup.listSlotUser[i].GetComponent<Inkblade.Engine.UI.RectTransform>()!.ScreenRect;
            // The comparisons are strict, so a card that only touches the ring's edge does not
            // count as covered.
            bool overlap = ring.X < card.XMax && card.X < ring.XMax && ring.Y < card.YMax && card.Y < ring.YMax;
            Assert.False(overlap, $"the ring lies over card {i} ({popup.listSlotUser[i].NameText!.Text})");
        }
    }

    [Fact]
    public void The_counter_never_climbs_back_during_a_search()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        Participants(s, "Alpha");
        var popup = (FindingSingle)s.Popups.ShowPopup(PopupName.FINDSINGLE)!;
        var shown = new List<int>();
        while (popup.GameObject.ActiveSelf)
        {
            s.Frame();
            shown.Add(int.Parse(popup.timerText!.Text));
        }
        Assert.All(shown, n => Assert.InRange(n, 27, 31));
        // Equal neighbours pass, as the counter may hold its number: 31, 30, 30, 28 is in order,
        // while 28, 30 is not.
        Assert.Equal(shown.OrderByDescending(n => n), shown);
    }

    [Fact]
    public void A_second_search_starts_from_reset_slots_and_a_fresh_time()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        Participants(s, "Alpha", "Bravo");
        s.Popups.ShowPopup(PopupName.FINDSINGLE);
        Assert.True(s.RunUntil(() => s.Level.IsCountingDown));
        // The first intro's coroutine is kept as a mark, because the level is already counting
        // down and that alone could not tell the second hand-over from the first.
        var firstIntro = s.Level.coroutineDrop;
        // One opponent fewer than before: slot 1 must lose the name Alpha and slot 2, which held
        // Bravo, must disappear.
        Participants(s, "Only");
        var popup = (FindingSingle)s.Popups.ShowPopup(PopupName.FINDSINGLE)!;
        Assert.InRange(popup.timeFinding, 4f, 6f);
        Assert.Equal("...", popup.listSlotUser[1].NameText!.Text);
        Assert.False(popup.listSlotUser[2].GameObject.ActiveSelf);
        Assert.True(s.RunUntil(() => s.Level.coroutineDrop is { } intro && !ReferenceEquals(intro, firstIntro)));
        Assert.Equal("Only", popup.listSlotUser[1].NameText!.Text);
    }

    [Theory]
    [InlineData(3.2f, "30")] // odd second: the counter keeps what it showed
    [InlineData(2.25f, null)] // even second: a new number from 27 to 31
    public void The_counter_flickers_on_even_seconds_and_the_ring_shows_the_fraction(float time, string? kept)
    {
        using var s = new MatchUiScene();
        // The popup is used without being shown, and UpdateTime is called by hand, so no frame
        // changes the counter in between.
        var popup = s.FindingSingle;
        popup.timerText!.Text = "30";
        popup.UpdateTime(time);
        // The ring fills with the part after the whole second: 3.2 gives 0.2 and 2.25 gives 0.25,
        // compared to four decimals.
        Assert.Equal(time - (int)time, popup.fillImg!.FillAmount, 4);
        if (kept != null) Assert.Equal(kept, popup.timerText.Text);
        else Assert.InRange(int.Parse(popup.timerText.Text), 27, 31);
    }
}
