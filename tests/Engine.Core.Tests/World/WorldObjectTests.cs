/*
 * Checks world components that sit on scene objects: sprite displays, tile grids, particle effects
 * and sound sources, along with the event list of an animation timeline. Tests that depend on time
 * or on a camera's view move forward through TestHost.Step, while the others read results directly
 * after setting properties. VisibilityLog records visibility callbacks in order so that a whole
 * sequence can be compared at once.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests.World;

public class WorldObjectTests
{
    [Fact]
    public void Sprite_displays_tell_their_object_when_a_camera_starts_and_stops_seeing_them()
    {
        using var t = new TestHost();
        var cameraObject = new SceneObject("camera") { Tag = Tags.MainCamera };
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<ViewCamera>();
        var obj = new SceneObject("coin");
        // The log sits on the same object as the display, because that object is the one told
        // about visibility.
        var watcher = obj.AddComponent<VisibilityLog>();
        var display = obj.AddComponent<SpriteDisplay>();
        display.Sprite = new Sprite("coin", Texture.Solid("coin", 100, 100, Color.White));

        t.Step();
        // The coin is one unit wide, so its left edge is at 2.7 and still in view; nothing new is
        // logged. At 3.4 the edge is at 2.9, out of view, and the two frames there log a single
        // "invisible".
        obj.Node.Position = new Vector3(3.2f, 0, 0);
        t.Step();
        obj.Node.Position = new Vector3(3.4f, 0, 0);
        t.Step(2);
        obj.Node.Position = Vector3.Zero;
        t.Step();
        // No frame follows, so disabling the display has to report "invisible" at once.
        display.Enabled = false;

        Assert.Equal(["visible", "invisible", "visible", "invisible"], watcher.Journal);
    }

    [Fact]
    public void Tiled_sprites_repeat_across_their_size_and_cut_the_last_tile()
    {
        using var t = new TestHost();
        var display = new SceneObject("bar").AddComponent<SpriteDisplay>();
        display.Sprite = new Sprite("bar", Texture.Solid("bar", 200, 50, Color.White), new Rect(0, 0, 200, 50), new Vector2(0, 0.5f));
        display.DrawMode = SpriteDrawMode.Tiled;
        display.Size = new Vector2(5f, 0.5f);
        var quads = new List<(Rect Local, Rect Uv)>();

        display.GetQuads(quads);

        // 200 pixels make a tile 2 units wide, so 5 units hold tiles at 0, 2 and 4. The last has 1
        // unit left, and its texture range is halved too, so the picture is cut rather than
        // squeezed.
        Assert.Equal([0f, 2f, 4f], quads.Select(q => q.Local.X));
        Assert.Equal(1f, quads[2].Local.Width, 4);
        Assert.Equal(0.5f, quads[2].Uv.Width, 4);
        Assert.Equal(new Rect(0, -0.25f, 5f, 0.5f), display.LocalBounds);
    }

    [Fact]
    public void Tile_grid_cells_have_their_centres_in_world_space()
    {
        using var t = new TestHost();
        var grid = new SceneObject("map").AddComponent<TileGrid>();
        grid.Node.Position = new Vector3(10, 20, 0);
        grid.CellSize = new Vector3(2, 1, 0);

        // A centre is the grid's position plus (index + 0.5) * cell size: 10 + 0.5 * 2 = 11, and
        // for index -3, 10 - 2.5 * 2 = 5.
        Assert.Equal(new Vector3(11, 20.5f, 0), grid.GetCellCenterWorld(0, 0, 0));
        Assert.Equal(new Vector3(5, 17.5f, 0), grid.GetCellCenterWorld(-3, -3, 0));
        // The way back must round down: (5 - 10) / 2 = -2.5 belongs to cell -3, where cutting off
        // the fraction would give -2.
        Assert.Equal((-3, -3, 0), grid.WorldToCell(new Vector3(5, 17.5f, 0)));

        var grass = new Sprite("grass", Texture.Solid("grass", 4, 4, Color.Green));
        grid.SetTile(1, 2, 0, grass);
        var copy = SceneObject.Instantiate(grid.SceneObject).GetComponent<TileGrid>()!;
        // Clearing the tile in the clone must leave the source grid's tile in place, so the two
        // may not share their tile storage.
        copy.SetTile(1, 2, 0, null);
        Assert.Same(grass, grid.GetTile(1, 2, 0));
        Assert.Equal(new Vector3(2, 1, 0), copy.CellSize);
    }

    [Fact]
    public void Particle_effects_and_sounds_keep_their_own_playback_clock()
    {
        using var t = new TestHost();
        var obj = new SceneObject("fx");
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Duration = 1f;
        effect.Loop = false;
        var looping = obj.AddComponent<SoundSource>();
        // 44100 samples on one channel at 44100 per second last one second, the same as the
        // effect's duration.
        looping.Clip = SoundClip.FromSamples("beep", new float[44100], 1, 44100);
        looping.Loop = true;
        var once = obj.AddComponent<SoundSource>();
        once.Clip = looping.Clip;
        var silent = obj.AddComponent<SoundSource>();
        silent.PlayOnCreate = false;
        silent.Clip = looping.Clip;
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.05);

        // Playing starts before the first frame's update, which already counts.
        t.Step(6);
        // Six frames of 0.05 seconds make 0.3; the range leaves room for rounding.
        Assert.InRange(effect.Time, 0.29f, 0.31f);
        Assert.True(looping.IsPlaying && once.IsPlaying && !silent.IsPlaying);
        // 26 frames make 1.3 seconds, past the one-second length. What does not loop has stopped,
        // and the effect's clock is back at 0.
        t.Step(20);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0f, effect.Time);
        Assert.True(looping.IsPlaying);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Timeline_events_stay_in_time_order()
    {
        var timeline = new AnimationTimeline("walk", 2f);
        timeline.AddEvent(new TimelineEvent { Time = 1.5f, FunctionName = "c" });
        timeline.AddEvent(new TimelineEvent { Time = 0.5f, FunctionName = "a" });
        timeline.AddEvent(new TimelineEvent { Time = 1.5f, FunctionName = "d" });
        var events = timeline.Events;
        // Index 0 holds "a", the earliest event. Replacing it and assigning the array back gives
        // b, c, d; "c" and "d" share the time 1.5 and keep the order in which they were added.
        events[0] = new TimelineEvent { Time = 1f, FunctionName = "b" };
        timeline.Events = events;

        Assert.Equal(["b", "c", "d"], timeline.Events.Select(e => e.FunctionName));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationTimeline("bad", -1f));
    }

    private sealed class VisibilityLog : Behaviour
    {
        public List<string> Journal = [];

        protected override void OnBecameVisible() => Journal.Add("visible");

        protected override void OnBecameInvisible() => Journal.Add("invisible");
    }
}
