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
        test.Advance(1.55);
        Assert.Equal(-4.8f, test.Position("tk2dCamera").X, 3);
        Assert.False(test.Usable("Home"));
        test.RunUntilUsable("DoughDrag", 3.6);
        Assert.Equal(-8.2f, test.Position("DoughDrag").X, 3);
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow1").Color.A);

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
        var tyre = test.Get("tyre1").Transform.LocalEulerAngles.Z;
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
    public void The_end_buttons_wake_only_when_the_last_has_come_in_and_cook_is_stored_for_good()
    {
        var dir = Directory.CreateTempSubdirectory("cookaroo-packing-");
        try
        {
            var log = new Log();
            var services = HostServices.Create(GameSettings.Default, dir.FullName, log);
            var test = UntilTruckStopped(services);
            test.Drag("BoxDrag", onto: "BusCollider");
            test.RunUntil("the truck is gone", () => test.Position("truck").X >= 14f - 1e-3f, 10);
            test.RunFrames(1);
            Assert.Equal(1, services.Preferences.GetInt("cook"));
            Assert.True(test.Get("CrossPromo").ActiveSelf);

            test.Advance(0.6);
            test.Click("Replay"); // still coming in: nothing
            Assert.Null(test.Host.Scenes.PendingLoad);
            test.RunUntilUsable("Home", 2);
            Assert.Equal(1f, test.Get("Home").Transform.LocalScale.Y, 1);
            Assert.True(test.Get<Animator>("FuntasticAnim").Enabled);
            Assert.True(test.Usable("Replay"));
            test.Click("Home");
            Assert.Equal("Splash", test.Host.Scenes.PendingLoad);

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
        test.Host.Input.PressBack();
        test.RunFrames(1);
        Assert.Equal("Splash", test.Host.Scenes.PendingLoad);
        Assert.False(test.Host.Services.Preferences.HasKey("cook"));
    }
}
