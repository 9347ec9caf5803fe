/*
 * Checks how GameRes changes, stores and reports balances, how level counters advance, and how
 * named settings map onto the preference store. Each test starts from a fresh host made by
 * WalletRecords.NewHost, prepares state by writing preference keys directly, calls the static
 * wallet methods, and reads the same keys back. Reports are read through WalletRecords, which
 * looks at both the attribution events and the server event log. The key strings are therefore
 * part of what is tested: changing one would orphan saved balances.
 */
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Tests.Foundation;

public class WalletTests
{
    /// <summary>
    /// Doubles as "do not write a start balance" in the rows and as the GetInt default, where it
    /// tells a missing key from a stored 0.
    /// </summary>
    const int Absent = int.MinValue;

    /// <summary>
    /// The caller owns the host and has to dispose it; the store belongs to that host's runtime.
    /// </summary>
    static (HeadlessHost host, PreferenceStore prefs) NewGame()
    {
        var host = WalletRecords.NewHost();
        return (host, host.Runtime.GetSystem<PreferenceStore>());
    }

    /// <summary>
    /// The amount reported is the new balance minus the old one, not the change asked for: spending
    /// 50 out of 30 reports 0 - 30 = -30. The result is false just in the rows where the balance
    /// does not cover the spend.
    /// </summary>
    public static TheoryData<int, int, string, bool, int, int, string> Changes => new()
    {
        // start balance, change, reason, result, stored / announced balance, amount reported, flow
        { 30, 20, "win_battle", true, 50, 20, "source" },
        { 100, -100, "buy_weapon", true, 0, -100, "sink" },
        { 30, -50, "buy_skin", false, 0, -30, "sink" },        // overdraw: floor at 0, reports say what really left
        { Absent, -10, "upgrade_stats", false, 0, 0, "sink" },
        { Absent, 0, "Daily", true, 0, 0, "sink" },               // nothing gained counts as a spend
        { int.MaxValue - 5, 100, "gift_mission", true, int.MaxValue, 5, "source" }, // tops out instead of wrapping to 0
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_stored_floored_at_zero_and_reported_with_its_reason(
        int start, int value, string reason, bool expectedResult, int expectedBalance, int expectedAmount, string flow)
    {
        var (host, prefs) = NewGame();
        using var _ = host;
        if (start != Absent) prefs.SetInt("game_res_gold", start);
        int before = start == Absent ? 0 : start;

        (int old, int now)? announced = null;
        int storedWhenAnnounced = -1;
        // The delay is 0, so announcement, storing and reporting are all finished when the call
        // returns. The callback reads the store itself to capture what was there at that moment.
        bool result = GameRes.AddRes(RES_type.GOLD, value, reason, true, 0, (o, n) =>
        {
            announced = (o, n);
            storedWhenAnnounced = prefs.GetInt("game_res_gold", Absent);
        });

        Assert.Equal(expectedResult, result);
        // With Absent as the default, the rows ending at 0 also prove that a 0 was really written.
        Assert.Equal(expectedBalance, prefs.GetInt("game_res_gold", Absent));
        Assert.Equal((before, expectedBalance), announced);
        Assert.Equal(start, storedWhenAnnounced); // announced before anything is stored

        // Single also rules out a change being reported twice to either destination.
        var (spend, pairs) = Assert.Single(WalletRecords.Attribution());
        Assert.Equal(flow == "sink", spend);
        Assert.Equal(new Dictionary<string, string> { ["gold"] = expectedAmount.ToString(), ["des"] = reason }, pairs);
        Assert.Equal((1, flow, "gold", 1, "gold", expectedAmount, before, expectedBalance, reason), Assert.Single(WalletRecords.EventLog()));
    }

    [Fact]
    public void Reads_of_a_fresh_install_write_only_non_zero_defaults()
    {
        var (host, prefs) = NewGame();
        using var _ = host;
        Assert.Equal(0, GameRes.getRes(RES_type.GOLD, 0));
        Assert.False(prefs.HasKey("game_res_gold"));
        // A non-zero default is stored by the read, so the balance is 5 from here on; the zero
        // default above left no key behind.
        Assert.Equal(5, GameRes.getRes(RES_type.CRYSTAL, 5));
        Assert.Equal(5, prefs.GetInt("game_res_crystal", Absent));
        Assert.Equal(7, GameRes.getRes("gem", 7));
        Assert.Equal(7, prefs.GetInt("game_res_gem", Absent));

        // Asks whether the change would keep the balance at zero or above: 5 - 5 = 0 passes, 5 - 6
        // = -1 does not.
        Assert.True(GameRes.isAddRes(RES_type.CRYSTAL, -5));
        Assert.False(GameRes.isAddRes(RES_type.CRYSTAL, -6));
        Assert.True(GameRes.AddRes("gem", 3, "Daily", false, 0, null));
        Assert.Equal(10, prefs.GetInt("game_res_gem", Absent));
        Assert.Empty(WalletRecords.Attribution()); // not logged
        Assert.Empty(WalletRecords.EventLog());
    }

    [Fact]
    public void A_delayed_change_answers_at_once_and_lands_after_game_seconds()
    {
        var (host, prefs) = NewGame();
        using var __ = host;
        prefs.SetInt("game_res_gold", 30);
        (int, int)? announced = null;
        // True comes back before anything has changed; the balance and the callback both wait for
        // the delay.
        Assert.True(GameRes.AddRes(RES_type.GOLD, 20, "Daily", false, 0.5f, (o, n) => announced = (o, n)));
        Assert.Equal(30, GameRes.getRes(RES_type.GOLD, 0));

        host.RunSeconds(0.4f);
        host.Runtime.Time.TimeScale = 0; // game time stops, so does the wait
        host.RunSeconds(2f);
        Assert.Equal(30, GameRes.getRes(RES_type.GOLD, 0));
        Assert.Null(announced);

        host.Runtime.Time.TimeScale = 1;
        // 0.4 s had passed before the pause, so 0.2 s more crosses the 0.5 s delay. Had the paused
        // 2 s counted, the change would have landed earlier.
        host.RunSeconds(0.2f);
        Assert.Equal(50, GameRes.getRes(RES_type.GOLD, 0));
        Assert.Equal((30, 50), announced);
    }

    [Fact]
    public void Level_counters_share_the_common_level_and_move_the_old_counter_forward()
    {
        var (host, prefs) = NewGame();
        using var __ = host;
        prefs.SetInt("game_res_lv_cm", 4);
        prefs.SetInt("game_res_lv_normal", 3);
        Assert.Equal(4, GameRes.GetLevel(Level_type.Common));
        // An empty name stands for the common counter, for reading here and for SetLevel below.
        Assert.Equal(4, GameRes.GetLevel(""));
        Assert.Equal(3, GameRes.GetLevel(Level_type.Normal));
        Assert.Equal(1, GameRes.GetLevel("arena")); // unseen counters start at 1

        // Raising a named counter raises the common one too (4 to 5 and 3 to 4), while raising
        // Common moves only itself.
        GameRes.IncreaseLevel(Level_type.Normal);
        Assert.Equal((5, 4), (GameRes.LevelCommon(), GameRes.GetLevel(Level_type.Normal)));
        GameRes.IncreaseLevel(Level_type.Common);
        Assert.Equal((6, 4), (prefs.GetInt("game_res_lv_cm"), GameRes.GetLevel(Level_type.Normal)));
        // The unseen counter reads as 1, so its first increase stores 2.
        GameRes.IncreaseLevel("arena");
        Assert.Equal((7, 2), (GameRes.LevelCommon(), prefs.GetInt("game_res_lv_arena")));
        GameRes.SetLevel("", 9);
        Assert.Equal(9, GameRes.GetLevel(Level_type.Common));

        // The larger value wins: old 12 replaces 4, but later does not pull 15 back down.
        // Repeating the move therefore cannot cost a player progress.
        prefs.SetInt("game_res_level", 12);
        GameRes.transLevelOld2New();
        Assert.Equal(12, GameRes.GetLevel(Level_type.Normal));
        prefs.SetInt("game_res_lv_normal", 15);
        GameRes.transLevelOld2New();
        Assert.Equal(15, GameRes.GetLevel(Level_type.Normal));
        Assert.Equal(12, prefs.GetInt("game_res_level")); // the old key stays
        // read by every computer fighter that starts an attack
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(() => GameRes.GetLevel(Level_type.Normal)));
    }

