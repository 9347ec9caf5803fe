/*
 * Chooses which promoted game to show and keeps the more-games list, both fed by remote
 * configuration. parserPromo saves the promoted games as JSON under "cf_game_promo", and the
 * getters decode that text again on each call through StoredGames. gamePromoCurr holds the current
 * choice until it is cleared, so code that changes the list or the clicks must set it to null
 * before it asks getGamePromo for another. Clicks live in one text of ";pkg,time" pieces:
 * onClickPromoGame appends, checkOvertimePromoClick removes old ones, and the choosing methods
 * pass over or put last the games found there. parserMoregame is separate and fills the list held
 * by the Sdk object.
 */
using System.Globalization;
using System.Text;
using Inkblade.Engine;
using MyJson;

namespace dedezo.sdk;

/// <summary>One promoted game.</summary>
public sealed class PromoGameOb
{
    public string name = "", pkg = "", appid = "", icons = "", link = "", des = "";
    public List<string> listImgs = new();
    public readonly List<Picture?> ListTT = new();

    /// <summary>
    /// Keeps the full text beside the split list, because PromoListText writes icons back whole.
    /// "a,b" gives two images; an empty text still gives a list of one empty string, so getImg(0)
    /// returns "" either way.
    /// </summary>
    public void setImg(string dli)
    {
        icons = dli ?? "";
        listImgs = new List<string>(icons.Split(','));
    }

    public string getImg(int idx) => idx >= 0 && idx < listImgs.Count ? listImgs[idx] : "";
    public string getImgs() => icons;
}

/// <summary>One entry of the more-games list.</summary>
public sealed class MoreGameOb
{
    public string gameName = "", icon = "", gameId = "", playAbleAds = "", linkStore = "";
    public int playOnClient, isStatic;

    public override string ToString()
    {
        var s = "name:" + gameName + ",icon:" + icon + ",gid:" + gameId + ",play:" + playOnClient.ToString(CultureInfo.InvariantCulture)
            + ",stic:" + isStatic.ToString(CultureInfo.InvariantCulture) + ",ads:" + playAbleAds;
        return linkStore.Length > 0 ? s + ",link:" + linkStore : s;
    }

    /// <summary>
    /// Reads back what ToString writes. At least five comma-separated parts are needed, and values
    /// must hold no comma because the text is split on it. A field whose prefix is absent keeps the
    /// value it had, so a reused object can carry old data over; a "play:" or "stic:" that does not
    /// parse becomes 0.
    /// </summary>
    public bool fromString(string data)
    {
        if (data == null || data.Length <= 10) return false;
        var parts = data.Split(',');
        if (parts.Length <= 4) return false;
        foreach (var p in parts)
        {
            if (p.StartsWith("name:", StringComparison.Ordinal)) gameName = p.Substring(5);
            else if (p.StartsWith("icon:", StringComparison.Ordinal)) icon = p.Substring(5);
            else if (p.StartsWith("gid:", StringComparison.Ordinal)) gameId = p.Substring(4);
            else if (p.StartsWith("play:", StringComparison.Ordinal)) int.TryParse(p.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out playOnClient);
            else if (p.StartsWith("stic:", StringComparison.Ordinal)) int.TryParse(p.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out isStatic);
            else if (p.StartsWith("ads:", StringComparison.Ordinal)) playAbleAds = p.Substring(4);
            else if (p.StartsWith("link:", StringComparison.Ordinal)) linkStore = p.Substring(5);
        }
        return true;
    }
}

public sealed partial class FIRhelper
{
    /// <summary>
    /// 24 hours: 24 × 3,600 × 1,000 ms.
    /// </summary>
    public const long PromoClickHoldMs = 86_400_000L;

    PromoGameOb? _gamePromoCurr;

    public PromoGameOb? gamePromoCurr { get => _gamePromoCurr; set => _gamePromoCurr = value; }

    static string StoredPromo => P.getString("cf_game_promo", "");

    /// <summary>
    /// Tells two kinds of null apart: noList is true when the stored text has ten characters or
    /// fewer, and false with a null result when the text decodes to something without a "games"
    /// list. An empty list is stored as 12 characters, so it comes back as a list of zero games.
    /// </summary>
    static List<object?>? StoredGames(out bool noList)
    {
        var text = StoredPromo;
        noList = text.Length <= 10;
        if (noList) return null;
        return (JsonDecoder.DecodeText(text) as Dictionary<string, object?>)?.GetValueOrDefault("games") as List<object?>;
    }

