/*
 * Checks what a spawned unit looks like: its model's shapes, team tint, far build, hit flash and
 * footsteps. Units come from PresentationFixture, whose Level sets up the world, level master and
 * blue team, and whose Spawn steps one frame so that the modules are running. Shapes collects the
 * visuals below the model, and most checks compare their colour, flash or band before and after an
 * action. The flash tests follow a fixed timetable: full strength for 0.2 s after the latest hit,
 * then a fade of a quarter second.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.PresentationFixture;

namespace CrystalSquad.Tests.Game;

/// <summary>Models, team colours, the hit flash and footsteps of spawned units.</summary>
public class PresentationLookTests
{
    /// <summary>
    /// This array must stay above Classes, because static fields are initialised in the order they
    /// are written and Classes is built from it.
    /// </summary>
    static readonly string[] Ids = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
    public static readonly TheoryData<string> Classes = new(Ids);

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_unit_model_is_made_of_part_objects_under_a_holder_and_every_tinted_part_wears_the_team_colour(string id)
    {
        var level = Level();
        // The log is opened before the spawn so that errors raised while the model is built are
        // caught.
        using var log = new MemoryLog();
        var u = level.Spawn(id);
        Assert.Empty(log.Errors);
        var view = u.GetModule<ModuleView>(false)!;
        var holder = u.Object.FindChild(ModuleView.HolderName)!;
        Assert.Same(holder, view.Holder);
        Assert.Same(holder, view.Model!.Object.Parent);
        Assert.Equal("Model" + id, view.Model.Object.Name);
        // The clips move parts, so the shapes sit on several child objects.
        var animator = view.Model.Animator!;
        foreach (var p in new[] { PosePart.Body, PosePart.Head, PosePart.ArmLeft, PosePart.ArmRight, PosePart.Prop })
            Assert.NotNull(animator.GetPart(p));
        var shapes = Shapes(view.Model.Object);
        // Separate objects are counted, not shapes, since several shapes on one object could not
        // be moved apart by a clip.
        Assert.True(shapes.Select(s => s.Object).Distinct().Count() >= 5);
        var tinted = shapes.Where(s => s.Tintable).ToList();
        Assert.True(tinted.Count >= 1);
        Assert.All(tinted, s => Assert.Equal(Blue, s.Color));
        Assert.Contains(shapes, s => !s.Tintable && s.Color != Blue);
        // The first shape under the unit is a tinted one: it reads as the unit's team at a glance.
        Assert.True(u.Object.GetInChildren<Visual>()!.Tintable);

        var red = new ColorF(0.9f, 0.25f, 0.2f);
        var other = level.World.CreateObject("Red").Add<BsTeam>();
        other.Configure(2, red);
        // The tinted list was gathered before the change of team, so the shapes are recoloured in
        // place and not replaced by a new model.
        u.SetTeam(other);
        Assert.All(tinted, s => Assert.Equal(red, s.Color));
    }

    [Fact]
    public void The_unit_classes_look_different_from_each_other()
    {
        var level = Level();
        var looks = new Dictionary<string, string>();
        foreach (var id in Ids)
        {
            var u = level.Spawn(id, new Vector3(looks.Count * 3, 0, 0));
            var shapes = Shapes(u.GetModule<ModuleView>(false)!.Model!.Object);
            var animator = u.GetModule<ModuleAnimator>(false)!.Animator!;
            // What a player sees: the shapes, their sizes and what the unit holds.
            looks[id] = string.Join(";", shapes.Select(s => $"{s.Shape}{s.Size.X:0.0}x{s.Size.Y:0.0}")) + "|" +
                        animator.FindState("Attack_1")!.Clip;
        }
        Assert.Equal(looks.Count, looks.Values.Distinct().Count());
        // The text after the bar is the clip of Attack_1, so this demands a different attack clip
        // for each of the five classes, even where their shapes already differ.
        Assert.Equal(5, looks.Values.Select(l => l.Split('|')[1]).Distinct().Count());
    }

    [Fact]
    public void Every_class_has_a_far_build_of_fewer_shapes_that_still_tells_it_from_the_others()
    {
        var level = Level();
        var farLooks = new HashSet<string>();
        foreach (var id in Ids)
        {
            var u = level.Spawn(id, new Vector3(farLooks.Count * 3, 0, 0));
            var model = u.GetModule<ModuleView>(false)!.Model!.Object;
            var group = model.Get<LodGroup>();
            Assert.NotNull(group);
            var shapes = Shapes(model);
            // Shapes in the Always band fall into both lists. The far build is therefore smaller
            // exactly when there are fewer Far shapes than Near ones.
            var near = shapes.Where(s => s.Band != DrawBand.Far).ToList();
            var far = shapes.Where(s => s.Band != DrawBand.Near).ToList();
            Assert.True(far.Count < near.Count, $"{id}: {far.Count} far shapes against {near.Count} near");
            // Both builds switch by this model's group, and both wear the team colour.
            Assert.All(shapes.Where(s => s.Band != DrawBand.Always), s => Assert.Same(group, s.Group));
            Assert.Contains(far, s => s.Tintable);
            Assert.Contains(near, s => s.Tintable);
            farLooks.Add(string.Join(";", far.Select(s => $"{s.Shape}{s.Size.X:0.0}x{s.Size.Y:0.0}")));
        }
        // The set keeps equal descriptions once, so two classes that look the same from afar make
        // the count fall short.
        Assert.Equal(Ids.Length, farLooks.Count);
    }

    [Fact]
    public void A_record_without_a_model_gets_the_default_model()
    {
        var level = Level();
        // The record holds nothing but its type and id, so no model is named in it.
        var reg = TestWorlds.Records(("Bare", """{"type":"DataUnit","_id":"Bare"}"""));
        var o = level.World.InstantiateTemplate("Game/Prefabs/Units/Warrior")!;
        var u = o.Get<Unit>()!;
        // The unit is put together by hand here. Data, level master and team are set before
        // Initialize, since the model is expected to be there, already tinted, right after that
        // call.
        u.SetData(reg.Get<DataUnit>("Bare"));
        u.SetLevelMaster(level.Master);
        u.SetTeam(level.Team);
        u.Initialize(false);
        var model = u.GetModule<ModuleView>(false)!.Model!;
        Assert.Equal(UnitHelper.DefaultModelName, model.Object.Name);
        Assert.All(Shapes(model.Object).Where(s => s.Tintable), s => Assert.Equal(Blue, s.Color));
    }

    [Fact]
    public void Showing_hiding_and_recolouring_the_model_come_back_to_its_own_colours()
    {
        var level = Level();
        var u = level.Spawn("Healer");
        var view = u.GetModule<ModuleView>(false)!;
        var shapes = Shapes(view.Model!.Object);
        // The colours are noted before anything changes, tinted and untinted alike, to compare
        // with at the end.
        var own = shapes.Select(s => s.Color).ToList();
        view.Show(false);
        Assert.All(shapes, s => Assert.False(s.Enabled));
        view.Show(true);
        Assert.All(shapes, s => Assert.True(s.Enabled));

        var stone = new ModelMaterial { Color = new ColorF(0.5f, 0.5f, 0.5f) };
        // Three cases follow: a plain material covers every shape, one with KeepTeamTint leaves
        // tintable shapes in the team colour, and null brings back each shape's own colour.
        view.SetMaterial(stone);
        Assert.All(shapes, s => Assert.Equal(stone.Color, s.Color));
        view.SetMaterial(new ModelMaterial { Color = stone.Color, KeepTeamTint = true });
        Assert.All(shapes.Where(s => s.Tintable), s => Assert.Equal(Blue, s.Color));
        view.SetMaterial(null);
        Assert.Equal(own, shapes.Select(s => s.Color).ToList());
    }

    [Fact]
    public void A_hit_flashes_and_squashes_the_model_until_shortly_after_the_last_hit_then_fades_out()
    {
        var level = Level();
        var u = level.Spawn("Warrior");
        var w = level.World;
        var recolor = u.GetModule<ModuleDamageRecolor>(false)!;
        var view = u.GetModule<ModuleView>(false)!;
        var shapes = Shapes(view.Model!.Object);
        Assert.Equal(shapes.Count, recolor.ShapeCount);
        Assert.All(shapes, s => Assert.Equal(0f, s.Flash));

        // A hit for 0 damage is published first and must not start a flash.
        u.PublishEvent(new TakeDamageEvent(u, 0, null));
        Assert.False(recolor.IsFlashing);

        u.PublishEvent(new TakeDamageEvent(u, 12, null));
        // No frame has run since the hit, so the flash and the squash of the holder are applied
        // within the event.
        Assert.All(shapes, s => { Assert.Equal(1f, s.Flash); Assert.Equal(recolor.TakeDamage, s.FlashColor); });
        Assert.NotEqual(shapes[0].Color, shapes[0].DrawColor);
        Assert.Equal(new Vector3(1.2f, 1f, 0.7f), view.Holder!.LocalScale);

        // A second hit 0.1 s later keeps the flash on until 0.2 s after it.
        w.RunSeconds(0.1f);
        u.PublishEvent(new TakeDamageEvent(u, 5, null));
        w.RunSeconds(0.17f);
        // This is 0.27 s after the first hit and 0.17 s after the second. Had the hold not been
        // extended, the fade would have begun at 0.2 s.
        Assert.Equal(1f, recolor.Flash);
        // Then colour and shape recover over a quarter second.
        w.RunSeconds(0.17f);
        // Now 0.34 s after the second hit, the fade is 0.14 s into its 0.25 s, so the value must
        // lie clearly between the ends.
        Assert.InRange(recolor.Flash, 0.05f, 0.95f);
        Assert.All(shapes, s => Assert.Equal(recolor.Flash, s.Flash));
        w.RunSeconds(0.3f);
        Assert.All(shapes, s => Assert.Equal(0f, s.Flash));
        Assert.Equal(Vector3.One, view.Holder.LocalScale);
        Assert.Equal(shapes[0].Color, shapes[0].DrawColor);
    }

    [Fact]
    public void Hits_every_frame_hold_the_flash_with_one_waiting_fade_and_a_forced_fade_is_not_undone()
    {
        var level = Level();
        var u = level.Spawn("Warrior");
        var w = level.World;
        var recolor = u.GetModule<ModuleDamageRecolor>(false)!;
        // Sixty hits, one per frame, must push back the one waiting fade instead of queuing sixty
        // of them.
        for (int i = 0; i < 60; i++)
        {
            u.PublishEvent(new TakeDamageEvent(u, 3, null));
            w.Step(Dt);
        }
        Assert.Equal(1f, recolor.Flash);
        Assert.Equal(1, FlashFader.For(w).Waiting);
        // The last hit's hold, then the fade.
        w.RunSeconds(0.15f);
        Assert.Equal(1f, recolor.Flash);
        w.RunSeconds(0.2f);
        Assert.InRange(recolor.Flash, 0.01f, 0.99f);
        w.RunSeconds(0.3f);
        Assert.Equal(0f, recolor.Flash);
        Assert.Equal(0, FlashFader.For(w).Waiting);

        // Forced out while a fade waits, and hit again: the forgotten fade does not cut the new hold short.
        u.PublishEvent(new TakeDamageEvent(u, 3, null));
        // The first fade would be due at 0.2 s. The second hit comes at 0.05 s and holds until
        // 0.25 s, and the check at 0.22 s falls between the two, so a leftover fade would show.
        recolor.ForceFade();
        w.RunSeconds(0.05f);
        u.PublishEvent(new TakeDamageEvent(u, 3, null));
        w.RunSeconds(0.17f);
        Assert.Equal(1f, recolor.Flash);
        w.RunSeconds(0.6f);
        Assert.Equal(0f, recolor.Flash);
    }

    /// <summary>
    /// Tweens of other code run on the unit and the model while flash and view start and stop
    /// theirs on the holder. Stopping tweens too broadly would break off the push or the spin.
    /// </summary>
    [Fact]
    public void The_flash_and_the_view_pop_stop_only_their_own_tweens()
    {
        var level = Level();
        var u = level.Spawn("Tank");
        var w = level.World;
        var view = u.GetModule<ModuleView>(false)!;
        var model = view.Model!.Object;
        // A push slides the unit and spins its model meanwhile.
        var push = w.Tweens.MoveLocal(u.Object, new Vector3(2, 0, 0), 0.6f);
        var spin = w.Tweens.Rotate(model, new Vector3(0, 180, 0), 0.6f, local: true);
        w.RunSeconds(0.1f);
        u.PublishEvent(new TakeDamageEvent(u, 7, null));
        u.GetModule<ModuleDamageRecolor>(false)!.ForceFade();
        u.GetModule<ModuleDamageRecolor>(false)!.Hide(true);
        view.Show(false, 0.1f);
        view.Show(true, 0.1f);
        Assert.True(push.IsActive);
        Assert.True(spin.IsActive);
        // Together with the 0.1 s before, this makes 0.8 s, past the 0.6 s of both tweens, so
        // their end values can be checked.
        w.RunSeconds(0.7f);
        Assert.Equal(new Vector3(2, 0, 0), u.Object.LocalPosition);
        // The absolute value is taken because a half turn can read as 180 or as -180.
        Assert.Equal(180f, MathF.Abs(model.LocalEuler.Y), 1);
        Assert.Equal(Vector3.One, view.Holder!.LocalScale);
    }

    [Fact]
    public void A_unit_gives_back_its_own_shape_tables_when_it_goes()
    {
        var level = Level();
        // Counts are compared with this starting value, so tables already in use in the level do
        // not matter.
        int before = ShapeTable.InUse(level.World);
        var units = Ids.Select((id, i) => level.Spawn(id, new Vector3(i * 2, 0, 0))).ToList();
        level.World.Step(Dt);
        // The model's and the flash's.
        Assert.Equal(before + 2 * units.Count, ShapeTable.InUse(level.World));
        foreach (var u in units) u.DestroyEntity();
        // The tables are counted after a further step, which gives the destruction of the units
        // time to complete.
        level.World.Step(Dt);
        Assert.Equal(before, ShapeTable.InUse(level.World));
        // The next units reuse them.
        int pooled = ShapeTable.Pooled(level.World);
        level.Spawn("Warrior");
        level.World.Step(Dt);
        // The pool shrinks by exactly the two tables one unit needs, which shows that they were
        // taken from it and not newly made.
        Assert.Equal(pooled - 2, ShapeTable.Pooled(level.World));
    }

    [Fact]
    public void Footsteps_play_while_the_unit_walks_and_finish_their_cycle_when_it_stops()
    {
        var level = Level();
        var w = level.World;
        // All cells carry the same mark, so no part of the grid stands out on the way to x 15.
        BsGrid.FromData(w, GridFixtures.Data(Enumerable.Repeat(new string('.', 40), 40).ToArray()), new Vector3(-20, 0, -20));
        var u = level.Spawn("Archer");
        var steps = u.GetModule<ModuleStepsVisual>(false)!;
        var fx = steps.Effect!;
        w.RunSeconds(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.Emitted);
        var move = u.GetModule<ModuleMovement>(false)!;
        // The target is far enough that the unit is still under way when it is stopped after 60
        // frames.
        move.Move(new Vector3(15, 0, 0), null);
        for (int i = 0; i < 60; i++) w.Step(Dt);
        move.Stop();
        // Stop does not reach the footsteps at once: they still count as moving here, and looping
        // ends in the next frame.
        Assert.True(steps.IsMoving);
        Assert.True(fx.IsPlaying);
        Assert.InRange(fx.Emitted, 3, 5);
        Assert.True(fx.LivePuffs > 0);
        int emitted = fx.Emitted;
        w.Step(Dt);
        Assert.False(fx.Looping);
        w.RunSeconds(0.35f);
        Assert.False(fx.IsPlaying);
        // The cycle runs out without emitting anything new; puffs already in the air may outlive
        // it and are gone half a second later.
        Assert.Equal(emitted, fx.Emitted);
        w.RunSeconds(0.5f);
        Assert.Equal(0, fx.LivePuffs);
    }
}
