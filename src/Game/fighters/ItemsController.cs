using System.Collections;
using Inkblade.Engine;

namespace Battle;

/// <summary>Applies the match item a fighter picked up: heals at once, or a timed raise that is undone at its end.</summary>
public class ItemsController : CoreComponent
{
    static GameManager Match => GameManager.Required;
    static StatusManager? Statuses => StatusManager.Optional;

    public bool isActive;
    public ItemsDataSO? Data;
    /// <summary>What this fighter's own hits carry.</summary>
    public EffectType effectType;

    // One slot per timed kind. The value before the first of overlapping pickups is kept, and only the last
    // pickup's end step restores it, so two pickups never leave a raise behind. A death undoes them all. A raise
    // belongs to the numbers it raised: once the block is summed again (a weapon picked up), its end restores nothing.
    sealed class Boost
    {
        public CharacterStats? block;
        // the block's fill the raise was made on
        public int fill;
        public int before;
        public int generation;
        public bool running;
        // the end of the last pickup: what it undoes, and the wait and routine it runs in, started again each time
        public ItemsDataSO? endData;
        public int endGeneration;
        public WaitThen? ending;
        public Routine? run;
        // the routine a pickup while one runs starts in: the stopped one is still listed until the frame ends
        public Routine? other;
    }

    readonly Boost _burn = new(), _speed = new(), _power = new(), _crit = new(), _armor = new();

    Controller Owner => core.controller;

    public override void Initialize(Core core)
    {
        base.Initialize(core);
        Data = null;
        isActive = false;
        // what the boosts' ends and a team heal run in, made with the fighter rather than at its first pickups
        Prepare(_burn);
        Prepare(_speed);
        Prepare(_power);
        Prepare(_crit);
        Prepare(_armor);
        // two team heals: one a pickup still heals, and the one a second pickup starts meanwhile
        while (_heals.Count < 2) _heals.Add(new TeamHeal { run = Runtime.Routines.Spare(this) });
    }

    void Prepare(Boost b)
    {
        b.ending ??= Ending(b);
        b.run ??= Runtime.Routines.Spare(this);
        b.other ??= Runtime.Routines.Spare(this);
    }

    /// <summary>Called by pickups.</summary>
    public void SetItems(ItemsDataSO? itemsData)
    {
        if (itemsData != null) Data = itemsData;
        isActive = true;
        ActiveItems();
    }

    public void ActiveItems()
    {
        var data = Data;
        if (data == null) return;
        var owner = Owner;
        var stats = owner.stats;
        int v = data.valueEffect;
        float t = data.timer;
        switch (data.itemName)
        {
            case ItemName.Burn:
                effectType = EffectType.Ignite;
                Start(_burn, null, 0);
                Schedule(_burn, data, t);
                break;
            case ItemName.Heal:
                stats.currentHealth = MathF.Min(stats.health, stats.currentHealth + stats.health * v / 100f);
                owner.UpdateHPBar();
                ShowFx(owner.Transform, ItemName.Heal, 1f);
                ResetItem();
                break;
            case ItemName.HealAll:
                HealTeam(owner.team, v);
                ResetItem();
                break;
            case ItemName.SpeedUp:
                Start(_speed, null, 0);
                owner.speedBoost = v / 100f + 1f;
                ShowFx(owner.Transform, ItemName.SpeedUp, t);
                Schedule(_speed, data, t);
                break;
            case ItemName.PowerUp:
                Start(_power, stats, stats.damage);
                stats.damage = FloatMath.ToInt((v / 100f + 1f) * stats.damage);
                ShowFx(owner.Transform, ItemName.PowerUp, t);
                Schedule(_power, data, t);
                break;
            case ItemName.CritticalUp:
                {
                    Start(_crit, stats, stats.critRate);
                    float x = (v / 100f + 1f) * stats.critRate;
                    if (x == 0f) x = 20f;
                    stats.critRate = FloatMath.ToInt(x);
                    ShowFx(owner.Transform, ItemName.CritticalUp, t);
                    Schedule(_crit, data, t);
                    break;
                }
            case ItemName.ArmorUp:
                Start(_armor, stats, stats.armor);
                stats.armor = FloatMath.ToInt((v / 100f + 1f) * stats.armor);
                if (owner.skeletonRendererCustomMaterials != null) owner.skeletonRendererCustomMaterials.Enabled = true;
                ShowFx(owner.Transform, ItemName.ArmorUp, t);
                Schedule(_armor, data, t);
                break;
        }
    }

    public void ResetItem()
    {
        Data = null;
        isActive = false;
    }

