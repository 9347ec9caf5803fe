/*
 * Runs the real DataManager in a headless runtime and checks the save record, coins, unlocks,
 * remote values, opponent draws and backend JSON. Most tests use the small Game fixture, which
 * holds a preference store and one data store; the unlock test uses WholeGame, because an unlock
 * also reaches the player's figure and the mission counts. The save lives in the preference store
 * under bt_user_data, and tests read that text directly to tell a saved change from one held only
 * in memory. Coins, the current skin and the round values are read through static members, the
 * rest through the fixture's Data.
 */
using System.Text.Json;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Fighters;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

/// <summary>The remote-configuration service with values of the test's choosing.</summary>
sealed class FakeRemoteConfig : IRemoteConfigClient
{
    /// <summary>
    /// Filled by a test after the data store has started, so one test can see the values both
    /// before and after they arrive.
    /// </summary>
    public readonly Dictionary<string, string> Values = new();
    /// <summary>
    /// Never calls done, so a fetch stays pending and values reach the game only through Fire.
    /// </summary>
    public void Fetch(Action<RemoteFetchResult> done) { }
    public void Activate(Action done) => done();
    /// <summary>
    /// A key without a value answers with empty text instead of null, so a test sets only the keys
    /// it cares about.
    /// </summary>
    public string GetText(string key) => Values.TryGetValue(key, out var v) ? v : "";
    /// <summary>The values arrive: the service layer's configuration pass runs, its listeners last.</summary>
    public void Fire() => FIRhelper.parserConfig();
}

public class PlayerDataTests
{
    /// <summary>
    /// Compared as exact text, so member order, spacing and each default matter: adding a member to
    /// UserData or Stats changes this constant too.
    /// </summary>
    const string NewRecordText =
        "{\"stats\":{\"level\":1,\"healthLevel\":1,\"strengthLevel\":1,\"armorLevel\":1,\"critRateLevel\":0,\"critDMGLevel\":0}," +
        "\"skinInfos\":[],\"weaponsOwned\":[],\"currentWeapon\":0}";

    sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = WalletRecords.NewHost();
        public readonly PreferenceStore Prefs;
        public readonly DataManager Data;

