/*
 * Exercises bone figures at three levels: one clip sampled into a Pose, an animator controller
 * driving a FigureRenderer, and the "Stick" set loaded from content. The first tests share a
 * hand-made rig with short bones, so expected angles and positions can be worked out by hand; the
 * later ones go through FigureLibrary. Time moves only when a test steps its HeadlessHost, so a
 * change of state, layer weight or controller is read after a frame has run. Moving, turning or
 * scaling a transform shows in an attachment point at once.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Animation;

public class FigureTests
{
    // a root bar from (0, 1) pointing +x, an arm at its end pointing up, a point at the arm's tip
    static Rig Arm() => Rig.Build("Arm",
        new[]
        {
            new BoneSpec("root", null, 1f, 0f, Offset: new Vector2(0, 1)),
            new BoneSpec("arm", "root", 0.5f, 90f),
            new BoneSpec("leg", "root", 0.5f, -90f, At: 0f),
        },
        new[] { new PointSpec("Tip", "arm") });

    /// <summary>
    /// Key angles are turns away from the bone's rest angle, not absolute ones: a key of 30 on the
    /// arm, whose rest is 90, reads 30 in Pose.Angle but 120 as the rotation of the point on it.
    /// </summary>
    static BoneTrack Track(Rig rig, string bone, params (float t, float angle)[] keys) =>
        new(rig.IndexOf(bone), keys.Select(k => new BoneKey(k.t, k.angle, Vector2.Zero)));

    /// <summary>
    /// The clip lasts 1 s in each row. Smooth at 0.25 gives 3·0.25² − 2·0.25³ = 0.15625, and
    /// 0.15625 · 90 = 14.0625. In the looping rows the first key stands again at 1 s, so 0.75 is
    /// halfway from 90 back to 0; 2.25 wraps to 0.25, halfway from 0 to 90.
    /// </summary>
    [Theory]
    // interpolation, looping, keys (time, angle), sampled at, expected angle
    [InlineData(ClipInterpolation.Linear, false, new[] { 0f, 0f, 1f, 90f }, 0.5f, 45f)]
    [InlineData(ClipInterpolation.Linear, false, new[] { 0f, 0f, 1f, 90f }, 0.25f, 22.5f)]
    [InlineData(ClipInterpolation.Smooth, false, new[] { 0f, 0f, 1f, 90f }, 0.5f, 45f)]
    [InlineData(ClipInterpolation.Smooth, false, new[] { 0f, 0f, 1f, 90f }, 0.25f, 14.0625f)] // eased: 0.15625 of the way
    [InlineData(ClipInterpolation.Linear, false, new[] { 0.2f, 10f, 0.6f, 50f }, 0.1f, 10f)] // before the first key: held
    [InlineData(ClipInterpolation.Linear, false, new[] { 0.2f, 10f, 0.6f, 50f }, 1.7f, 50f)] // past the end of a one-shot: held
    [InlineData(ClipInterpolation.Linear, true, new[] { 0f, 0f, 0.5f, 90f }, 0.75f, 45f)]   // a loop wraps to its first key
    [InlineData(ClipInterpolation.Linear, true, new[] { 0f, 0f, 0.5f, 90f }, 2.25f, 45f)]   // third pass
    public void A_pose_between_two_keys_is_interpolated(ClipInterpolation mode, bool loop, float[] keys, float at, float expected)
    {
        var rig = Arm();
        // The keys come in as one flat array of time, angle, time, angle, because an attribute
        // argument can't hold tuples.
        var clip = new AnimationClip("c", 1f, loop, tracks: new[] { Track(rig, "arm", (keys[0], keys[1]), (keys[2], keys[3])) }, interpolation: mode);
        var pose = new Pose(rig);
        // A sample is taken between BeginLayer and EndLayer. Both weights are 1, so the angle read
        // afterwards is the clip's own, not a blend.
        pose.BeginLayer();
        clip.Sample(at, pose, 1f);
        pose.EndLayer(1f);
        Assert.Equal(expected, pose.Angle[rig.IndexOf("arm")], 3);
    }

    /// <summary>
    /// Each clip holds a single key per bone, so its pose is the same at every moment and only
    /// fades and weights can change an angle. Base keys both arm and leg, Kick keys the leg alone,
    /// and Empty has no clip.
    /// </summary>
    static AnimatorController TwoPoses(Rig rig) => AnimatorController.Build(new AnimatorControllerData
    {
        Layers =
        {
            new LayerData { Name = "Base", DefaultState = "Low", States = { new("Low", "Low"), new("High", "High") } },
            new LayerData { Name = "Actions", DefaultState = "Empty", States = { new("Empty"), new("Kick", "Kick") } },
        },
    }, name => name switch
    {
        "Low" => new AnimationClip("Low", 1f, true, tracks: new[] { Track(rig, "arm", (0f, 30f)), Track(rig, "leg", (0f, 0f)) }),
        "High" => new AnimationClip("High", 1f, true, tracks: new[] { Track(rig, "arm", (0f, 90f)), Track(rig, "leg", (0f, 0f)) }),
        "Kick" => new AnimationClip("Kick", 1f, true, tracks: new[] { Track(rig, "leg", (0f, 40f)) }),
        _ => null,
    });

    /// <summary>
    /// The controller's tracks store bone indexes, so it is built from the same rig the renderer is
    /// set up with. One frame is run before returning so that the pose already holds "Low". The
    /// caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost, Animator, FigureRenderer) Figure()
    {
        var host = new HeadlessHost();
        var rig = Arm();
        var go = new GameObject(host.Runtime, "Fig");
        var anim = go.AddComponent<Animator>();
        var fig = go.AddComponent<FigureRenderer>();
        fig.Setup(rig);
        anim.Controller = TwoPoses(rig);
        host.RunFrames(1);
        return (host, anim, fig);
    }

    [Fact]
    public void A_cross_fade_blends_the_outgoing_and_incoming_poses_and_a_layer_only_overrides_the_bones_it_keys()
    {
        var (host, anim, fig) = Figure();
        // A deconstructed tuple can't be declared with using, so a second variable takes over the
        // disposal of the host.
        using var _h = host;
        int arm = fig.Rig!.IndexOf("arm"), leg = fig.Rig.IndexOf("leg");
        Assert.Equal(30f, fig.Pose!.Angle[arm], 3);

        anim.CrossFadeInFixedTime("High", 1f, 0);
        host.RunSeconds(0.5f);
        // Half of the 1 s fade from 30 to 90 gives 60, checked to one decimal only. The next 0.6 s
        // carries the total to 1.1 s, past the end of the fade, so 90 is checked more tightly.
        Assert.Equal(60f, fig.Pose.Angle[arm], 1);
        host.RunSeconds(0.6f);
        Assert.Equal(90f, fig.Pose.Angle[arm], 3);

        // the action layer keys the leg only; its weight scales it
        anim.Play("Kick", 1);
        host.RunFrames(1);
        Assert.Equal(40f, fig.Pose.Angle[leg], 3);
        Assert.Equal(90f, fig.Pose.Angle[arm], 3);
        anim.SetLayerWeight(1, 0.5f);
        host.RunFrames(1);
        // The base layer holds the leg at 0 and the kick at 40, so a weight of 0.5 gives 20.
        Assert.Equal(20f, fig.Pose.Angle[leg], 3);
        // fading the action out hands the leg back to the base layer
        anim.SetLayerWeight(1, 1f);
        anim.CrossFadeInFixedTime("Empty", 1f, 1);
        host.RunSeconds(0.25f);
        // A quarter of the way into the fade to Empty, three quarters of the kick remain: 0.75 ·
        // 40 + 0.25 · 0 = 30.
        Assert.Equal(30f, fig.Pose.Angle[leg], 1);
    }

    [Fact]
    public void An_attachment_point_follows_its_bone_and_mirrors_with_yaw_or_negative_scale()
    {
        var (host, anim, fig) = Figure();
        using var _h = host;
        fig.Transform.Position = new Vector2(10, 0);
        var tip = fig.GetAttachment("Tip")!;
        // The point hangs under the size node, which is why scaling that node further down moves
        // the point too.
        Assert.Same(fig.SizeNode, tip.Parent);
        // the arm starts at (1, 1) and points up (rest 90 + 30 from the clip = 120)
        var up = new Vector2(1 + 0.5f * MathF.Cos(MathF.PI * 2 / 3), 1 + 0.5f * MathF.Sin(MathF.PI * 2 / 3));
        // The cosine and sine of 120 degrees are −0.5 and 0.866, so the tip lies near (0.75,
        // 1.433) from the figure and (10.75, 1.433) in the world.
        AssertNear(new Vector2(10, 0) + up, tip.Position);
        Assert.Equal(120f, tip.Rotation, 3);

        // turned by the clip to point along +x
        anim.Controller = AnimatorController.Build(new AnimatorControllerData
        {
            Layers = { new LayerData { Name = "Base", DefaultState = "Flat", States = { new("Flat", "Flat") } } },
        }, _ => new AnimationClip("Flat", 1f, true, tracks: new[] { Track(fig.Rig!, "arm", (0f, -90f)) }));
        // A new controller reaches the pose only when a frame runs. Its −90 cancels the arm's rest
        // of 90, so the tip lies at 10 + 1 + 0.5 = 11.5, at the root's height of 1.
        host.RunFrames(1);
        AssertNear(new Vector2(11.5f, 1f), tip.Position);

        // Mirroring is about the figure's own x of 10: the tip 1.5 to the right lands 1.5 to the
        // left, at 8.5. Yaw goes back to 0 before the negative scale is tried, as the two together
        // would cancel out.
        fig.Transform.Yaw = 180f;
        AssertNear(new Vector2(8.5f, 1f), tip.Position);
        fig.Transform.Yaw = 0f;
        fig.Transform.LocalScale = new Vector2(-1, 1);
        AssertNear(new Vector2(8.5f, 1f), tip.Position);

        // the size node grows the figure from its feet, points and all
        fig.Transform.LocalScale = Vector2.One;
        // Doubling turns the tip's offset of (1.5, 1) into (3, 2), which from x = 10 gives (13,
        // 2).
        fig.SizeNode!.LocalScale = new Vector2(2, 2);
        AssertNear(new Vector2(13f, 2f), tip.Position);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Receives the clips' events. Nothing here calls these methods directly: their names match the
    /// FunctionName of the events, and the component sits on the object the figure is added to.
    /// Renaming one would leave its count at 0.
    /// </summary>
    sealed class Hands : Component
    {
        public int Hits, Opens, Closes;
        public void TriggerSkill() => Hits++;
        public void ActiveCombo() => Opens++;
        public void DeactiveCombo() => Closes++;
    }

    [Fact]
    public void The_stick_figure_loads_from_content_stands_on_the_ground_and_its_attacks_hit_inside_their_combo_window()
    {
        using var host = new HeadlessHost();
        var set = host.Runtime.GetSystem<FigureLibrary>().GetSet("Stick");
        Assert.NotNull(set);
        var go = new GameObject(host.Runtime, "Player");
        var hands = go.AddComponent<Hands>();
        var fig = set!.AddTo(go, "Knight");
        Assert.Equal("Knight", fig.Skin!.Name);
        Assert.NotNull(fig.GetAttachment("LeftHand"));
        Assert.NotNull(fig.GetAttachment("HeadTop"));

        // at rest the feet touch the ground
        Assert.InRange(fig.LocalBounds.Y, -0.05f, 0.05f);
        foreach (var name in new[] { "Idle", "Run", "Punch1", "Slash3" })
        {
            // Attacks live on layer 1 and movement on layer 0, so the layer is picked from the
            // name's prefix.
            fig.Animator!.Play(name, name.StartsWith("Punch") || name.StartsWith("Slash") ? 1 : 0);
            // The bounds are checked after each of 30 frames, not just at the end, so a foot that
            // dips for a moment is caught. The upper limit of 0.5 leaves room for a stride that
            // lifts the figure.
            for (int i = 0; i < 30; i++)
            {
                host.RunFrames(1);
                Assert.InRange(fig.LocalBounds.Y, -0.06f, 0.5f);
            }
        }

        var anim = fig.Animator!;
        foreach (var attack in new[] { "Punch1", "Punch2", "Punch3", "Slash1", "Slash2", "Slash3" })
        {
            var ev = set.FindClip(attack)!.Events;
            // Single also fails when an event is missing or stands twice in the clip, so each
            // attack must carry exactly one of each.
            float hit = ev.Single(e => e.FunctionName == "TriggerSkill").Time;
            float open = ev.Single(e => e.FunctionName == "ActiveCombo").Time;
            float close = ev.Single(e => e.FunctionName == "DeactiveCombo").Time;
            Assert.True(hit < open && open < close, attack);

            // The counters are cleared for each attack, since the states played above and the
            // attack before may have raised events too.
            hands.Hits = hands.Opens = hands.Closes = 0;
            // Set by hand so that finding it false at the end shows that playing the attack
            // through to Empty cleared it.
            anim.SetBool("IsInteracting", true);
            anim.CrossFade(attack, 0.1f, 1);
            // Layer 1 rests in Empty after the previous attack, so one frame is run first;
            // otherwise the wait below could be met before this attack had begun.
            host.RunFrames(1);
            Assert.True(host.RunUntil(() => anim.GetCurrentStateName(1) == "Empty" && !anim.IsInTransition(1), 3f), attack);
            // Exactly one of each: an event lost in the fade or fired twice fails here.
            Assert.Equal((1, 1, 1), (hands.Hits, hands.Opens, hands.Closes));
            Assert.False(anim.GetBool("IsInteracting"));
        }

        // a skin by name, and an unknown one keeps the skin it has
        Assert.True(fig.SetSkin("Demon"));
        Assert.False(fig.SetSkin("Nobody"));
        Assert.Equal("Demon", fig.Skin!.Name);
    }

    [Fact]
    public void Every_stick_skin_draws_mirrored_and_faded_without_faults()
    {
        var renderer = new NullRenderer();
        using var host = new HeadlessHost(new RuntimeOptions { Renderer = renderer });
        // Opened before any frame is drawn, because the test learns of drawing faults from error
        // lines in the log.
        using var faults = new LogCapture("drawing '", LogLevel.Error, thisThread: true);
        var cam = new GameObject(host.Runtime, "Cam").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector2(0, 1);
        var set = host.Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!;
        var figs = new List<FigureRenderer>();
        foreach (var skin in set.Skins)
        {
            var go = new GameObject(host.Runtime, skin.Name);
            var fig = set.AddTo(go, skin.Name);
            // Figures stand one unit apart from x = −4 on. The count also picks each second one to
            // be turned, so both facings are drawn in one pass.
            go.Transform.Position = new Vector2(figs.Count - 4, 0);
            if (figs.Count % 2 == 1) go.Transform.Yaw = 180f;
            fig.Opacity = 0.5f;
            figs.Add(fig);
        }
        host.RunFrames(2);
        Assert.Empty(faults.Lines);
        // The count is of the latest frame, as the 0 further down shows, so this asks for more
        // than 20 calls per skin on average in one frame.
        Assert.True(renderer.DrawCalls > set.Skins.Count * 20, $"{renderer.DrawCalls} draw calls");

        // far out of view nothing is drawn
        foreach (var f in figs) f.Transform.Position += new Vector2(500, 0);
        host.RunFrames(1);
        Assert.Equal(0, renderer.DrawCalls);
    }

    /// <summary>
    /// Bytes of the frame in which the first heads of corners (a knight's square, a demon's diamond, a bandit's
    /// hexagon) come into view, in a game that has drawn round heads only: a fighter of such a look first seen mid-round.
    /// </summary>
    internal static long FirstCorneredHead()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Renderer = new NullRenderer() });
        new GameObject(host.Runtime, "Cam").AddComponent<Camera2D>().Transform.Position = new Vector2(0, 1);
        var set = host.Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!;
        set.AddTo(new GameObject(host.Runtime, "Default"), "Default");
        // ToList creates the three figures right here, ahead of the warm-up frames, so that
        // building them is not measured.
        var cornered = new[] { "Knight", "Demon", "Bandit" }.Select(name =>
        {
            var fig = set.AddTo(new GameObject(host.Runtime, name), name);
            fig.Transform.Position = new Vector2(500, 0);
            return fig;
        }).ToList();
        // Lets the round-headed figure be drawn and the frame loop settle while the cornered ones
        // wait far off at x = 500.
        host.RunFrames(3);
        // One run only: after it these heads have been seen, and a second run would no longer
        // measure a first sight.
        return Allocations.Steady(() =>
        {
            // An indexed loop over structs allocates nothing itself, so the bytes measured come
            // from the frame.
            for (int i = 0; i < cornered.Count; i++) cornered[i].Transform.Position = new Vector2(i * 2 - 2, 0);
            host.RunFrames(1);
        }, runs: 1);
    }

    [Fact]
    public async Task A_head_of_corners_first_in_view_is_drawn_without_making_anything()
    {
        // what a process makes once shows only in a process of its own
        Assert.Equal("0", await TestProgram.RunAnother(TestProgram.FirstHeadArg));
    }

    /// <summary>
    /// Each row names a file under Figures, the text to swap, a part of the expected message, and
    /// whether the set still loads in play. Compare the two foot rows: one null key inside a track
    /// leaves the set usable, while a track that is null as a whole refuses it.
    /// </summary>
    [Theory]
    [InlineData("Rigs/Stick", "\"parent\": \"hip\"", "\"parent\": \"pelvis\"", "missing parent 'pelvis'", false)]
    [InlineData("Clips/Stick", "\"footR\": [[0, 14]", "\"tail\": [[0, 14]", "missing bone 'tail'", false)]
    [InlineData("Clips/Stick", "\"function\": \"TriggerSkill\" }", "\"function\": \"TriggerSkill\", \"int\": 1, \"string\": \"x\" }", "more than one argument", false)]
    [InlineData("Controllers/Stick", "\"clip\": \"Dash\"", "\"clip\": \"Dahs\"", "missing clip 'Dahs'", false)]
    [InlineData("Controllers/Stick", "\"parameter\": \"CandoCombo\"", "\"parameter\": \"CanDoCombo\"", "CanDoCombo", false)]
    [InlineData("Controllers/Stick", "\"runAbove\"", "\"move\": \"Speed\", \"runAbove\"", "missing parameter 'Speed'", false)]
    [InlineData("Skins/Stick", "\"#2F4FA8\"", "\"blue\"", "'blue' is not a colour", true)]
    [InlineData("Skins/Stick", "\"preset\": \"hat\"", "\"preset\": \"wig\"", "unknown accessory preset 'wig'", true)]
    [InlineData("Rigs/Stick", "\"bones\": [", "\"bones\": [null, ", "bones[0] is null", false)]
    [InlineData("Clips/Stick", "\"footR\": [[0, 14]", "\"footR\": [null, [0, 14]", "'footR' has a key that is null", true)]
    [InlineData("Clips/Stick", "\"footR\": [[0, 14], [0.5, 18]", "\"footL\": null, \"footR\": [[0, 14], [0.5, 18]", "'footL' has no keys", false)]
    [InlineData("Clips/Stick", "\"clips\": [", "\"clips\": [null, ", "clips[0] is null", true)]
    [InlineData("Skins/Stick", "\"skins\": [", "\"skins\": [null, ", "skins[0] is null", true)]
    public void A_broken_figure_file_is_reported_and_in_play_a_bad_clip_key_clip_or_skin_drops_itself_only(string file, string find, string replace, string message, bool playsOn)
    {
        // A fresh name per run keeps rows and parallel test processes from sharing a folder; the
        // real content is only read.
        var root = Path.Combine(Path.GetTempPath(), "inkblade-fig-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = ContentStore.FindDefaultRoot();
            foreach (var f in Directory.EnumerateFiles(Path.Combine(src, "Figures"), "*.json", SearchOption.AllDirectories))
            {
                var dst = Path.Combine(root, Path.GetRelativePath(src, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.Copy(f, dst);
            }
            var target = Path.Combine(root, "Figures", file + ".json");
            var text = File.ReadAllText(target);
            // Without this check, a content edit that removed the searched text would make the
            // replacement do nothing, and the failure would point at the loader instead.
            Assert.Contains(find, text);
            File.WriteAllText(target, text.Replace(find, replace));

            var content = new ContentStore(root);
            // LoadSet is strict and throws for each row, even those that play on. The type is
            // checked separately so that a wrong exception is printed in full.
            var e = Assert.ThrowsAny<Exception>(() => FigureLibrary.LoadSet(content, "Stick"));
            Assert.True(e is InvalidDataException, e.ToString());
            Assert.Contains(message, e.Message);

            using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = root });
            // The capture must be open before GetSet, which logs the fault instead of throwing it.
            // The same message is expected whether or not the set survives.
            using var log = new LogCapture(message, LogLevel.Error, thisThread: true);
            // a fault of the rig or the state machine (or a clip it needs) refuses the set whole, never half loaded
            var set = host.Runtime.GetSystem<FigureLibrary>().GetSet("Stick");
            Assert.Equal(playsOn, set != null);
            // Guards against a set that loads but lost more than its broken entry: over 10 clips
            // and over 3 skins must remain.
            if (playsOn) Assert.True(set!.Clips.Count > 10 && set.Skins.Count > 3);
            Assert.NotEmpty(log.Lines);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
