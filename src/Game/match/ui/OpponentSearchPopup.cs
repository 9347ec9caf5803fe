using System.Collections;
using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The staged search for opponents before a match: one slot per participant, pulsing until its own moment and
/// then revealed, a flickering counter and a turning ring; after 4 to 6 s of game time the popup closes itself and
/// the round intro starts. The participants are chosen before it opens.
/// </summary>
public abstract class OpponentSearchPopup : Popup
{
    public List<SlotUser> listSlotUser = new();
    public bool isFinding = true;
    /// <summary>Its clip "Connecting" plays while the search runs.</summary>
    public ClipPlayer? FindingAnim;
    public float timeFinding;
    public Label? timerText;
    public Image? fillImg;

    Routine? _search;

    protected static GameManager Match => GameManager.Required;
    static DataManager Data => DataManager.Required;

    /// <summary>Whether the backend's users take the slots' pictures and ranks (more than 9 came back).</summary>
    protected static bool HasBackendUsers => Match.userDataInfos.Count >= 10;

    public override void Show()
    {
        // a popup shown again while still open has not been reset by its activation
        bool wasOpen = GameObject.ActiveSelf;
        if (_search != null) StopCoroutine(_search);
        _search = null;
        base.Show();
        if (wasOpen) ResetFinding();
        ActivateSlots();
        SettupFinding();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetFinding();
    }

    public void ResetFinding()
    {
        timeFinding = Runtime.Random.Range(4f, 6f);
        isFinding = true;
        _shownCount = CounterTop;
        for (int i = 0; i < listSlotUser.Count; i++)
        {
            var slot = listSlotUser[i];
            if (slot == null) continue;
            slot.ResetSlot();
            slot.GameObject.SetActive(false);
        }
    }

    protected abstract void ActivateSlots();

    /// <summary>Slot i shows participant i; false when there is no such slot.</summary>
    protected bool StartSlot(int i)
    {
        if (i >= listSlotUser.Count || listSlotUser[i] == null) return false;
        listSlotUser[i].GameObject.SetActive(true);
        listSlotUser[i].Active(timeFinding);
        return true;
    }

    public void SettupFinding()
    {
        FindingAnim?.Play("Connecting");
        var pair = RankIconPair();
        var players = Match.players;
        var users = Match.userDataInfos;
        bool backend = HasBackendUsers;
        var rng = Runtime.Random;
        for (int i = 0; i < players.Count && i < listSlotUser.Count; i++)
        {
            var p = players[i];
            var slot = listSlotUser[i];
            if (p == null || slot == null) continue;
            if (!p.isPlayer)
            {
                slot.NameUser = p.characterName is { Length: >= 2 } n ? n : "???";
                slot.AvatarSprite = MatchIcons.SkinIcon(p.skin);
            }
            if (backend)
            {
                var user = i < users.Count ? users[i] : null;
                slot.UpdateAvatarUser(user?.avatar_url);
                slot.UpdateRankIcon(BackendRank(slot, user));
            }
            else
            {
                slot.ShowDefaultAvatar();
                slot.UpdateRankIcon(rng.Range(0, 2) == 0 ? pair.current : pair.next);
            }
            if (p.isPlayer)
            {
                slot.timeFinding = 0f;
                var data = Data;
                slot.AvatarSprite = MatchIcons.SkinIcon(data.GetSkin(DataManager.currentSkin) ?? p.skin);
                slot.NameUser = DataManager.userName;
                slot.UpdateRankIcon(TierIcon(StoredSeasonScore()));
                slot.UpdateAvatarUser(data.userDataInfo?.avatar_url);
            }
        }
        _search = StartCoroutine(Finding());
    }

    /// <summary>The rank icon a backend user's slot shows.</summary>
    protected abstract UiSprite BackendRank(SlotUser slot, UserDataInfo? userAtIndex);

    /// <summary>The search routine: pauses the match once, counts the search time down, then hands over to the round intro.</summary>
    public IEnumerator Finding()
    {
        if (!isFinding) yield return null;
        Match.currentState = GAMESTATE.PAUSE;
        while (timeFinding > 0f)
        {
            timeFinding -= Runtime.Time.FrameDelta;
            UpdateTime(timeFinding);
            yield return null;
        }
        isFinding = false;
        _search = null;
        Hide();
        // a search that outlived its match starts no round in the lobby
        var gm = Match;
        if (gm.gameMode != GAMEMODE.NONE || gm.currentState != GAMESTATE.STOP) gm.levelController.CountDownReStart();
    }

    const int CounterTop = 31;
    int _shownCount = CounterTop;