        /// <summary>
        /// The saved text has to be in the preferences before LoadData reads them. Null leaves the
        /// key absent, which is how a first launch looks.
        /// </summary>
        public Game(string? savedText = null)
        {
            Prefs = Host.Runtime.GetSystem<PreferenceStore>();
            if (savedText != null) Prefs.SetString("bt_user_data", savedText);
            // No frame runs here, so LoadData is called by hand. Work the store does on starting,
            // such as subscribing to the remote configuration, waits until a test runs a frame.
            Data = new GameObject(Host.Runtime, "DataManager").AddComponent<DataManager>();
            Data.LoadData();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The whole game headless, before its first frame: the data store, the player it dresses, the missions it counts.</summary>
    sealed class WholeGame : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PreferenceStore Prefs;
        public readonly DataManager Data;
        public readonly MissionLog Missions;

        /// <summary>
        /// Build comes first because it creates the DataManager and PlayerManager instances read
        /// afterwards. The mission log is attached before any test acts, so it holds the reports
        /// from the first unlock on.
        /// </summary>
        public WholeGame()
        {
            Prefs = Host.Runtime.GetSystem<PreferenceStore>();
            var gm = Inkblade.Game.GameBootstrap.Build(Host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(Host.Runtime, settings: new GameSettings()));
            Data = DataManager.Instance!;
            Missions = MissionLog.On(gm.missionManager!);
        }

        /// <summary>
        /// Looked up on each access, and Worn goes through it to the figure itself. A test
        /// therefore sees what the player really wears, not what the data store believes.
        /// </summary>
        public PlayerController Player => PlayerManager.Instance!.playerController;
        /// <summary>The skin the player's figure wears and the weapon in its hand.</summary>
        public (string? skin, string? weapon) Worn =>
            (Player.GetComponentInChildren<FigureRenderer>(true)!.Skin?.Name, ((IStickBody)Player.animatorHandle!).currentWeapon?.name);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_first_launch_starts_from_a_new_record_written_exactly_so()
    {
        using var g = new Game();
        Assert.Equal(NewRecordText, new UserData().ToJson());
        Assert.Equal(NewRecordText, g.Data.userData.ToJson());
        Assert.False(g.Prefs.HasKey("bt_user_data")); // loading writes nothing
        Assert.Equal(0, DataManager.coin);
        Assert.Equal("Base", DataManager.currentSkin);
        // These are the values in force before any remote configuration arrives; the remote test
        // starts from the same 60 seconds for single rounds.
        Assert.Equal((60, 3, 60, 1, 1), (DataManager.RoundTimePvP, DataManager.RoundNumber, DataManager.RoundTimeSingle, DataManager.levelSelect, DataManager.currentLevel));
        var weapon = g.Data.GetCurrentWeapon();
        Assert.NotNull(weapon);
        // Nothing is owned yet, but currentWeapon 0 still resolves to a real entry, the fist, so
        // callers get a weapon and not null.
        Assert.Equal((0, WeaponType.Fist), (weapon.id, weapon.weaponType));

        g.Data.SaveData();
        Assert.Equal(NewRecordText, g.Prefs.GetString("bt_user_data"));
    }

    [Fact]
    public void The_save_record_survives_a_round_trip_and_reads_older_or_wider_texts()
    {
        // Stats takes level, health, strength, armor, critical rate and critical damage in that
        // order. The two-argument SkinInfo leaves skinLevel at 0.
        var record = new UserData
        {
            stats = new Stats(4, 3, 5, 2, 1, 0),
            skinInfos = { new SkinInfo(3, "Ember"), new SkinInfo(12, "Wizard") },
            weaponsOwned = { 3, 7 },
            currentWeapon = 7,
        };
        var text = record.ToJson();
        Assert.Equal(
            "{\"stats\":{\"level\":4,\"healthLevel\":3,\"strengthLevel\":5,\"armorLevel\":2,\"critRateLevel\":1,\"critDMGLevel\":0}," +
            "\"skinInfos\":[{\"id\":3,\"skinName\":\"Ember\",\"skinLevel\":0},{\"id\":12,\"skinName\":\"Wizard\",\"skinLevel\":0}]," +
            "\"weaponsOwned\":[3,7],\"currentWeapon\":7}", text);
        var back = UserData.FromJson(text);
        Assert.Equal(text, back.ToJson());
        Assert.True(back.ContainsSkin("Wizard"));
        // Skin names match by exact case.
        Assert.False(back.ContainsSkin("wizard"));
        Assert.True(back.ContainsWeapon(7));

        // Written before "currentWeapon" existed, with a member nobody knows and an explicit null list.
        var old = UserData.FromJson("{\"stats\":{\"level\":2},\"skinInfos\":null,\"weaponsOwned\":[5],\"badges\":[1,2]}");
        // Members missing from the text keep the defaults of a new record, so only level becomes
        // 2. The null list is read as an empty one, and the unknown badges member is dropped when
        // the record is written again.
        Assert.Equal("{\"stats\":{\"level\":2,\"healthLevel\":1,\"strengthLevel\":1,\"armorLevel\":1,\"critRateLevel\":0,\"critDMGLevel\":0}," +
                     "\"skinInfos\":[],\"weaponsOwned\":[5],\"currentWeapon\":0}", old.ToJson());
    }

    /// <summary>
    /// The cases are a text cut short, plain words, and three valid JSON texts of the wrong shape.
    /// The last three show that parsing without an error is not enough for a record to be accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"stats\":{\"level\":3")]
    [InlineData("not a record")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"stats\":\"high\"}")]
    public void A_damaged_save_is_kept_aside_and_the_player_starts_fresh(string damaged)
    {
        // Opened before the fixture, because the load that logs the damage runs inside the Game
        // constructor.
        using var log = new LogCapture(DataManager.UserDataBackupKey, thisThread: true);
        using var g = new Game(damaged);
        Assert.Equal(NewRecordText, g.Data.userData.ToJson());
        Assert.Equal(damaged, g.Prefs.GetString(DataManager.UserDataBackupKey));
        Assert.NotEmpty(log.Lines);

        g.Data.OnUpgrade(new Stats(1, 1, 1, 1, 0, 0)); // play goes on and saves over the damaged text
        // The fresh record has level 1 and the upgrade adds 1, giving 2. OnUpgrade saves by
        // itself, yet the copy under the backup key stays as it was.
        Assert.StartsWith("{\"stats\":{\"level\":2", g.Prefs.GetString("bt_user_data"));
        Assert.Equal(damaged, g.Prefs.GetString(DataManager.UserDataBackupKey));
    }

