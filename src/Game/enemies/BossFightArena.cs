using System.Collections;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Battle;

/// <summary>
/// Runs the fight of a boss level: prepares its bosses, frames the camera and starts the music when the level
/// loads, starts the fight when the player steps into its box, pools the bosses' health into the one boss bar and
/// ends the challenge as a win when the pool is spent.
/// </summary>
public class BossFightArena : Component, IBossFightArena
{
    static GameManager? Match => GameManager.Optional;
    static UIManager? Screens => UIManager.Instance;
    static PopupManager? Popups => PopupManager.Instance;
    static PlayerManager? Player => PlayerManager.Optional;
    static AudioManager? Sound => AudioManager.Optional;
    static CameraController? Camera => CameraController.Instance;

    public const float BannerDelay = 3f;
    public const float FinishDelay = 10f;

    public float arenaRangeX = 10f;
    public float arenaRangeY = 10f;
    public Vector2 offsetCamera = new(0f, 2f);
    public Transform? center;
    public Boss[] bosses = Array.Empty<Boss>();
    public FillBar? healthBar;
    public float totalHealth;
    public float currentHealth;
    public bool battleActive;
    public float timeDelayBattleActive = 1.5f;
    /// <summary>The win has been declared; later hits below the pool's end change nothing.</summary>
    bool finishing;

    public bool Finishing => finishing;

    public void Initialize()
    {
        totalHealth = 0f;
        finishing = false;
        battleActive = false;
        for (int i = 0; i < bosses.Length; i++)
        {
            var boss = bosses[i];
            if (boss == null) continue;
            boss.Initialize(this);
            totalHealth += boss.stats.health;
        }
        PlayBossMusic();
        currentHealth = totalHealth;
        var cam = Camera;
        if (cam != null)
        {
            cam.SetOffset(new Vector3(offsetCamera.X, offsetCamera.Y, 0f));
            cam.SetOrthoCameraSize(new Vector2(arenaRangeX, arenaRangeY), 1.5f);
        }
        healthBar = Screens?.GetScreen<IngameScreen>()?.bossHealthBar;
        healthBar?.Deactive();
    }

    protected override void Update()
    {
        if (battleActive || Player is not { } player) return;
        if (Contains(player.Transform.Position)) OnTriggerBattle();
    }

    /// <summary>Whether a point lies in the trigger box, edges included.</summary>
    public bool Contains(Vector2 point)
    {
        var c = center != null ? center.Position : Transform.Position;
        return MathF.Abs(point.X - c.X) <= arenaRangeX / 2f && MathF.Abs(point.Y - c.Y) <= arenaRangeY / 2f;
    }

    static void PlayBossMusic()
    {
        Sound?.PlayMusic(GameSounds.BossMusic, 1f, true);
    }

    public void OnTriggerBattle()
    {
        battleActive = true;
        // the level's intro ends on the battle music: the fight brings the boss music back
        PlayBossMusic();
        healthBar?.InitializeBar(true);
        StartCoroutine(IEDelayBattleActive());
    }

    IEnumerator IEDelayBattleActive()
    {
        yield return new WaitForSeconds(timeDelayBattleActive);
        if (PlayerPrefsUtil.countShowTutorial <= 1 && bosses.Length > 0 && bosses[0] is Executioner)
        {
            PlayerPrefsUtil.countShowTutorial = PlayerPrefsUtil.countShowTutorial + 1;
            Popups?.ShowPopup(PopupName.TUTORIAL);
        }
        for (int i = 0; i < bosses.Length; i++)
        {
            // a boss felled before the fight stays down
            var boss = bosses[i];
            if (boss != null && !boss.IsDead) boss.Active();
        }
        // nothing to fight: the level must still end
        if (totalHealth <= 0f) BeginFinish();
    }

    public void OnBossTakeDamage(int damage)
    {
        currentHealth -= damage;
        healthBar?.UpdateFillBar(totalHealth > 0f ? currentHealth / totalHealth : 0f);
        if (currentHealth <= 0f) BeginFinish();
    }

    void BeginFinish()
    {
        if (finishing) return;
        finishing = true;
        StartCoroutine(FinishFight());
    }

    IEnumerator FinishFight()
    {
        yield return new WaitForSeconds(BannerDelay);
        Screens?.GetScreen<IngameScreen>()?.OnDefeatBoss();
        yield return new WaitForSeconds(FinishDelay);
        Match?.FinishBossChallenge(true);
    }
}
