/*
 * Checks scene loading and the order of root objects. Scenes come from a build list of names and
 * builder callbacks, and can be loaded by position or by name. Load only makes a request: the
 * running frame finishes in the old scene, which is then torn down before the next one is built.
 * Tests therefore step one frame between a load and its assertions.
 */
using Engine.Testing;

namespace Engine.Core.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_replaces_the_scene_and_reports_the_unload_before_the_load()
    {
        var notices = new List<string>();
        using var t = new TestHost(o => o with
        {
            BuildList =
            [
                new SceneDefinition("Update", _ => new SceneObject("boot").AddComponent<Recorder>()),
                new SceneDefinition("main", _ =>
                {
                    new SceneObject("first");
                    new SceneObject("second");
                }),
            ],
        });
        // The handlers have to be attached before Start, because Start loads the first scene and
        // its notice is expected too.
        t.Host.Scenes.Unloaded += s => notices.Add($"unloaded {s.Name}");
        // The root count shows that the builder has already run when Loaded is raised.
        t.Host.Scenes.Loaded += (s, _) => notices.Add($"loaded {s.Name} ({s.RootCount} roots)");
        t.Host.Start();
        var boot = t.Host.Scenes.ActiveScene.RootObjects[0].GetComponent<Recorder>()!;
        // A fresh list drops what was noted while the scene was built, so the comparison begins
        // with the first frame.
        boot.Journal = [];
        t.Step();

        Scenes.Load(1);
        Assert.Equal("Update", Scenes.ActiveScene.Name);
        boot.Journal.Add("after request");
        t.Step();

        Assert.Equal(["loaded Update (1 roots)", "unloaded Update", "loaded main (2 roots)"], notices);
        // The second "update" and "late" follow the request, so the old scene gets its full frame
        // before it is disabled and destroyed.
        Assert.Equal(["start", "update", "late", "after request", "update", "late", "disabled", "destroyed"], boot.Journal);
        var main = Scenes.ActiveScene;
        Assert.Equal(("main", 1), (main.Name, main.BuildIndex));
        Assert.Equal(["first", "second"], main.RootObjects.Select(o => o.Name));
        // The variable still refers to the object; Exists tells that the engine has destroyed it.
        Assert.False(boot.Exists);
    }

    [Fact]
    public void Time_since_scene_load_restarts_with_each_scene()
    {
        using var t = new TestHost(o => o with { BuildList = [new SceneDefinition("a", _ => { }), new SceneDefinition("b", _ => { })] });
        t.Host.Start();
        t.Step(30);
        Assert.Equal(0.5, GameTime.TimeSinceSceneLoad, 3);
        Scenes.Load("b");
        // The load happens at the end of this frame, so the new scene has no time on its clock
        // yet.
        t.Step();
        Assert.Equal(0.0, GameTime.TimeSinceSceneLoad, 3);
        t.Step(60);
        Assert.Equal(1.0, GameTime.TimeSinceSceneLoad, 3);
        // 30 + 1 + 60 frames: unlike the time since the load, the frame count goes on across
        // scenes.
        Assert.Equal(91, GameTime.FrameCount);
    }

    [Fact]
    public void Unknown_build_positions_and_names_are_clear_errors()
    {
        using var t = new TestHost(o => o with { BuildList = [new SceneDefinition("a", _ => { })] });
        // The error comes from the call itself, not from the later frame that would do the
        // loading, so it points at the code that asked.
        var byIndex = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(3));
        Assert.Contains("build position 3", byIndex.Message);
        Assert.Throws<ArgumentException>(() => Scenes.Load("nope"));
    }

    [Fact]
    public void Root_order_follows_sibling_index_changes()
    {
        using var t = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        c.Node.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        a.Node.SetParent(b.Node);
        Assert.Equal(["c", "b"], Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        // Going back to the roots puts the object last, not at the place it had before.
        a.Node.DetachToRoot();
        Assert.Equal(["c", "b", "a"], Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }
}
