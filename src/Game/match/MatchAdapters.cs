/*
 * Connects the match's port interfaces to the live player, camera, audio, screen and popup
 * objects. The targets are looked up or tested at the time of a call, so the match may call while
 * one is missing or destroyed: commands then do nothing and queries answer null, zero or false.
 * Calls that the match's flow depends on are treated differently. ShowCurrentRank runs its
 * callback at once when there is no result screen, and IngameHudPort turns to its own StandInHud
 * for the score board and the round delay.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Battle
{
    /// <summary>The player's fighter through its manager.</summary>
    public sealed class PlayerManagerPort : IMatchPlayer
    {
        /// <summary>
        /// Must not be null, since Alive reads it without a check.
        /// </summary>
        readonly PlayerManager _manager;

        public PlayerManagerPort(PlayerManager manager) { _manager = manager; }

        /// <summary>
        /// The C# reference outlives the engine object, so a null test would not notice a destroyed
        /// manager.
        /// </summary>
        bool Alive => !_manager.IsDestroyed;

        public void Initialize()
        {
            if (Alive) _manager.Initialize();
        }

        public void ResetCharacter(bool menu)
        {
            if (Alive) _manager.ResetCharacter(menu);
        }

        public void OnPlayLevel(Vector2 position)
        {
            // The match works in two dimensions; the fighter is put at depth 0.
            if (Alive) _manager.OnPlayLevel(new Vector3(position.X, position.Y, 0f));
        }

        /// <summary>
        /// Null in two cases: the manager is destroyed, or it has no controller at the moment.
        /// </summary>
        public Controller? Fighter => Alive ? _manager.playerController : null;

        public CharacterMatchInfo? Record
        {
            get => Alive ? _manager.playerController?.infoCharacter : null;
            set
            {
                // Without a fighter the record is dropped silently and the getter goes on
                // returning null, so assign it only once Fighter is there.
                if (Alive && _manager.playerController != null) _manager.playerController.infoCharacter = value;
            }
        }

        /// <summary>
        /// A destroyed manager answers with the origin, so a caller that must tell the two apart
        /// has to look at Fighter.
        /// </summary>
        public Vector2 Position => Alive ? _manager.Transform.Position : Vector2.Zero;
    }

    /// <summary>
    /// Looks the camera controller up on every call and keeps no reference, so a controller that is
    /// replaced is picked up by itself.
    /// </summary>
    public sealed class CameraPort : IMatchCamera
    {
        public void CamOnStart(Vector2 position)
        {
            if (CameraController.HasInstance) CameraController.Instance!.CamOnStart(position);
        }

        public void SetOrthoSize(float size, float duration)
        {
            if (CameraController.HasInstance) CameraController.Instance!.SetOrthoSize(size, duration);
        }
    }

    /// <summary>
    /// Without an audio manager the match runs on in silence; no call here reports that a sound was
    /// left out.
    /// </summary>
    public sealed class AudioPort : IMatchAudio
    {
        public void StopAll()
        {
            if (AudioManager.HasInstance) AudioManager.Instance!.StopAll();
        }

        public void PlayMusic(string clipName, float volume, bool isLoop)
        {
            if (AudioManager.HasInstance) AudioManager.Instance!.PlayMusic(clipName, volume, isLoop);
        }

        public void PlayOneShot(string clipName, float volume)
        {
            if (AudioManager.HasInstance) AudioManager.Instance!.PlayOneShot(clipName, volume);
        }
    }

    /// <summary>The match's screens and popups through the screen and popup managers.</summary>
    public class MatchScreensPort : IMatchScreens
    {
        /// <summary>
        /// Looked up at each use, like Popups below; null makes the calls that go through it fall
        /// away.
        /// </summary>
        static UIManager? Ui => UIManager.HasInstance ? UIManager.Instance : null;
        static PopupManager? Popups => PopupManager.HasInstance ? PopupManager.Instance : null;

        public virtual void Initialize() => Ui?.Initialize();

        public virtual void ShowMenu() => Ui?.ActiveScreen<MenuScreen>(true);

        public virtual void ShowIngame() => Ui?.ActiveScreen<IngameScreen>(false);

        /// <summary>
        /// False also when there is no manager, not just when another screen is up.
        /// </summary>
        public virtual bool IsIngameActive => Ui?.isScreenActive<IngameScreen>() ?? false;

        public virtual void SetCoinCounterVisible(bool visible)
        {
            var coins = Ui?.coinDisplay;
            // The manager can still hold a reference to a counter that has been destroyed, hence
            // the second test.
            if (coins != null && !coins.IsDestroyed) coins.GameObject.SetActive(visible);
        }

        public virtual void RefreshPlayerInfo() => Ui?.GetScreen<MenuScreen>()?.infoPlayer.LoadInfoUser();

        public virtual void ShowSearch(bool single) => Popups?.ShowPopup(single ? PopupName.FINDSINGLE : PopupName.FINDING);

        /// <summary>
        /// The caller does not say which search popup is open, so both are tried. The pattern
        /// passes over a popup that is missing or not active, so Hide runs only on an open one.
        /// </summary>
        public virtual void CloseSearch()
        {
            var popups = Popups;
            if (popups == null) return;
            if (popups.GetPopup(PopupName.FINDING) is { isActive: true } versus) versus.Hide();
            if (popups.GetPopup(PopupName.FINDSINGLE) is { isActive: true } single) single.Hide();
        }

        /// <summary>
        /// The search popups are closed first, because the next line leaves the method when there
        /// is no score table.
        /// </summary>
        public virtual void CloseMatchPopups()
        {
            CloseSearch();
            if (Popups?.GetPopup(PopupName.SCORETABLE) is not ScoreBoardPopup table) return;
            // Only the hiding depends on the table being open; the reset below is done for a
            // closed table too.
            if (table.isActive) table.Hide();
            // as after the result screen's home button: empty until the next versus match builds it
            table.ResetBoard();
        }

        public virtual void ResetFinding() => (Popups?.GetPopup(PopupName.FINDING) as FindingPopup)?.ResetFinding();

        /// <summary>
        /// The charts are filled on the screen that ActiveScreen returns, so it is activated first;
        /// no screen means no charts.
        /// </summary>
        public virtual void ShowResult(CharacterMatchInfo[] chart, bool isWin, GAMETYPE gameType) =>
            Ui?.ActiveScreen<WinScreen>(true)?.InitializeCharts(chart, isWin, gameType);

        public virtual void ShowCurrentRank(int currentScore, int score, Action done)
        {
            var win = Ui?.GetScreen<WinScreen>();
            // The caller waits for done, so it is called right away when there is no screen to
            // show the rank on.
            if (win == null) { done(); return; }
            win.ShowCurrentRank(currentScore, score, done);
        }

        public virtual void ShowScoreTable() => (Popups?.GetPopup(PopupName.SCORETABLE) as ScoreBoardPopup)?.Active();

        public virtual void ShowBossResult(bool isWin) => Ui?.ActiveScreen<WinChallenge>(true)?.SetStatusChallenge(isWin);
    }

    /// <summary>The in-match screen, its score board and the name tags.</summary>
    public sealed class IngameHudPort : IMatchHud
    {
        /// <summary>
        /// Takes over the score board while there is no real one, and the round delay while the
        /// screen cannot run it.
        /// </summary>
        readonly StandInHud _board = new();

        readonly IngameScreen? _screen;

        public IngameHudPort(IngameScreen? screen) { _screen = screen; }

        /// <summary>
        /// Tested anew on each use, because the screen can be destroyed while this port lives on.
        /// </summary>
        IngameScreen? S => _screen is { IsDestroyed: false } s ? s : null;
        ScoreBoard? Board => S?.scoreBoard is { IsDestroyed: false } b ? b : null;

        public void UpdateTime(float seconds) => S?.UpdateTime(seconds);
        public void UpdateScore() => Board?.UpdateScore();

        // without a board the stand-in keeps the order, so that a single match still has a winner
        public void UpdateScoreBoard(CharacterMatchInfo player)
        {
            // The board is chosen call by call and the two share no state here. Filling, updating
            // and asking reach the same board as long as Board gives the same answer throughout a
            // match.
            if (Board is { } b) b.UpdateScoreBoard(player);
            else _board.UpdateScoreBoard(player);
        }

        public void InitializeScoreBoard(List<CharacterMatchInfo> players)
        {
            if (Board is { } b) b.InitializeScoreBoard(players);
            else _board.InitializeScoreBoard(players);
        }

        public void ClearScore()
        {
            if (Board is { } b) b.ClearScore();
            else _board.ClearScore();
        }

        public bool CheckScore(int id) => Board is { } b ? b.CheckScore(id) : _board.CheckScore(id);

        public CharacterMatchInfo[] GetScoreBoardChart() => Board is { } b ? b.GetScoreBoardChart() : _board.GetScoreBoardChart();

        public void SetupNameTags() => S?.nameManager?.Setup();
        public void SetRoundName(string name) => S?.SetRoundName(name);
        public void StatusBlocker(bool on) => S?.StatusBlocker(on);
        public void HideRespawnCountdown() => S?.countDown?.SetActive(false);
        public void StopCountDownReSpawn() => S?.StopCountDownReSpawn();
        public void StopItemTime() => S?.StopItemTime();

        /// <summary>
        /// Both branches pass done on. Dropping the call, as the display calls above do without a
        /// screen, would leave the next round waiting for it.
        /// </summary>
        public void TimeDelayRound(float seconds, Action done)
        {
            var s = S;
            // a screen that is not up runs no routine: the round delay is then only its time
            if (s == null || !s.GameObject.ActiveInHierarchy) _board.TimeDelayRound(seconds, done);
            else s.TimeDelayRound(seconds, done);
        }

        /// <summary>
        /// The last arm of the switch takes Lose and any value not named, so a new banner needs an
        /// arm of its own or it shows as a defeat.
        /// </summary>
        public void ShowBanner(MatchBanner banner, bool show)
        {
            var s = S;
            if (s == null) return;
            var go = banner switch
            {
                MatchBanner.TimeOut => s.timeOutAnnouncement,
                MatchBanner.TimeUp => s.timeUpAnnouncement,
                MatchBanner.Victory => s.victoryAnnouncement,
                _ => s.loseAnnouncement,
            };
            // The screen may have no object for this banner; then nothing is shown.
            go?.SetActive(show);
        }
    }
}
