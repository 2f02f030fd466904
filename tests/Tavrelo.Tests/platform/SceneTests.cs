/*
 * Checks how an engine moves from one scene to the next, by a plain load and by a background one.
 * Each test registers builder callbacks under scene names, enters the first scene with
 * LoadSceneNow, asks SceneManager for another and steps the engine with RunFrame. The switch
 * happens inside a frame, so state is checked both before and after it.
 */
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class SceneTests
{
    [Fact]
    public void Loading_a_scene_keeps_objects_marked_to_survive_and_drops_the_rest()
    {
        var engine = new Engine(new ManualClock());
        engine.RegisterScene("Start", scene =>
        {
            var global = new GameObject("GlobalObj");
            GameObject.DontDestroyOnLoad(global);
            _ = new GameObject("StartWindow");
        });
        engine.RegisterScene("Menu", scene => _ = new GameObject("Lobby"));
        engine.LoadSceneNow("Start");
        var global = engine.Find("GlobalObj")!;
        var start = engine.Find("StartWindow")!;
        // The child is never marked itself: it outlives the load only because its parent is, so it
        // must be attached before the load.
        var child = new GameObject("Child");
        child.Transform.SetParent(global.Transform);

        // LoadScene only queues the switch; Start stays active until the next frame runs.
        SceneManager.LoadScene("Menu");
        Assert.Equal("Start", engine.ActiveScene.Name);
        engine.RunFrame();

        Assert.Equal("Menu", engine.ActiveScene.Name);
        Assert.True(start.IsDestroyed);
        Assert.False(global.IsDestroyed);
        Assert.Same(child, engine.Find("GlobalObj/Child"));
        Assert.NotNull(engine.Find("Lobby"));
    }

    [Fact]
    public void A_background_load_waits_for_activation_and_then_completes()
    {
        var engine = new Engine(new ManualClock());
        var built = 0;
        engine.RegisterScene("Menu", _ => { });
        engine.RegisterScene("BookReader", _ => built++);
        engine.LoadSceneNow("Menu");

        var op = SceneManager.LoadSceneAsync("BookReader");
        // Set before any frame runs, so the load stops at 0.9 with the builder not yet called,
        // however many frames pass.
        op.AllowSceneActivation = false;
        var completions = 0;
        op.Completed += _ => completions++;
        for (var i = 0; i < 5; i++)
        {
            engine.RunFrame();
        }

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, built);
        Assert.Equal("Menu", engine.ActiveScene.Name);

        op.AllowSceneActivation = true;
        engine.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, built);
        Assert.Equal(1, completions);
        Assert.Equal("BookReader", engine.ActiveScene.Name);
    }
}
