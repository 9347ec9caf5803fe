/*
 * Shows a leaderboard that is loaded on the first Open; later calls just show the panel again.
 * SettupPanel draws generated rows, asks the server and draws once more on the reply.
 * UpdateUIPanel chooses between real and generated rows from isGetLeaderBoardDone and
 * currentLeaderBoard, so both have to be set before it runs. The player's own row is filled
 * separately through SetYourRow. Open hides the coin display and Hide brings it back.
 */
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Networking;

namespace Battle;

/// <summary>
/// The best players of the current season mode from the backend's leaderboards, with the player's own row apart;
/// without a usable board the rows show generated names and falling scores.
/// </summary>
public sealed class PanelTop100Fake : Component
{
    static CoinDisplay? Coins => CoinDisplay.Optional;
    static NetworkController? Network => NetworkController.Optional;

    public const int GeneratedTop = 2_000_000, GeneratedFloor = 1_000_000;

    public List<string> listUserNameString = new();
    public List<SlotBXH> listSlotBXH = new();
    public Label? YourNameText, YourScoreText;
    public Button? closeBtn;
    public List<LeaderBoard>? leaderBoards;
    public LeaderBoard? currentLeaderBoard;
    public bool isGetLeaderBoardDone;
    public RankingController? ranking;
    public ScrollRect? scroll;
    bool _started;

    public void Open()
    {
        Coins?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        // The rest runs once per object: a second pass would add another Hide listener and send
        // another request.
        if (_started) return;
        _started = true;
        if (listUserNameString.Count == 0) listUserNameString.AddRange(ProgressionContent.Current.topNames);
        closeBtn?.OnClick.AddListener(Hide);
        SettupPanel();
    }

    public void Hide()
    {
        Coins?.GameObject.SetActive(true);
        GameObject.SetActive(false);
    }

    public void SetYourRow(string name, long score)
    {
        if (YourNameText != null) YourNameText.Text = name ?? "";
        if (YourScoreText != null) YourScoreText.Text = MenuUi.Num(score);
    }

    public void SettupPanel()
    {
        // until the reply: generated rows, so the panel is never empty
        UpdateUIPanel();
        GetLeaderboardInServer(ok =>
        {
            isGetLeaderBoardDone = ok;
            if (ok)
            {
                // Cleared first, so a reply without the current mode leads to generated rows. If
                // several boards carry the mode, the last one wins.
                currentLeaderBoard = null;
                string mode = (ranking?.seasonMode ?? SeasonMode.Single).ToString();
                foreach (var b in leaderBoards ?? new()) if (b != null && b.mode == mode) currentLeaderBoard = b;
            }
            UpdateUIPanel();
        });
    }

    public void GetLeaderboardInServer(Action<bool> callback)
    {
        // Without a network controller the callback runs at once, inside this call.
        if (Network is not { } network) { callback(false); return; }
        network.APIGet(Tags.GetLeaderboard, (ok, body) =>
        {
            if (BaseResult<List<LeaderBoard>>.TryGetSuccess(ok, body, out var data))
            {
                // A successful reply without data becomes an empty list; no board matches then,
                // and the rows are generated.
                leaderBoards = data ?? new();
                callback(true);
            }
            else callback(false);
        }, "?");
    }

    public void UpdateUIPanel()
    {
        var board = currentLeaderBoard?.leaderboard;
        // A board needs at least 10 entries to be shown; with 9 the generated rows appear instead.
        if (isGetLeaderBoardDone && board != null && board.Count > 9)
        {
            for (int i = 0; i < listSlotBXH.Count; i++)
            {
                var slot = listSlotBXH[i];
                // a board shorter than the rows leaves the rest empty rather than reading past it
                if (i >= board.Count || board[i] == null) { slot.Active("", ""); slot.GameObject.SetActive(false); continue; }
                var e = board[i];
                slot.GameObject.SetActive(true);
                slot.Active(e.name ?? "", e.score.HasValue ? MenuUi.Num(e.score.Value) : "-");
                // An entry without a score shows "-" but gets the rank icon of score 0.
                slot.UpdataIconRank(MenuUi.RankIcon(ranking?.getRanking(e.score ?? 0) ?? RankType.UNRANKED));
            }
            return;
        }
        var rng = MenuRandom.Of(Runtime);
        int bound = GeneratedTop;
        // Names are drawn from the first six entries at most, and may repeat between rows.
        int names = Math.Max(1, Math.Min(6, listUserNameString.Count));
        for (int i = 0; i < listSlotBXH.Count; i++)
        {
            // Each score is the ceiling for the next, so the list never rises: after 1,600,000 the
            // next draw lies between 1,000,000 and 1,600,000. Once the floor is reached, the
            // remaining rows show 1,000,000.
            int score = bound > GeneratedFloor ? rng.Range(GeneratedFloor, bound) : GeneratedFloor;
            bound = score;
            string name = listUserNameString.Count > 0 ? listUserNameString[rng.Range(0, names)] : "";
            var slot = listSlotBXH[i];
            slot.GameObject.SetActive(true);
            slot.Active(name, MenuUi.Num(score));
            slot.UpdataIconRank(MenuUi.RankIcon(ranking?.getRanking(score) ?? RankType.UNRANKED));
        }
    }
}