    /// <summary>
    /// The counter flickers on even seconds, drawn from 27 to 31, but never climbs back: a count that goes up again
    /// reads as a broken countdown.
    /// </summary>
    public void UpdateTime(float time)
    {
        int w = (int)time;
        if (w % 2 == 0 && timerText != null)
        {
            _shownCount = Math.Min(_shownCount, Runtime.Random.Range(27, CounterTop + 1));
            timerText.Text = NumberTexts.Of(_shownCount);
        }
        if (fillImg != null) fillImg.FillAmount = time - w;
    }

    /// <summary>The player's current tier icon and the icon of the next milestone to reach.</summary>
    protected static (UiSprite current, UiSprite next) RankIconPair()
    {
        var ranking = Match.rankingController;
        long score = ranking?.scoreCurrent ?? 0;
        var tier = ranking?.getRanking(score) ?? RankType.UNRANKED;
        var current = MatchIcons.RankIcon(tier);
        Milestone? next = null;
        if (ranking != null)
        {
            var list = ranking.GetListMilestone();
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[i].score >= score) { next = list[i]; break; }
        }
        // past the last milestone, or before there are any: the tier above, or the top one
        var nextIcon = next?.rankIconUI?.Sprite ?? MatchIcons.RankIcon((RankType)Math.Min((int)tier + 1, (int)RankType.IMPORTAL));
        return (current, nextIcon);
    }

    protected static UiSprite TierIcon(long seasonScore)
    {
        var ranking = Match.rankingController;
        return MatchIcons.RankIcon(ranking?.getRanking(seasonScore) ?? RankType.UNRANKED);
    }

    /// <summary>A backend user's season score in the ranking's current mode.</summary>
    protected static long SeasonScore(UserDataInfo? user)
    {
        if (user == null) return 0;
        return (Match.rankingController?.seasonMode ?? SeasonMode.Single) switch
        {
            SeasonMode.VS3 => user.score_sv3,
            SeasonMode.VS5 => user.score_vs5,
            _ => user.score_single,
        };
    }

    /// <summary>The player's own season score as the ranking stored it for its current mode.</summary>
    static long StoredSeasonScore()
    {
        var mode = Match.rankingController?.seasonMode ?? SeasonMode.Single;
        var text = Runtime.Current.GetSystem<PreferenceStore>().GetString("scoreCurrent" + mode, "0");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

/// <summary>The search before a versus match: two rows of slots, three a side hidden for a three-a-side match.</summary>
public class FindingPopup : OpponentSearchPopup
{
    static dedezo.sdk.AdsHelper? Ads => dedezo.sdk.AdsHelper.Instance;

    /// <summary>The designer rows of the two sides.</summary>
    public Transform? team1, team2;

    protected override void OnEnable()
    {
        Ads?.hideBanner(0);
        base.OnEnable();
    }

    protected override void ActivateSlots() => ActiveSlot(Match.gameType);

    /// <summary>
    /// Every participant's slot shows, the player's own first, in three- and five-a-side alike (the rows are
    /// arranged by side afterwards, so a three-a-side match needs no slots left out).
    /// </summary>
    public void ActiveSlot(GAMETYPE gameType)
    {
        var players = Match.players;
        for (int i = 0; i < players.Count; i++) StartSlot(i);
        ArrangeRows(players);
    }

    public const float SlotSpacing = 170f;

    /// <summary>
    /// Each side's shown cards in its own row, side by side and centred: hidden slots leave no gaps, and a
    /// three-a-side search reads as two even rows.
    /// </summary>
    void ArrangeRows(List<CharacterMatchInfo> players)
    {
        if (team1 == null || team2 == null) return;
        for (int pass = 0; pass < 2; pass++)
        {
            var row = pass == 0 ? team1 : team2;
            int count = 0;
            for (int i = 0; i < players.Count && i < listSlotUser.Count; i++)
                if (OnRow(players, i, pass)) count++;
            int k = 0;
            for (int i = 0; i < players.Count && i < listSlotUser.Count; i++)
            {
                if (!OnRow(players, i, pass)) continue;
                var slot = listSlotUser[i];
                if (slot.Transform.Parent != row) slot.Transform.SetParent(row, false);
                var at = new System.Numerics.Vector2((k++ - (count - 1) * 0.5f) * SlotSpacing, 0f);
                if (slot.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = at;
                else slot.Transform.LocalPosition = at;
            }
        }
    }

    bool OnRow(List<CharacterMatchInfo> players, int i, int row) =>
        listSlotUser[i] is { IsActive: true } && players[i] != null && (players[i].team == TeamInfor.Team1) == (row == 0);

    // the rank of the first backend user who carries the slot's name
    protected override UiSprite BackendRank(SlotUser slot, UserDataInfo? userAtIndex)
    {
        var users = Match.userDataInfos;
        for (int i = 0; i < users.Count; i++)
            if (users[i] != null && users[i].name == slot.NameUser) return TierIcon(SeasonScore(users[i]));
        return TierIcon(0);
    }
}

/// <summary>The search before a single match: one row, every participant shown.</summary>
public class FindingSingle : OpponentSearchPopup
{
    protected override void ActivateSlots() => ActiveSlot();

    public void ActiveSlot()
    {
        var players = Match.players;
        for (int i = 0; i < players.Count; i++) StartSlot(i);
    }

    protected override UiSprite BackendRank(SlotUser slot, UserDataInfo? userAtIndex) => TierIcon(SeasonScore(userAtIndex));
}

/// <summary>One participant's place in a search: pulses while waiting, then shows the name and skin at its moment.</summary>
public class SlotUser : Component
{
    public Label? NameText;
    public Image? AvatarImage;
    public Image? RankIconImage;
    public Image? avatarUserImage;
    public UiSprite? defaultAvatarUser;
    public string NameUser = "";
    public UiSprite? AvatarSprite;
    public UiSprite? AvatarDefault;
    public bool isLock;
    /// <summary>Seconds until the reveal.</summary>
    public float timeFinding;
    public bool IsActive;
    /// <summary>Still waiting for its reveal.</summary>
    public bool canFade = true;

    /// <summary>Whether the slot has shown its participant.</summary>
    public bool Revealed { get; private set; }

    public void ResetSlot()
    {
        if (NameText != null) NameText.Text = "...";
        NameUser = "";
        IsActive = false;
        canFade = true;
        timeFinding = 0f;
        isLock = false;
        Revealed = false;
        if (AvatarImage != null) AvatarImage.Sprite = AvatarDefault;
    }

    public void Active(float maxTimeFinding)
    {
        IsActive = true;
        canFade = true;
        Revealed = false;
        // every computer slot reveals at least a second before the search ends
        int top = Math.Max(1, (int)maxTimeFinding - 2);
        timeFinding = Runtime.Random.Range(1, top + 1);
        StopAllCoroutines();
        StartCoroutine(FadeInAndOut(false, true));
    }

    public void ShowDefaultAvatar()
    {
        if (avatarUserImage != null) avatarUserImage.Sprite = defaultAvatarUser;
    }

    public void UpdateAvatarUser(string? url)
    {
        // the default stays until a picture arrives: a failed download reports nothing
        ShowDefaultAvatar();
        if (url == null || url.Length <= 5) return;
        Utils.loadImage(this, url, (ok, image) =>
        {
            if (avatarUserImage == null || avatarUserImage.IsDestroyed) return;
            avatarUserImage.Sprite = ok && image != null ? MatchIcons.LoadedAvatar : defaultAvatarUser;
        });
    }

    public void UpdateRankIcon(UiSprite? iconRank)
    {
        if (RankIconImage != null) RankIconImage.Sprite = iconRank;
    }

    protected override void Update()
    {
        if (!canFade) return;
        timeFinding -= Runtime.Time.FrameDelta;
        if (timeFinding > 0f) return;
        canFade = false;
        StopAllCoroutines();
        StartCoroutine(FadeInAndOut(false, false));
        if (NameText != null) NameText.Text = ScoreBoardElement.ShortName(NameUser);
        if (AvatarImage != null) AvatarImage.Sprite = AvatarSprite;
        Revealed = true;
    }

    /// <summary>Fades the name and skin in (or out) at half a second each way; looping swaps direction at each end.</summary>
    public IEnumerator FadeInAndOut(bool fadeAway, bool isLoop)
    {
        while (true)
        {
            if (fadeAway)
            {
                for (float a = 1f; a >= 0f; a -= 2f * Runtime.Time.FrameDelta)
                {
                    SetAlpha(a);
                    yield return null;
                }
            }
            else
            {
                for (float a = 0f; a <= 1f; a += 2f * Runtime.Time.FrameDelta)
                {
                    SetAlpha(a);
                    yield return null;
                }
            }
            if (!isLoop)
            {
                SetAlpha(fadeAway ? 0f : 1f);
                yield break;
            }
            fadeAway = !fadeAway;
        }
    }

    void SetAlpha(float a)
    {
        var c = new Color(1f, 1f, 1f, a);
        if (NameText != null) NameText.Color = c;
        if (AvatarImage != null) AvatarImage.Color = c;
    }
}