    /// <summary>
    /// Lenient on purpose of display: a missing key, a value that is not a text, or an entry that
    /// is not an object reads as "", so one odd entry does not stop the others.
    /// </summary>
    static string Field(object? game, string key) =>
        (game as Dictionary<string, object?>)?.GetValueOrDefault(key) is string s ? s : "";

    static PromoGameOb ToPromo(object? g)
    {
        var o = new PromoGameOb { name = Field(g, "name"), pkg = Field(g, "pkg"), appid = Field(g, "appid"), link = Field(g, "link"), des = Field(g, "des") };
        o.setImg(Field(g, "icon"));
        return o;
    }

    /// <summary>The stored list as escaped JSON (names and descriptions come from remote data).</summary>
    static string PromoListText(List<PromoGameOb> games)
    {
        var sb = new StringBuilder("{\"games\":[");
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":").Append(Myapi.LogEventApi.JsonText(g.name))
              .Append(",\"pkg\":").Append(Myapi.LogEventApi.JsonText(g.pkg))
              .Append(",\"appid\":").Append(Myapi.LogEventApi.JsonText(g.appid))
              .Append(",\"icon\":").Append(Myapi.LogEventApi.JsonText(g.icons))
              .Append(",\"link\":").Append(Myapi.LogEventApi.JsonText(g.link))
              .Append(",\"des\":").Append(Myapi.LogEventApi.JsonText(g.des)).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Saves the remote list only when it brings something new. With "a" and "b" stored, a fresh
    /// list of only "b" changes nothing, while "b" and "c" replaces the whole list. Changed texts
    /// under known packages are therefore taken up only when "ver" rises.
    /// </summary>
    public static void parserPromo()
    {
        var text = Raw("cf_game_promo_android");
        if (text.Length == 0) return;
        Log.Info("dodar: cf_game_promo");
        var d = DecodeObject("cf_game_promo_android", text);
        var self = Instance;
        // A missing or non-numeric version counts as 0, which does not exceed the default of 1
        // below and so clears nothing.
        int ver = d.TryGetValue("ver", out var v) && v is double x ? ToInt32(x) : 0;
        var p = P;
        // A higher version empties the stored list and the planned next game. StoredGames then
        // returns null, so any non-empty fresh list counts as changed.
        if (ver > p.getInt("mem_ver_gamepromo", 1))
        {
            if (self != null) self.gamePromoCurr = null;
            p.setInt("mem_ver_gamepromo", ver);
            p.setString("cf_game_promo", "");
            p.setString("mem_game_will_promo", "");
        }
        var old = StoredGames(out _);
        var fresh = new List<PromoGameOb>();
        if (d.GetValueOrDefault("games") is List<object?> games) foreach (var g in games) fresh.Add(ToPromo(g));
        bool changed = (old == null || old.Count == 0) && fresh.Count > 0;
        if (!changed && old != null)
        {
            var oldPkgs = new HashSet<string>(old.Select(o => Field(o, "pkg")));
            changed = fresh.Any(f => !oldPkgs.Contains(f.pkg));
        }
        if (!changed) return;
        p.setString("cf_game_promo", PromoListText(fresh));
        if (self != null)
        {
            // Cleared first, since getGamePromo returns a held choice without looking at the new
            // list.
            self.gamePromoCurr = null;
            self.getGamePromo();
        }
    }