    [Fact]
    public void Named_settings_read_their_defaults_and_share_keys_with_the_store()
    {
        var (host, prefs) = NewGame();
        using var __ = host;
        // On an empty store both sound settings read as 1, the others as 0 or an empty string.
        Assert.Equal(("", 0, 0, 1, 1, 0, 0), (PlayerPrefsUtil.Yesterday, PlayerPrefsUtil.countShowTutorial, PlayerPrefsUtil.isShowRate,
            PlayerPrefsUtil.SoundFxSetting, PlayerPrefsUtil.MusicSetting, PlayerPrefsUtil.showAdBeforeLevel, PlayerPrefsUtil.showAdAfterLevel));
        PlayerPrefsUtil.Yesterday = "2026-01-05";
        PlayerPrefsUtil.MusicSetting = 0;
        Assert.Equal("2026-01-05", prefs.GetString("bt_yesterday"));
        Assert.Equal(0, prefs.GetInt("MusicSetting", 1));
        // Written straight to the store and read through PlayerPrefsBase, which shows that both
        // use the same data without a key prefix.
        prefs.SetFloat("f", 1.5f);
        Assert.Equal(1.5f, PlayerPrefsBase.Instance().getFloat("f", 0));
        Assert.True(PlayerPrefsBase.Instance().HasKey("f"));
    }
}