    [Fact]
    public void Coins_are_announced_before_they_change_and_never_below_zero()
    {
        using var g = new Game();
        var heard = new List<(int old, int now, float delay, int balanceThen)>();
        // Also notes DataManager.coin at the moment of the call. It still holds the old balance
        // then, so a listener must take the new one from its second argument.
        Action<int, int, float> listener = (o, n, d) => heard.Add((o, n, d, DataManager.coin));
        // Seeds the balance through the preferences, since assigning DataManager.coin has no
        // effect.
        g.Prefs.SetInt("game_res_gold", 250);
        DataManager.OnAddCoin += listener;

        g.Data.AddCoin(-100, 0.1f, "buy_skin");
        g.Data.AddCoin(-200, 0.1f, "buy_skin");
        // 250 - 100 gives 150; 150 - 200 would be -50 and is held at 0. The listener hears the
        // held value, not the raw sum.
        Assert.Equal(new[] { (250, 150, 0.1f, 250), (150, 0, 0.1f, 150) }, heard);
        Assert.Equal(0, DataManager.coin);
        Assert.Equal(new[] { "buy_skin", "buy_skin" }, WalletRecords.EventLog().Select(e => e.des));

        DataManager.OnAddCoin -= listener;
        DataManager.coin = 999; // coins change only through AddCoin
        g.Data.AddCoin(40, 0, "win_battle");
        Assert.Equal(2, heard.Count);
        // 0 + 40 gives 40; had the assignment of 999 counted, this would be 1039.
        Assert.Equal(40, DataManager.coin);
    }

    [Fact]
    public void Unlocks_equip_save_and_count_once()
    {
        using var g = new WholeGame();
        var wizard = g.Data.GetSkin("Wizard")!;
        g.Data.OnUnlockSkin(wizard);
        var entry = Assert.Single(g.Data.userData.skinInfos);
        Assert.Equal((wizard.skinID, "Wizard", 0), (entry.id, entry.skinName, entry.skinLevel));
        Assert.Equal("Wizard", DataManager.currentSkin);
        Assert.Contains("\"skinName\":\"Wizard\"", g.Prefs.GetString("bt_user_data"));

        var katana = g.Data.weaponContainer.container.First(w => w.prefabWeapon.name == "Katana");
        g.Data.UnlockWeapon(katana);
        Assert.Equal(new[] { katana.id }, g.Data.userData.weaponsOwned);
        Assert.Same(katana, g.Data.GetCurrentWeapon());
        Assert.Equal(("Wizard", "Katana"), g.Worn);
        // One report for each unlock, in the order of the calls, each counting 1.
        var unlocked = new[]
        {
            new MissionReport(MissionAction.Unlock, MissionTarget.Skins, 1, TypeAction.None),
            new MissionReport(MissionAction.Unlock, MissionTarget.Weapons, 1, TypeAction.None),
        };
        Assert.Equal(unlocked, g.Missions.Reports);

        // Owned already: nothing is added, equipped, saved or counted.
        g.Player.EquipSkin("Base");
        // The player is undressed first, as otherwise equipping the same things again would leave
        // no trace.
        g.Player.EquipWeapon(null);
        var dressed = g.Worn;
        // Any save would overwrite this marker, so finding it later proves that none took place.
        g.Prefs.SetString("bt_user_data", "marker");
        DataManager.currentSkin = "Base";
        g.Data.OnUnlockSkin(wizard);
        g.Data.UnlockWeapon(katana);
        Assert.Single(g.Data.userData.skinInfos);
        Assert.Single(g.Data.userData.weaponsOwned);
        Assert.Equal("Base", DataManager.currentSkin);
        Assert.Equal("marker", g.Prefs.GetString("bt_user_data"));
        Assert.Equal(dressed, g.Worn);
        Assert.Equal(unlocked, g.Missions.Reports);

        // Upgrades add every level but the critical ones.
        g.Data.OnUpgrade(new Stats(1, 2, 3, 4, 5, 6));
        var s = g.Data.GetStats();
        // The record stood at 1, 1, 1, 1, 0, 0. Adding 1, 2, 3, 4 gives 2, 3, 4, 5, while the
        // critical 5 and 6 are ignored.
        Assert.Equal((2, 3, 4, 5, 0, 0), (s.level, s.healthLevel, s.strengthLevel, s.armorLevel, s.critRateLevel, s.critDMGLevel));
        Assert.Equal(s.level, UserData.FromJson(g.Prefs.GetString("bt_user_data")).stats.level);
    }

    [Fact]
    public void Remote_game_values_are_copied_into_the_store_when_the_configuration_arrives()
    {
        var rc = new FakeRemoteConfig();
        using var g = new Game();
        FIRhelper.RemoteConfig = rc;
        g.Host.RunFrames(1); // the store subscribes when it starts
        Assert.Equal(60, DataManager.RoundTimeSingle);

        rc.Values["cf_round_number"] = "5";
        rc.Values["cf_round_time_pvp"] = "4294967341"; // 0x1_0000_002D, cut to 32 bits: 45
        rc.Fire();
        // The single round time moves from 60 to 90 although no value was set for it: on arrival a
        // missing value is replaced by a fallback of its own, not by the number already in the
        // store.
        Assert.Equal((45, 5, 90, 0), (DataManager.RoundTimePvP, DataManager.RoundNumber, DataManager.RoundTimeSingle, DataManager.CFSwitchMode));
    }

