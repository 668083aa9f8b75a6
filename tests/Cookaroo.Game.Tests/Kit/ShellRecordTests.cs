/*
 * Checks the state that outlives a scene: the single GameManager record and the next scene's name
 * in the preferences. GoTo stores the name under sceneName and asks for FakeLoading, which becomes
 * active at the next step; StoredScene reads the name back. EmptyScenes gives each world just the
 * scene names its test needs. The constructor resets the shared statics before each test, as xUnit
 * makes a new instance for each one.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, so they cannot disturb each other's static
/// state.
/// </summary>
[Collection(KitStatics.Name)]
public sealed class ShellRecordTests
{
    public ShellRecordTests() => KitStatics.Reset();

    [Fact]
    public void GameManager_is_one_record_that_keeps_its_values_across_scene_loads()
    {
        var world = new KitWorld(scenes: new EmptyScenes("Start", "Factory1", "Factory2"));
        var first = GameManager.Instance;
        Assert.Equal((0, 0, false, false, Vector3.Zero, 0, false, false, 0, false),
            (first.Counter, first.DragNum, first.DoughCome, first.OvenBool, first.is_old_position, first.SelectionJ, first.exit, first.startt, first.ss, first.BusStone));

        first.Counter = 3;
        first.is_old_position = new Vector3(1, 2, 3);
        // Factory2 comes twice in a row, so loading the scene that is already active is covered
        // too.
        foreach (var scene in new[] { "Factory1", "Start", "Factory2", "Factory2" })
        {
            world.Host.Scenes.Load(scene);
            world.Step();
            Assert.Equal(scene, world.Host.Scenes.Active.Name);
            Assert.Same(first, GameManager.Instance);
        }
        Assert.Equal(3, GameManager.Instance.Counter);
        Assert.Equal(new Vector3(1, 2, 3), GameManager.Instance.is_old_position);
    }

    [Fact]
    public void The_router_stores_only_the_next_scene_and_loads_the_loading_scene_next_frame()
    {
        var world = new KitWorld(scenes: new EmptyScenes("Start", "Factory1", "FakeLoading", "Factory2"));
        world.Host.Scenes.Load("Factory1");
        world.Step();

        SceneRouter.GoTo(world.Host, "Factory2");

        Assert.Equal("Factory1", world.Host.Scenes.Active.Name);
        // The whole snapshot is compared, so a second preference written by GoTo would fail the
        // test.
        Assert.Equal(new Dictionary<string, object> { ["sceneName"] = "Factory2" }, world.Host.Services.Preferences.Snapshot());
        world.Step();
        Assert.Equal("FakeLoading", world.Host.Scenes.Active.Name);
        Assert.Equal("Factory2", SceneRouter.StoredScene(world.Host));
    }

    [Fact]
    public void A_stored_name_the_build_lacks_is_passed_on_for_its_load_to_fail_and_an_absent_name_reads_as_empty()
    {
        var world = new KitWorld(scenes: new EmptyScenes("FakeLoading"));
        Assert.Equal("", SceneRouter.StoredScene(world.Host));

        SceneRouter.GoTo(world.Host, "NoSuchScene");
        world.Step();

        // StoredScene does not ask whether the scene exists: a plain name comes back as stored.
        Assert.Equal("NoSuchScene", SceneRouter.StoredScene(world.Host));
        Assert.Equal("FakeLoading", world.Host.Scenes.Active.Name);
    }

    [Theory]
    // The preference file is anyone's to edit: a path in it must never be tried as a scene file.
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("content/scenes/Factory1.scene.json")]
    [InlineData("Factory1.scene.json")]
    [InlineData("..")]
    [InlineData("file:Factory1")]
    public void A_stored_path_reads_as_empty_with_an_error_line(string stored)
    {
        var world = new KitWorld(scenes: new EmptyScenes("FakeLoading", "Factory1"));
        var log = new MemoryLogSink();
        world.Host.Log.AddSink(log);
        Assert.Equal("", SceneRouter.StoredScene(world.Host));
        // Nothing is stored yet, and that reads as empty without an error line, unlike the path
        // below.
        Assert.Empty(log.Errors);

        SceneRouter.GoTo(world.Host, stored);
        world.Step();

        Assert.Equal("FakeLoading", world.Host.Scenes.Active.Name);
        Assert.Equal("", SceneRouter.StoredScene(world.Host));
        Assert.Equal([$"Preferences: \"sceneName\" holds \"{stored}\", which is a path, not a scene of the build; not loading it"], log.Errors);
        // A good name stored over the path is read as usual, so one rejected value does not block
        // later reads.
        world.Host.Services.Preferences.SetString("sceneName", "Factory1");
        Assert.Equal("Factory1", SceneRouter.StoredScene(world.Host));
    }
}