    /// <summary>Forgets the item and undoes every running raise (the fighter's death).</summary>
    public void ResetAll()
    {
        ResetItem();
        effectType = EffectType.None;
        var owner = core?.controller;
        if (owner == null) return;
        if (_speed.running) owner.speedBoost = 1f;
        Undo(_power, static (s, v) => s.damage = v);
        Undo(_crit, static (s, v) => s.critRate = v);
        if (_armor.running && owner.skeletonRendererCustomMaterials != null) owner.skeletonRendererCustomMaterials.Enabled = false;
        Undo(_armor, static (s, v) => s.armor = v);
        Cancel(_burn);
        Cancel(_speed);
    }

    // A pickup while the same kind still runs on the same numbers keeps the value from before the first one.
    static void Start(Boost b, CharacterStats? block, int current)
    {
        if (b.running && b.block == block && (block == null || b.fill == block.Fills)) return;
        b.block = block;
        b.fill = block?.Fills ?? 0;
        b.before = current;
        b.running = true;
    }

    // the numbers the raise was made on, while they are still those of the block
    static CharacterStats? Raised(Boost b) => b.block != null && b.block.Fills == b.fill ? b.block : null;

    static void Undo(Boost b, Action<CharacterStats, int> restore)
    {
        if (b.running && Raised(b) is { } block) restore(block, b.before);
        Cancel(b);
    }

    static void Cancel(Boost b)
    {
        b.running = false;
        b.block = null;
        b.generation++;
    }

    void Schedule(Boost b, ItemsDataSO data, float t)
    {
        int generation = ++b.generation;
        // an earlier pickup's end would find a later generation and do nothing: it stops here instead
        if (b.run is { IsDone: false })
        {
            StopCoroutine(b.run);
            (b.run, b.other) = (b.other, b.run);
        }
        b.endData = data;
        b.endGeneration = generation;
        b.ending ??= Ending(b);
        // real time, as the item's countdown on screen
        b.run = StartCoroutine(b.ending.Begin(t, realtime: true), b.run);
    }

    WaitThen Ending(Boost b) => new(() => End(b, b.endData!, b.endGeneration));

    void End(Boost b, ItemsDataSO data, int generation)
    {
        // a later pickup of the same kind, or a death, owns the restore now
        if (generation != b.generation || !b.running) return;
        if (Data == data) ResetItem();
        var owner = Owner;
        switch (data.itemName)
        {
            case ItemName.Burn:
                effectType = EffectType.None;
                break;
            case ItemName.SpeedUp:
                owner.speedBoost = 1f;
                break;
            case ItemName.PowerUp:
                if (Raised(b) is { } raised) raised.damage = b.before;
                break;
            case ItemName.CritticalUp:
                if (Raised(b) is { } crit) crit.critRate = b.before;
                break;
            case ItemName.ArmorUp:
                if (Raised(b) is { } armored) armored.armor = b.before;
                if (owner.skeletonRendererCustomMaterials != null) owner.skeletonRendererCustomMaterials.Enabled = false;
                break;
        }
        b.running = false;
        b.block = null;
    }

    // Team heals, each made once and started again in the routine it last ran in: one more for each pickup while
    // all of them still heal.
    readonly List<TeamHeal> _heals = new(2);

    void HealTeam(TeamInfor team, int heals)
    {
        if (team == TeamInfor.Team3) return;
        var level = Match.levelController;
        var list = team == TeamInfor.Team1 ? level.team1 : level.team2;
        TeamHeal? heal = null;
        for (int i = 0; i < _heals.Count && heal == null; i++)
            if (!_heals[i].Running) heal = _heals[i];
        if (heal == null) _heals.Add(heal = new TeamHeal());
        heal.Begin(heals);
        for (int i = 0; i < list.Count; i++)
        {
            var mate = list[i];
            if (mate == null || mate.IsDestroyed) continue;
            heal.mates.Add(mate);
            ShowFx(mate.Transform, ItemName.HealAll, 2f);
        }
        if (heal.mates.Count > 0) heal.run = StartCoroutine(heal, heal.run);
    }

    /// <summary>One percent to each mate every quarter of a real second, as many times as the item's value (once at least).</summary>
    sealed class TeamHeal : IEnumerator
    {
        static readonly WaitForSecondsRealtime Tick = new(0.25f);
        public readonly List<Controller> mates = new(5);
        public Routine? run;
        int _left;

        public bool Running => run is { IsDone: false };

        public object? Current { get; private set; }

        public void Begin(int heals)
        {
            mates.Clear();
            _left = Math.Max(1, heals);
            Current = null;
        }

        public bool MoveNext()
        {
            if (Current == null)
            {
                Current = Tick;
                return true;
            }
            bool any = false;
            for (int i = 0; i < mates.Count; i++)
            {
                var mate = mates[i];
                // a mate gone from the game is healed no more
                if (mate.IsDestroyed) continue;
                any = true;
                mate.stats.Healing(1f);
                mate.UpdateHPBar();
            }
            if (--_left > 0 && any) return true;
            mates.Clear();
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    void ShowFx(Transform at, ItemName name, float seconds)
    {
        Statuses?.VFX_Items(at, name, seconds);
    }
}
