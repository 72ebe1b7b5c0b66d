/*
 * Checks the order of work inside a frame, the cap on a frame's time step, and world poses in a
 * hierarchy of transforms. The first two tests drive the loop through EngineScope.Frames and look
 * at what the callbacks recorded or the tween wrote. The pose test runs no frames: it changes
 * parents and reads the leaf's pose straight after each change.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Tweening;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class FrameLoopTests
{
    private sealed class Recorder(List<string> calls) : Component
    {
        protected override void Update() => calls.Add("update");
    }

    [Fact]
    public void A_frame_updates_then_ticks_then_draws_then_runs_its_end_of_frame_work()
    {
        using var scope = new EngineScope();
        var calls = new List<string>();
        new GameObject("recorder").AddComponent(new Recorder(calls));
        // Both delegates are kept in variables because removal in the finally block needs the same
        // instances that were added.
        Action ticker = () => calls.Add("ticker");
        Action drawer = () =>
        {
            calls.Add("draw");
            // Queued from inside the draw step and still run in the same frame, so the
            // end-of-frame queue is emptied after the drawers.
            FrameLoop.AtEndOfFrame(() => calls.Add("end of frame"));
        };
        FrameLoop.AddTicker(ticker);
        FrameLoop.AddDrawer(drawer);
        try
        {
            scope.Frames();
        }
        finally
        {
            FrameLoop.RemoveTicker(ticker);
            FrameLoop.RemoveDrawer(drawer);
        }

        Assert.Equal(["update", "ticker", "draw", "end of frame"], calls);
    }

    [Fact]
    public void A_frame_after_a_long_stall_moves_tweens_by_the_longest_frame_time_only()
    {
        using var scope = new EngineScope();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 100f, 10f);
        scope.Frames(2, TimeSpan.FromSeconds(0.1));
        // 100 over 10 seconds is 10 a second, so a value of 1 is one step of 0.1 s: only one of
        // the two frames moves the tween.
        Assert.Equal(1f, value, 3);

        scope.Frames(1, TimeSpan.FromSeconds(30));

        Assert.Equal(FrameLoop.MaximumDeltaTime, FrameLoop.DeltaTime);
        // Without the cap, 30 seconds would carry the tween past its end, to 100.
        Assert.Equal(1f + (10 * FrameLoop.MaximumDeltaTime), value, 3);
    }

    [Fact]
    public void World_poses_follow_every_change_of_a_parent_kept_or_not_between_reads()
    {
        using var scope = new EngineScope();
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle").Transform;
        var leaf = new GameObject("leaf").Transform;
        middle.SetParent(root, keepWorld: false);
        leaf.SetParent(middle, keepWorld: false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        var comparer = new Graphics.Vector3Comparer(1e-5f);

        Assert.Equal(new Vector3(1, 0, 0), leaf.Position, comparer);
        // The leaf was read just before, so a world pose remembered from that read must be dropped
        // when an ancestor moves.
        root.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), leaf.Position, comparer);
        // A quarter turn about Y takes the leaf's offset (1, 0, 0) to (0, 0, -1); the root's
        // height of 5 is added after.
        middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(new Vector3(0, 5, -1), leaf.Position, comparer);
        // The root's scale doubles the offset below it but not its own position, so Z goes from -1
        // to -2 while Y stays 5.
        root.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(0, 5, -2), leaf.Position, comparer);
        Assert.Equal(new Vector3(2, 2, 2), leaf.LossyScale);

        // Moved under another parent, keeping where it is in the world.
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(10, 0, 0);
        leaf.SetParent(other);
        Assert.Equal(new Vector3(0, 5, -2), leaf.Position, comparer);
        other.LocalPosition = new Vector3(11, 0, 0);
        Assert.Equal(new Vector3(1, 5, -2), leaf.Position, comparer);
        // The leaf's parent is now a transform without a parent, so the expression falls back to
        // middle. That is the root's own child, and accepting it would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf.Parent!.Parent ?? middle));
    }
}
