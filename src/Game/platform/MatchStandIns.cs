using System.Collections;
using System.Globalization;
using System.Numerics;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Myapi;

namespace Inkblade.Game.Platform
{
    /// <summary>The player when no player manager was put in: only a participant record, renewed at every reset.</summary>
    public sealed class StandInPlayer : IMatchPlayer
    {
        /// <summary>Below every engine instance id, so it never names a real object.</summary>
        public const int RecordId = -1;

        public Controller? Fighter => null;
        public CharacterMatchInfo? Record { get; set; }
        public Vector2 Position { get; private set; }

        public void Initialize() => ResetCharacter(false);

        public void ResetCharacter(bool menu)
        {
            var data = DataManager.HasInstance ? DataManager.Instance : null;
            Record = new CharacterMatchInfo(RecordId, DataManager.userName)
            {
                isPlayer = true,
                team = TeamInfor.Team1,
                skin = data?.GetSkin(DataManager.currentSkin),
            };
        }

        public void OnPlayLevel(Vector2 position)
        {
            Position = position;
            ResetCharacter(false);
        }
    }

    /// <summary>
    /// The computer stick figures' own set-up where the fighter is one; any other controller only takes the record.
    /// Either way the fighter fights on its record's side, whatever side this round's spawn point gave it.
    /// </summary>
    public sealed class ComputerFighters : IComputerFighters
    {
        public WeaponTemplate? WeaponDefault(Controller fighter) => (fighter as AICharacter)?.WeaponDefault;

        public void OverrideCharactor(Controller fighter, EnemiesStatsData data)
        {
            var info = data.matchInfo;
            if (fighter is AICharacter ai) ai.OverrideCharactor(data);
            else
            {
                info.isPlayer = false;
                info.lifeCount = 0;
                info.isDie = false;
                fighter.infoCharacter = info;
            }
            fighter.team = info.team;
        }
    }

    /// <summary>
    /// The in-match screen when none was put in: the board's order (living first, then more kills, then who got there
    /// first), the round delay's timing, and banner flags. Nothing is drawn.
    /// </summary>
    public class StandInHud : IMatchHud
    {
        readonly List<CharacterMatchInfo> _board = new();
        readonly bool[] _banners = new bool[4];

        public IReadOnlyList<CharacterMatchInfo> Board => _board;
        public bool IsBannerShown(MatchBanner banner) => _banners[(int)banner];
        public string RoundName { get; private set; } = "";

        public virtual void UpdateTime(float seconds) { }
        public virtual void UpdateScore() { }

        public virtual void UpdateScoreBoard(CharacterMatchInfo player)
        {
            for (int i = 0; i < _board.Count; i++)
                if (_board[i].id == player.id) _board[i] = player;
            // insertion sort: stable, so equal rows keep their board order
            for (int i = 1; i < _board.Count; i++)
            {
                var row = _board[i];
                int j = i - 1;
                while (j >= 0 && Before(row, _board[j]))
                {
                    _board[j + 1] = _board[j];
                    j--;
                }
                _board[j + 1] = row;
            }
        }

        static bool Before(CharacterMatchInfo a, CharacterMatchInfo b)
        {
            if (a.isDie != b.isDie) return !a.isDie;
            return a.score > b.score;
        }

        public virtual void InitializeScoreBoard(List<CharacterMatchInfo> players)
        {
            _board.Clear();
            _board.AddRange(players);
        }

        public virtual void ClearScore()
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            _board.Clear();
            if (gm == null) return;
            _board.AddRange(gm.players);
            for (int i = 0; i < _board.Count; i++) _board[i].score = 0;
        }

        public bool CheckScore(int id) => _board.Count > 0 && _board[0].id == id;

        public CharacterMatchInfo[] GetScoreBoardChart()
        {
            var win = GameManager.HasInstance ? GameManager.Instance!.teamWin : TeamInfor.Team1;
            var chart = _board.ToArray();
            for (int i = 0; i < chart.Length; i++) chart[i].isWinner = chart[i].team == win;
            return chart;
        }

        public virtual void SetupNameTags() { }
        public virtual void SetRoundName(string name) => RoundName = name ?? "";
        public virtual void StatusBlocker(bool on) { }
        public virtual void HideRespawnCountdown() { }
        public virtual void StopCountDownReSpawn() { }
        public virtual void StopItemTime() { }