    /// <summary>
    /// Rewrites the click record without entries older than the hold time; one exactly 24 hours old
    /// stays. A piece whose time does not parse is kept. Pieces without exactly one comma, such as
    /// the empty one before the leading ";", are left out, but that alone does not cause a rewrite.
    /// </summary>
    public static void checkOvertimePromoClick()
    {
        var p = P;
        var pieces = p.getString("mem_game_promo_click", "").Split(';');
        long now = SdkUtil.systemCurrentMiliseconds();
        var kept = new List<string>();
        bool dropped = false;
        foreach (var piece in pieces)
        {
            var kv = piece.Split(',');
            if (kv.Length != 2) continue;
            if (long.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) && now - t > PromoClickHoldMs)
            {
                dropped = true;
                continue;
            }
            kept.Add(piece);
        }
        if (dropped) p.setString("mem_game_promo_click", string.Join(";", kept));
    }

    /// <summary>
    /// Looks for the package anywhere in the record and ignores the time, so a click counts until
    /// checkOvertimePromoClick removes it. An empty package never counts as clicked, as every text
    /// contains "".
    /// </summary>
    static bool IsClicked(string pkg, string record) => pkg.Length > 0 && record.Contains(pkg, StringComparison.Ordinal);

    /// <summary>
    /// Returns the held choice, or picks the unclicked game planned in "mem_game_will_promo". With
    /// no plan (four characters or fewer) the first unclicked game wins. When the planned game is
    /// clicked or gone, the first unclicked one serves as fallback and the plan stays as it was.
    /// The result is null when all are clicked.
    /// </summary>
    public PromoGameOb? getGamePromo()
    {
        if (gamePromoCurr != null) return gamePromoCurr;
        var games = StoredGames(out bool noList);
        if (noList)
        {
            gamePromoCurr = null;
            return null;
        }
        if (games == null) return null;
        var p = P;
        string clicks = p.getString("mem_game_promo_click", "");
        string next = p.getString("mem_game_will_promo", "");
        object? fallback = null;
        int chosen = -1;
        for (int i = 0; i < games.Count && chosen < 0; i++)
        {
            var pkg = Field(games[i], "pkg");
            if (IsClicked(pkg, clicks)) continue;
            if (next.Length <= 4 || pkg == next) chosen = i;
            else fallback ??= games[i];
        }
        if (chosen >= 0)
        {
            gamePromoCurr = ToPromo(games[chosen]);
            if (games.Count > 1)
            {
                // Plans the following game: the next unclicked one after the chosen, wrapping.
                // With A, B, C, A chosen and B clicked, k=1 skips B and k=2 stores C. The last k
                // comes back to the chosen game itself, so a sole unclicked game is planned again.
                for (int k = 1; k <= games.Count; k++)
                {
                    var cand = games[(chosen + k) % games.Count];
                    var pkg = Field(cand, "pkg");
                    if (!IsClicked(pkg, clicks))
                    {
                        p.setString("mem_game_will_promo", pkg);
                        break;
                    }
                }
            }
        }
        else if (fallback != null) gamePromoCurr = ToPromo(fallback);
        if (gamePromoCurr == null) return null;
        downLoadIconPromoGame(games, gamePromoCurr.pkg);
        return gamePromoCurr;
    }

    /// <summary>
    /// Moves on because getGamePromo stored a plan when it made the previous choice; clearing the
    /// held game makes it follow that plan.
    /// </summary>
    public PromoGameOb? nextGamePromo()
    {
        gamePromoCurr = null;
        return getGamePromo();
    }

    static string FirstIcon(object? game) => Field(game, "icon");

    static bool IconCached(string icon) =>
        icon.Length > 0 && File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(icon, 1)));

    /// <summary>Fetches the icons of five games from the given one on (wrapping), those not yet cached.</summary>
    public void downLoadIconPromoGame(List<object?> listmemgames, string pkgstart)
    {
        if (listmemgames == null || listmemgames.Count == 0) return;
        int start = 0;
        if (!string.IsNullOrEmpty(pkgstart))
        {
            // An unknown package leaves the start at 0. The index wraps below, so with three games
            // from index 2 the five steps visit 2, 0, 1, 2, 0.
            int at = listmemgames.FindIndex(g => Field(g, "pkg") == pkgstart);
            if (at >= 0) start = at;
        }
        for (int i = 0; i < 5; i++)
        {
            var g = listmemgames[(start + i) % listmemgames.Count];
            var icon = FirstIcon(g);
            if (icon.Length > 0 && !IconCached(icon)) ImageLoader.loadImageTexture(icon, 100, 100, _ => { });
        }
    }

    /// <summary>
    /// For callers that need a picture at once: the first unclicked game with a cached icon, else a
    /// clicked one with a cached icon, else null. It neither reads nor changes the current choice.
    /// </summary>
    public PromoGameOb? getGameHasIcon()
    {
        var games = StoredGames(out bool noList);
        if (noList || games == null || games.Count == 0) return null;
        string clicks = P.getString("mem_game_promo_click", "");
        foreach (var g in games)
            if (!IsClicked(Field(g, "pkg"), clicks) && IconCached(FirstIcon(g))) return ToPromo(g);
        foreach (var g in games)
            if (IconCached(FirstIcon(g))) return ToPromo(g);
        return null;
    }

    /// <summary>
    /// Returns up to num games, starting where the last call stopped. Unclicked games come first
    /// and clicked ones met on the way only fill the gaps. With five unclicked games, a stored
    /// index of 3 and num 3, it returns 3, 4, 0 and stores 1.
    /// </summary>
    public List<PromoGameOb>? getListGamePromo(int num)
    {
        var games = StoredGames(out bool noList);
        if (noList || games == null) return null;
        var p = P;
        int idx = p.getInt("mem_idx_promo_ed", 0);
        // The stored index may come from a longer list, and using it unchecked would run past the
        // end.
        if (idx < 0 || idx >= games.Count) idx = 0;
        Log.Info("dodar: getListGamePromo idxproed=" + idx);
        string clicks = p.getString("mem_game_promo_click", "");
        var result = new List<PromoGameOb>();
        var spare = new List<PromoGameOb>();
        int visited = 0, i = idx;
        while (visited < games.Count && result.Count < num)
        {
            var g = games[i];
            if (IsClicked(Field(g, "pkg"), clicks)) spare.Add(ToPromo(g));
            else result.Add(ToPromo(g));
            visited++;
            i = (i + 1) % games.Count;
        }
        p.setInt("mem_idx_promo_ed", games.Count == 0 ? 0 : i);
        foreach (var s in spare)
        {
            if (result.Count >= num) break;
            result.Add(s);
        }
        if (result.Count > 0) downLoadIconPromoGame(games, result[^1].pkg);
        return result;
    }

    /// <summary>
    /// The click is recorded before a new game is chosen, so getGamePromo already passes over this
    /// one. The current choice is replaced only when it is empty or has the same name; a click on
    /// another listed game leaves it alone.
    /// </summary>
    public static void onClickPromoGame(PromoGameOb? game)
    {
        if (game == null) return;
        var p = P;
        p.setString("mem_game_promo_click", p.getString("mem_game_promo_click", "") + ";" + game.pkg + "," +
            SdkUtil.systemCurrentMiliseconds().ToString(CultureInfo.InvariantCulture));
        logEvent("click_promo");
        AppsFlyerHelperScript.crossPromotion("click", game.appid);
        var self = Instance;
        if (self != null && (self.gamePromoCurr == null || self.gamePromoCurr.name == game.name))
        {
            self.gamePromoCurr = null;
            self.getGamePromo();
        }
        var gh = Device;
        // A link of ten characters or fewer is treated as none, and the package's store page is
        // used.
        if (game.link.Length > 10) gh?.gotoLink(game.link);
        else gh?.gotoStore(game.pkg);
    }

    // ---- house ads and more games ----

    public static void parserOpenAds() => MyAdsOpen.parserOpenAds();

    /// <summary>
    /// Applies a list only when its id is above the stored one: with 3 stored, id 3 is ignored and
    /// id 4 is taken. A missing id throws and ends this step of the pass.
    /// </summary>
    public static void parserMoregame()
    {
        var text = Raw("cf_more_game_android");
        if (text.Length == 0) return;
        var d = DecodeObject("cf_more_game_android", text);
        int id = Num(d, "id", required: true, 0);
        var p = P;
        int mem = p.getInt("my_more_game_id_mem", 0);
        Log.Info("dodar: parserMoregame idcf=" + id + ", idmem=" + mem);
        if (mem >= id) return;
        var sdk = SdkIfAny;
        sdk?.listMoreGame.Clear();
        if (d.TryGetValue("btMore", out var bt)) p.setString("my_more_game_btmore_mem", Text(d, "btMore", ""));
        if (d.GetValueOrDefault("games") is List<object?> games && sdk != null)
        {
            foreach (var g in games)
            {
                // Stricter than the promo list: one bad entry throws before saveMoreGame is
                // reached and before the id is stored, so a later pass tries the same id again
                // from a cleared list.
                var o = g as Dictionary<string, object?> ?? throw new FormatException("a more-games entry is not an object");
                sdk.listMoreGame.Add(new MoreGameOb
                {
                    gameName = Text(o, "name", ""),
                    icon = Text(o, "icon", ""),
                    gameId = Text(o, "gameId", ""),
                    playAbleAds = Text(o, "playAbleAds", ""),
                    isStatic = Num(o, "isStatic", false, 0),
                    linkStore = Text(o, "linkStore", ""),
                });
            }
            sdk.saveMoreGame();
            sdk.downMoreGame();
        }
        // Stored last, as it marks the list as done; written earlier, a failed parse would never
        // be retried.
        p.setInt("my_more_game_id_mem", id);
    }
}