    [Fact]
    public void Opponent_names_are_not_repeated_until_the_match_resets()
    {
        using var g = new Game();
        // The test relies on the catalogue itself holding no name twice.
        int count = g.Data.characterNames.Count;
        var drawn = Enumerable.Range(0, count).Select(_ => g.Data.GetRandomName()).ToList();
        Assert.Equal(count, drawn.Distinct().Count());

        // Every name used: the draw starts over instead of looping for ever.
        Assert.Contains(g.Data.GetRandomName(), g.Data.characterNames);
        // The used list was emptied and then took in the name just drawn, hence one entry.
        Assert.Single(g.Data.listNameUsed);

        g.Data.ResetBeforeMatch();
        Assert.Empty(g.Data.listNameUsed);
        Assert.Empty(g.Data.listSkinUsed);
    }

    [Fact]
    public void Opponent_skins_skip_the_first_two_and_the_worn_one_and_do_not_repeat()
    {
        using var g = new Game();
        var skins = g.Data.skinContainer.listSkin;
        DataManager.currentSkin = skins[5].skinName;
        // Three skins are out: indexes 0 and 1, and the worn one at index 5. The worn index must
        // lie beyond the first two, or the exclusions would overlap and the count would be wrong.
        int drawable = skins.Length - 3;
        var drawn = Enumerable.Range(0, drawable).Select(_ => g.Data.GetRandomSkin()!).ToList();
        Assert.Equal(drawable, drawn.Distinct().Count());
        Assert.DoesNotContain(skins[0], drawn);
        Assert.DoesNotContain(skins[1], drawn);
        Assert.DoesNotContain(skins[5], drawn);

        var again = g.Data.GetRandomSkin()!; // all used: starts over
        Assert.True(Array.IndexOf(skins, again) >= 2 && again != skins[5]);

        // A catalogue with nothing but the worn skin to give hands that out; one with two skins gives none.
        g.Data.skinContainer = new SkinDataSO { listSkin = skins[..3] };
        // Forgets the skins drawn above, so the small catalogue is judged from a clean start.
        g.Data.ResetBeforeMatch();
        DataManager.currentSkin = skins[2].skinName;
        // Index 2 is the only one past the first two and it is worn, so the draw falls back to it.
        Assert.Same(skins[2], g.Data.GetRandomSkin());
        g.Data.skinContainer = new SkinDataSO { listSkin = skins[..2] };
        Assert.Null(g.Data.GetRandomSkin());

        // The draw is random, so 200 tries make it very likely, though not certain, that a wrongly
        // allowed id 0 would show up.
        var weapons = Enumerable.Range(0, 200).Select(_ => g.Data.GetRandomWeapon()!.id).ToHashSet();
        Assert.DoesNotContain(0, weapons);
        g.Data.weaponContainer = new WeaponContainerSO { container = g.Data.weaponContainer.container[..1] };
        Assert.Null(g.Data.GetRandomWeapon());
    }

    [Fact]
    public void Backend_records_keep_their_wire_names_and_tell_a_missing_score_from_zero()
    {
        var info = new UserDataInfo { user_id = "dev-1", country_code = "vn", name = "Lê \"Z\"", score_single = 1L << 40, score_sv3 = 7 };
        Assert.Equal("{\"user_id\":\"dev-1\",\"country_code\":\"vn\",\"avatar_url\":null,\"name\":\"Lê \\\"Z\\\"\",\"score_single\":1099511627776," +
                     "\"score_vs5\":0,\"score_sv3\":7,\"google_id\":null,\"game_center_id\":null}",
            JsonSerializer.Serialize(info, RecordJson.Backend));

        var board = JsonSerializer.Deserialize<LeaderBoard>(
            "{\"id\":2,\"mode\":\"vs5\",\"leaderboard\":[{\"user_id\":\"a\",\"score\":null,\"top\":1},{\"user_id\":\"b\",\"score\":0,\"top\":2},{\"user_id\":\"c\",\"top\":3}]}",
            RecordJson.Backend)!;
        // An explicit null and an absent score both read as null, while 0 stays 0; the member must
        // remain nullable for that.
        Assert.Equal(new int?[] { null, 0, null }, board.leaderboard!.Select(r => r.score));
        Assert.Null(board.leaderboard![2].name);
    }
}