        /// <summary>The first 0.7 s count in real time (the match is paused behind an ad), the rest in game time.</summary>
        public virtual void TimeDelayRound(float seconds, Action done)
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            if (gm == null) { done(); return; }
            gm.RunMatchRoutine(Delay(seconds, done));
        }

        static IEnumerator Delay(float seconds, Action done)
        {
            float real = MathF.Min(0.7f, seconds);
            yield return new WaitForSecondsRealtime(real);
            if (seconds > real) yield return new WaitForSeconds(seconds - real);
            done();
        }

        public virtual void ShowBanner(MatchBanner banner, bool show) => _banners[(int)banner] = show;
    }

    /// <summary>
    /// The screens and popups when none were put in: the search's pause and timing, the rank display's timing, and the
    /// result screens' rewards and level reports. Nothing is drawn; the lobby draws over this.
    /// </summary>
    public class StandInScreens : IMatchScreens
    {
        public const float RankDisplaySeconds = 2f;

        /// <summary>The last result filled: outcome, coins granted and their reason.</summary>
        public (bool isWin, int coins, string reason)? LastResult { get; protected set; }
        public (bool isWin, int coins)? LastBossResult { get; protected set; }
        public int ScoreTablesShown { get; private set; }
        public int SearchesShown { get; private set; }

        public virtual void Initialize() { }
        public virtual void ShowMenu() { }
        public virtual void ShowIngame() { }
        public virtual bool IsIngameActive => false;
        public virtual void SetCoinCounterVisible(bool visible) { }
        public virtual void RefreshPlayerInfo() { }

        public virtual void ShowSearch(bool single)
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            if (gm == null) return;
            SearchesShown++;
            gm.RunMatchRoutine(Search(gm));
        }

        static IEnumerator Search(GameManager gm)
        {
            gm.currentState = GAMESTATE.PAUSE;
            float seconds = gm.Runtime.Random.Range(4f, 6f);
            yield return new WaitForSeconds(seconds);
            GameManager.Instance!.levelController.CountDownReStart();
        }

        public virtual void CloseSearch() { }

        public virtual void ResetFinding() { }

        public virtual void ShowResult(CharacterMatchInfo[] chart, bool isWin, GAMETYPE gameType)
        {
            // the match end raised the selected level on a win: the level just played is one below
            int level = DataManager.levelSelect;
            var sdk = SDKManager.Instance;
            int coins;
            string reason;
            if (isWin)
            {
                level -= 1;
                sdk?.onEndGame(level, LevelPassStatus.Win, "menu", "", TypeDif.Normal);
                var rnd = Runtime.Current.Random;
                coins = (10 * level < 50 * level ? rnd.Range(10 * level, 50 * level) : 10 * level) + 30 * level;
                reason = "win_battle";
            }
            else
            {
                sdk?.onEndGame(level, LevelPassStatus.Lose, "battle", "", TypeDif.Normal);
                coins = 10 * level;
                reason = "lose_battle";
            }
            if (DataManager.HasInstance) DataManager.Instance!.AddCoin(coins, 1f, reason);
            if (GameManager.HasInstance) GameManager.Instance!.onGameOpen = false;
            LastResult = (isWin, coins, reason);
        }

        public virtual void ShowCurrentRank(int currentScore, int score, Action done)
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            if (gm == null) { done(); return; }
            gm.RunMatchRoutine(Rank(done));
        }

        static IEnumerator Rank(Action done)
        {
            yield return new WaitForSeconds(RankDisplaySeconds);
            done();
        }

        public virtual void ShowScoreTable() => ScoreTablesShown++;

        public virtual void ShowBossResult(bool isWin)
        {
            int boss = DataManager.currentBossLevelSelect;
            var inv = CultureInfo.InvariantCulture;
            int coins = 0;
            if (isWin)
            {
                coins = 500 * boss;
                if (boss >= DataManager.currentBossLevel) DataManager.currentBossLevel = DataManager.currentBossLevel + 1;
                FIRhelper.logEvent(string.Format(inv, "boss_level_{0:000}_win", boss));
                if (DataManager.HasInstance) DataManager.Instance!.AddCoin(coins, 1f, "win_boss");
            }
            else FIRhelper.logEvent(string.Format(inv, "boss_level_{0:000}_lose", boss));
            LastBossResult = (isWin, coins);
        }
    }
}
