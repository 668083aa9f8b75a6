using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.BakeryScenes.BakeryStage;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>The packing line as it ships: the cake into the box, the box onto the truck, the end buttons, the unlock.</summary>
[Collection(KitStatics.Name)]
public sealed class PackingSceneTests
{
    public PackingSceneTests() => KitStatics.Reset();

    /// <summary>
    /// Returns with the box ready to drag and the truck standing. Pass services when the test must
    /// look at the preference store itself; with null the stage is left to choose.
    /// </summary>
    private static SceneTest UntilTruckStopped(HostServices? services = null)
    {
        var test = Open("PackingScene", services: services);
        test.RunUntilUsable("DoughDrag", 8).Drag("DoughDrag", onto: "PackingBoxCollider");
        test.RunUntilUsable("BoxDrag", 12);
        return test;
    }

    [Fact]
    public void The_camera_pans_and_the_cake_stops_on_the_conveyor_and_springs_back_when_let_go_elsewhere()
    {
        var test = Open("PackingScene");
        test.Advance(2.0);
        Assert.Equal(0f, test.Position("tk2dCamera").X, 3);
        // The pan starts after 2.0 s and has ended by 3.55 s, at -4.8.
        test.Advance(1.55);
        Assert.Equal(-4.8f, test.Position("tk2dCamera").X, 3);
        Assert.False(test.Usable("Home"));
        test.RunUntilUsable("DoughDrag", 3.6);
        Assert.Equal(-8.2f, test.Position("DoughDrag").X, 3);
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow1").Color.A);

        // Arrow1 is not the box, so the drop is refused: the cake returns to -8.2 and the first
        // guide arrow shows again.
        test.Drag("DoughDrag", onto: "Arrow1");
        Assert.Equal(-8.2f, test.Position("DoughDrag").X, 3);
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow1").Color.A);
        Assert.Equal(0f, test.Get<SpriteRenderer>("Arrow").Color.A);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_truck_stands_still_while_the_box_is_carried_and_drives_on_from_where_it_stopped()
    {
        var test = UntilTruckStopped();
        Assert.False(test.Host.Scenes.FindIncludingInactive("box")!.ActiveSelf);
        Near(new Vector3(3.36f, 0, 0), test.Position("truck"));
        // The wheel's angle is noted as well as the truck's position, because a wheel turning on a
        // standing truck would be wrong too.
        var tyre = test.Get("tyre1").Transform.LocalEulerAngles.Z;
        // Press without a release keeps the box held for a full second. It must be let go before
        // the Drag below begins a new one.
        test.Press("BoxDrag");
        test.Advance(1.0);
        Near(new Vector3(3.36f, 0, 0), test.Position("truck"));
        Assert.Equal(tyre, test.Get("tyre1").Transform.LocalEulerAngles.Z, 3);
        test.Release();

        test.Drag("BoxDrag", onto: "BusCollider");
        Assert.Equal(1, test.Log.All.Count(l => l == " Pizza Box  and Bus  Collides "));
        test.Advance(1 + 1 + 2 + 0.3);
        Assert.Equal("truck", test.Get("BoxDrag").Transform.Parent!.Object.Name);
        Assert.Equal(4.8f, test.Position("tk2dCamera").X, 3);
        var x = test.Position("truck").X;
        // 4 units a second from where it stood, for the little while since the camera arrived (the drop came during the drag)
        Assert.InRange(x, 3.36f + 4 * 0.25f, 3.36f + 4 * 0.5f);
        Assert.NotEqual(tyre, test.Get("tyre1").Transform.LocalEulerAngles.Z);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_box_rides_on_the_truck_all_the_way_out_and_the_cake_stays_in_the_box()
    {
        var test = UntilTruckStopped();
        Assert.Equal("box", test.Host.Scenes.FindIncludingInactive("DoughDrag")!.Transform.Parent!.Object.Name);
        Assert.False(test.Host.Scenes.FindIncludingInactive("DoughDrag")!.ActiveInHierarchy); // packed: the packed box shows instead

        test.Drag("BoxDrag", onto: "BusCollider");
        test.RunUntil("the box is on the truck", () => test.Get("BoxDrag").Transform.Parent?.Object.Name == "truck", 3);
        var truck = test.Get("truck").Transform;
        var box = test.Get("BoxDrag").Transform;
        var onTheTruck = box.Position - truck.Position;
        var drifted = new List<float>();
        test.RunUntil("the truck is gone", () =>
        {
            drifted.Add(Vector3.Distance(box.Position - truck.Position, onTheTruck));
            return truck.Position.X >= 14f - 1e-3f;
        }, 10);

        Assert.True(drifted.Count > 60, $"the truck left in {drifted.Count} frames");
        Assert.True(drifted.Max() < 1e-3f, $"the box slid {drifted.Max()} on the truck");
        Assert.Equal(14f + onTheTruck.X, box.Position.X, 3);
        test.AssertNoErrors();
    }

    [Fact]
    public void Played_through_the_conveyor_runs_under_the_cake_the_tyres_turn_only_while_the_truck_moves_and_the_end_buttons_breathe()
    {
        var test = Open("PackingScene");
        var conveyor = test.Get<Animator>("ConveyerBelt");
        var truck = test.Get("truck").Transform;
        // Held from the start: the cake ends up inside the hidden box, where a look-up by name no longer finds it.
        var held = new[] { "DoughDrag", "BoxDrag", "tyre1", "tyre2" }.ToDictionary(n => n, n => test.Host.Scenes.FindIncludingInactive(n)!.Transform);
        Transform Of(string name) => held[name];
        var wrong = new List<string>();
        void Check(bool ok, string what)
        {
            if (!ok && wrong.Count < 20) wrong.Add($"frame {test.Host.Time.Frame}: {what}");
        }
        var lastTruck = truck.Position;
        var lastTyres = new[] { Of("tyre1").LocalEulerAngles.Z, Of("tyre2").LocalEulerAngles.Z };
        var truckMoves = 0;
        var drive = new List<(long Frame, bool Moved, bool Tyre1, bool Tyre2)>();
        var conveyorFrames = 0;
        var stars = false;
        Vector3? packedAt = null, loadedAt = null;
        var ends = new List<(Vector3 Scale, float Turn)[]>();
        var sounds = new List<string>();
        string[] endButtons = ["Replay", "RateUs", "Home"];

        Assert.True(test.PlayUntil(() =>
        {
            while (test.Host.Audio.TryDequeue(out var e))
            {
                if (e.Kind == AudioEventKind.Play) sounds.Add(e.Source.Object.Name);
            }
            var cake = Of("DoughDrag");
            // The conveyor carries the cake in: its belt runs while the cake rides (before the box has taken it, its one
            // move) and at no other time.
            var riding = test.Host.Tweens.IsTweening(cake.Object) && test.Get<BoxCollider>("PackingBoxCollider").Enabled;
            if (riding) conveyorFrames++;
            Check(riding == conveyor.Enabled, riding ? "the cake rides a still conveyor" : "the conveyor runs with nothing on it");
            if (packedAt is null && cake.Parent?.Object.Name == "box") packedAt = cake.Position;
            var box = Of("BoxDrag");
            if (loadedAt is null && box.Parent?.Object.Name == "truck") loadedAt = box.Position;

            // A truck that moves turns both its tyres; a truck that stands keeps them still.
            var tyres = new[] { Of("tyre1").LocalEulerAngles.Z, Of("tyre2").LocalEulerAngles.Z };
            var moved = Vector3.Distance(truck.Position, lastTruck) > 1e-4f;
            if (moved) truckMoves++;
            drive.Add((test.Host.Time.Frame, moved, MathF.Abs(tyres[0] - lastTyres[0]) > 1e-3f, MathF.Abs(tyres[1] - lastTyres[1]) > 1e-3f));
            lastTruck = truck.Position;
            lastTyres = tyres;

            stars |= test.Get<ParticleSystem>("StarPP1").IsPlaying;
            return test.Usable("Home");
        }, atMostSeconds: 90));
        // The child looks at the end for a while and taps nothing.
        for (var f = 0; f < 120; f++)
        {
            test.RunFrames(1);
            ends.Add(endButtons.Select(b => (test.Get(b).Transform.LocalScale, test.Get(b).Transform.LocalEulerAngles.Z)).ToArray());
        }
        while (test.Host.Audio.TryDequeue(out var late))
        {
            if (late.Kind == AudioEventKind.Play) sounds.Add(late.Source.Object.Name);
        }

        // The tyres start a frame or two after the truck, and the frame it stops in pauses them first: the frames
        // at the ends of each drive are left out.
        for (var k = 2; k + 1 < drive.Count; k++)
        {
            if (drive[k - 2].Moved != drive[k].Moved || drive[k - 1].Moved != drive[k].Moved || drive[k + 1].Moved != drive[k].Moved) continue;
            Check(drive[k].Tyre1 == drive[k].Moved && drive[k].Tyre2 == drive[k].Moved,
                $"frame {drive[k].Frame}: " + (drive[k].Moved ? "a tyre stands while the truck moves" : "a tyre turns under a truck that stands"));
        }
        Assert.Empty(wrong);
        Assert.True(truckMoves > 120, $"the truck moved in {truckMoves} frames only");
        Assert.InRange(conveyorFrames, 2.5 * 60 - 2, 2.5 * 60 + 2);
        // The cake went into the box at its place; the box, put down a unit before the trigger, slid onto the truck two units past it.
        Near(new Vector3(-3.5f, -1.5f, 0), packedAt!.Value);
        Near(new Vector3(1.3f + 2f, -1.1f, 0), loadedAt!.Value);
        // When Home has come in: stars and the cheer, then every end button breathes and spins, all three usable.
        Assert.True(stars);
        Assert.Contains("TaskSound3", sounds);
        Assert.All(endButtons, b => Assert.True(test.Usable(b), b));
        for (var b = 0; b < endButtons.Length; b++)
        {
            var scales = ends.Select(e => e[b].Scale.X).ToList();
            var turns = ends.Select(e => e[b].Turn).ToList();
            Assert.True(scales.Max() - scales.Min() > 0.03f, $"{endButtons[b]} does not breathe");
            Assert.True(turns.Max() - turns.Min() > 30f, $"{endButtons[b]} does not spin");
            Assert.True(turns[^1] < turns[0] || turns.Min() < -30f, $"{endButtons[b]} spins the wrong way");
        }
        test.AssertNoErrors();
    }

    [Fact]
    public void The_end_buttons_wake_only_when_the_last_has_come_in_and_cook_is_stored_for_good()
    {
        // A real folder is needed so that the stored value can be read back from disk at the end.
        var dir = Directory.CreateTempSubdirectory("cookaroo-packing-");
        try
        {
            var log = new Log();
            var services = HostServices.Create(GameSettings.Default, dir.FullName, log);
            var test = UntilTruckStopped(services);
            test.Drag("BoxDrag", onto: "BusCollider");
            // The margin of 0.001 absorbs rounding in the last step. The extra frame that follows
            // lets the scene react to the truck's arrival.
            test.RunUntil("the truck is gone", () => test.Position("truck").X >= 14f - 1e-3f, 10);
            test.RunFrames(1);
            Assert.Equal(1, services.Preferences.GetInt("cook"));
            Assert.True(test.Get("CrossPromo").ActiveSelf);

            test.Advance(0.6);
            // Replay is clicked while the buttons are still moving. No pending scene may result,
            // or a hasty tap would cut the ending short.
            test.Click("Replay"); // still coming in: nothing
            Assert.Null(test.Host.Scenes.PendingLoad);
            test.RunUntilUsable("Home", 2);
            Assert.Equal(1f, test.Get("Home").Transform.LocalScale.Y, 1);
            Assert.True(test.Get<Animator>("FuntasticAnim").Enabled);
            Assert.True(test.Usable("Replay"));
            test.Click("Home");
            Assert.Equal("Splash", test.Host.Scenes.PendingLoad);

            // A second store opened on the same folder sees only what was written out, so this
            // proves that cook outlives the running game.
            var reopened = PreferenceStore.Open(dir.FullName, new Log());
            Assert.Equal(1, reopened.GetInt("cook"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Escape_before_the_truck_has_left_goes_to_the_start_scene_and_opens_nothing()
    {
        var test = UntilTruckStopped();
        // The box is still unpacked onto the truck at this point, so leaving must not write cook.
        // HasKey is checked because GetInt could not tell a missing key from a stored 0.
        test.Host.Input.PressBack();
        test.RunFrames(1);
        Assert.Equal("Splash", test.Host.Scenes.PendingLoad);
        Assert.False(test.Host.Services.Preferences.HasKey("cook"));
    }
}
