using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Battle;
using Inkblade.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Inkblade.Game;

/// <summary>
/// Compiles the code the lobby's popups and panels run when they first open (their own, the game's static helpers,
/// the engine's interface and tween code, the banner path of the ad layer) on a worker while the splash shows.
/// Without it the first opening of a popup in a run waited up to 11 ms for the JIT. Then the game code of a match
/// (levels, fighters, pickups, the match screens), the engine and physics code its objects run, and every versus
/// level's parse, which otherwise cost the frame after the first press of play about 30 ms. Monsters, bosses and the
/// rest of the engine are left to compile when they run: all of the game and engine at once held 8 to 16 MB more for
/// the whole run. Once a process: compiled code stays for the
/// process's life.
/// </summary>
public static class CodeWarmup
{
    static int _started;
    static readonly TaskCompletionSource<TimeSpan> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends with the worker's wall time once everything is compiled.</summary>
    public static Task<TimeSpan> Finished => Done.Task;

    /// <summary>Call once the menus are built: their objects name what is compiled.</summary>
    public static void Start(GameObject menus)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // the scene is read here, on the main thread; the rest is the worker's
        var parts = new List<Component>();
        menus.GetComponentsInChildren(parts, true);
        var shown = new HashSet<Type>();
        foreach (var c in parts) shown.Add(c.GetType());
        // the versus levels' files: each has parts of its own, whose parser setters are built when first read
        var levels = new List<string>();
        var content = menus.Runtime.Content;
        int count = LevelPaths.CountAuthored(LevelPaths.VersusPrefix, p => content.Exists(p));
        for (int i = 1; i <= count; i++)
            if (content.ReadText(LevelPaths.VersusPrefix + i.ToString(CultureInfo.InvariantCulture)) is { } text) levels.Add(text);
        var worker = new Thread(() => Run(shown, levels)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        worker.Start();
    }

    static HashSet<Type> Chosen(HashSet<Type> shown)
    {
        var types = new HashSet<Type>();
        foreach (var t in shown) AddWithNested(types, t);
        foreach (var t in typeof(CodeWarmup).Assembly.GetTypes())
            if (t.Namespace == typeof(Ads.SimAdNetwork).Namespace || typeof(dedezo.sdk.AdsBase).IsAssignableFrom(t)
                || t == typeof(dedezo.sdk.AdsHelper)
                || (t.IsAbstract && t.IsSealed && !t.IsNested)) // the helpers the menus call (static classes)
                AddWithNested(types, t);
        foreach (var t in typeof(Runtime).Assembly.GetTypes())
            if (t.Namespace == typeof(Inkblade.Engine.UI.Label).Namespace || IsTweening(t)) types.Add(t);
        return types;
    }

    /// <summary>What the way from the play button into the fight runs beyond the lobby's code (most of it in the frame that sets the match up).</summary>
    static HashSet<Type> MatchTypes(HashSet<Type> lobby)
    {
        var types = new HashSet<Type>();
        foreach (var t in typeof(CodeWarmup).Assembly.GetTypes())
            if (!t.IsNested && t.Namespace is null or "Battle" or "Inkblade.Game.Fighters" or "Inkblade.Game.Match" or "Inkblade.Game.Ads.Boards" && !IsMonster(t))
                AddWithNested(types, t);
        types.ExceptWith(lobby);
        return types;
    }

    /// <summary>
    /// The engine's parts a match's objects are made of (pools, bodies and colliders, figures, world text) and the
    /// physics library's body and contact code beneath them; the rest of the engine compiles when it runs, as all of
    /// it and the physics library held about 11 MB more.
    /// </summary>
    static HashSet<Type> MatchEngineTypes(HashSet<Type> lobby)
    {
        var types = new HashSet<Type>();
        foreach (var t in new[]
        {
            typeof(PoolManager), typeof(PooledObject), typeof(TemplateRegistry), typeof(PhysicsSystem), typeof(Rigidbody2D),
            typeof(FigureSkin), typeof(FigureRenderer), typeof(FigureAccessory), typeof(AccessoryData), typeof(WorldText),
            typeof(WorldCanvas), typeof(Camera2D), typeof(ParticleSystem), typeof(RoutineScheduler), typeof(InvokeScheduler),
            typeof(Animator), typeof(UiClip), typeof(ShapeRenderer),
            typeof(Body), typeof(Fixture), typeof(World), typeof(ContactManager), typeof(Contact), typeof(ContactEdge),
            typeof(DynamicTree<FixtureProxy>), typeof(DynamicTreeBroadPhase<FixtureProxy>),
        })
            AddWithNested(types, t);
        foreach (var t in typeof(Collider2D).Assembly.GetTypes())
            if (typeof(Collider2D).IsAssignableFrom(t)) types.Add(t);
        types.ExceptWith(lobby);
        return types;
    }

    static void ParseLevel(string text)
    {
        try { LevelData.Parse(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or NotSupportedException) { }
    }

    static bool IsMonster(Type t) => typeof(Enemy).IsAssignableFrom(t) || typeof(Boss).IsAssignableFrom(t);

    static void AddWithNested(HashSet<Type> types, Type t)
    {
        if (!types.Add(t)) return;
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) AddWithNested(types, n);
        // the base classes' code runs too (a popup's show and hide)
        for (var b = t.BaseType; b != null && b.Assembly == t.Assembly; b = b.BaseType) AddWithNested(types, b);
    }

    static bool IsTweening(Type t)
    {
        for (var o = t; o != null; o = o.DeclaringType)
            if (o.Name.Contains("Tween", StringComparison.Ordinal) || o == typeof(Easing) || typeof(TweenProperty).IsAssignableFrom(o))
                return true;
        return false;
    }

    static void Run(HashSet<Type> shown, List<string> levels)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var collections = new HashSet<Type>();
        try
        {
            var lobby = Chosen(shown);
            foreach (var t in lobby) Prepare(t, collections);
            foreach (var t in MatchTypes(lobby)) Prepare(t, collections);
            foreach (var t in MatchEngineTypes(lobby)) Prepare(t, collections);
            foreach (var level in levels) ParseLevel(level);
        }
        catch (ReflectionTypeLoadException) { } // what was compiled stays compiled
        Done.TrySetResult(clock.Elapsed);
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    static void Prepare(Type t, HashSet<Type> collections)
    {
        // open generics need their arguments, which only their callers know
        if (t.ContainsGenericParameters || t.IsInterface) return;
        PrepareMethods(t);
        // the collections the code keeps: one over a struct has code of its own (one over classes shares code that
        // is compiled already)
        foreach (var f in t.GetFields(Declared))
        {
            var ft = f.FieldType;
            if (ft.IsConstructedGenericType && !ft.ContainsGenericParameters && !ft.IsInterface
                && Array.Exists(ft.GetGenericArguments(), a => a.IsValueType) && collections.Add(ft))
                PrepareMethods(ft);
        }
    }

    static void PrepareMethods(Type t)
    {
        foreach (var m in t.GetMethods(Declared))
            if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
        foreach (var c in t.GetConstructors(Declared)) Prepare(c);
    }

    static void Prepare(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) != 0) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        // a method the JIT refuses is simply left to be compiled when first called
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
            or BadImageFormatException or TypeLoadException or MissingMethodException)
        { }
    }
}
