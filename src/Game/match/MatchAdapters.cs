using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Battle
{
    /// <summary>The player's fighter through its manager.</summary>
    public sealed class PlayerManagerPort : IMatchPlayer
    {
        readonly PlayerManager _manager;

        public PlayerManagerPort(PlayerManager manager) { _manager = manager; }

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
            if (Alive) _manager.OnPlayLevel(new Vector3(position.X, position.Y, 0f));
        }

        public Controller? Fighter => Alive ? _manager.playerController : null;

        public CharacterMatchInfo? Record
        {
            get => Alive ? _manager.playerController?.infoCharacter : null;
            set
            {
                if (Alive && _manager.playerController != null) _manager.playerController.infoCharacter = value;
            }
        }

        public Vector2 Position => Alive ? _manager.Transform.Position : Vector2.Zero;
    }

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

    /// <summary>
    /// The match's screens through the screen manager: the lobby, the in-match screen and the result screens of
    /// <see cref="LobbyUi"/>. The search, the rewards and the rank display keep the stand-in's behaviour.
    /// </summary>
    public class LobbyScreensPort : StandInScreens
    {
        static UIManager? Ui => UIManager.HasInstance ? UIManager.Instance : null;

        public override void Initialize() => Ui?.Initialize();

        public override void ShowMenu() => Ui?.ActiveScreen<LobbyMenuScreen>(true);

        public override void ShowIngame() => Ui?.ActiveScreen<MatchOverlayScreen>(false);

        public override bool IsIngameActive => Ui?.isScreenActive<MatchOverlayScreen>() ?? false;

        public override void SetCoinCounterVisible(bool visible)
        {
            var coins = Ui?.coinDisplay;
            if (coins != null && !coins.IsDestroyed) coins.GameObject.SetActive(visible);
        }

        public override void RefreshPlayerInfo() => Ui?.GetScreen<LobbyMenuScreen>()?.LoadInfoUser();

        public override void ShowResult(List<CharacterMatchInfo> chart, bool isWin, GAMETYPE gameType)
        {
            var screen = Ui?.ActiveScreen<LobbyResultScreen>(true);
            base.ShowResult(chart, isWin, gameType);
            screen?.Fill(isWin, LastResult?.coins ?? 0, gameType);
        }

        public override void ShowBossResult(bool isWin)
        {
            var screen = Ui?.ActiveScreen<LobbyBossResultScreen>(true);
            base.ShowBossResult(isWin);
            screen?.Fill(isWin, LastBossResult?.coins ?? 0);
        }
    }

    /// <summary>The in-match screen's clock, round name, banners and respawn count; the board's order is the stand-in's.</summary>
    public sealed class OverlayHud : StandInHud
    {
        readonly MatchOverlayScreen _screen;

        public OverlayHud(MatchOverlayScreen screen) { _screen = screen; }

        bool Alive => !_screen.IsDestroyed;

        public override void UpdateTime(float seconds)
        {
            if (Alive) _screen.ShowTime(seconds);
        }

        public override void SetRoundName(string name)
        {
            base.SetRoundName(name);
            if (Alive) _screen.roundText.Text = name ?? "";
        }

        public override void InitializeScoreBoard(List<CharacterMatchInfo> players)
        {
            base.InitializeScoreBoard(players);
            var gm = LobbyUi.Driver;
            if (Alive && gm != null && gm.gameMode == GAMEMODE.SINGLE) _screen.roundText.Text = "";
        }

        public override void StatusBlocker(bool on)
        {
            if (Alive) _screen.StatusBlocker(on);
        }

        public override void HideRespawnCountdown()
        {
            if (Alive) _screen.StopRespawn();
        }

        public override void StopCountDownReSpawn()
        {
            if (Alive) _screen.StopRespawn();
        }

        public override void ShowBanner(MatchBanner banner, bool show)
        {
            base.ShowBanner(banner, show);
            if (!Alive) return;
            if (!show)
            {
                _screen.ShowBanner("", LobbyUi.Red);
                return;
            }
            switch (banner)
            {
                case MatchBanner.TimeOut: _screen.ShowBanner("Time Out", LobbyUi.Ink); break;
                case MatchBanner.TimeUp: _screen.ShowBanner("Time Up", LobbyUi.Ink); break;
                case MatchBanner.Victory: _screen.ShowBanner("Victory", LobbyUi.Blue); break;
                case MatchBanner.Lose: _screen.ShowBanner("Defeat", LobbyUi.Red); break;
            }
        }
    }
}
