/*
 * Checks tweens over time, the easing curves and the conversion between Euler angles and
 * quaternions. The tween tests drive a local variable through getter and setter delegates and
 * control the clock through the EngineScope: a frame with zero time starts the tween, Time.Advance
 * moves the clock, and another zero-time frame applies the new value. The easing and angle tests
 * are pure calculations and need no scope.
 */
using Engine.Runtime;
using Engine.Tweening;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class TweenTests
{
    /// <summary>
    /// Goes from 0 to 10 in one second, sampled at 0.25 s and 1.25 s. A quarter into the second
    /// loop, Restart gives 2.5 again, Yoyo runs back to 10 - 2.5 = 7.5, and Incremental adds to the
    /// first loop for 10 + 2.5 = 12.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 2.5f)]
    [InlineData(LoopType.Yoyo, 2.5f, 7.5f)]
    [InlineData(LoopType.Incremental, 2.5f, 12.5f)]
    public void Endless_loops_restart_go_back_and_forth_or_add_up(LoopType loopType, float inFirstLoop, float inSecondLoop)
    {
        using var scope = new EngineScope();
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(-1, loopType);

        // This frame fixes the start; without it, the quarter second would pass before the tween
        // had begun.
        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.25));
        scope.Frames(1, TimeSpan.Zero);
        Assert.Equal(inFirstLoop, value, 3);

        scope.Time.Advance(TimeSpan.FromSeconds(1));
        scope.Frames(1, TimeSpan.Zero);
        Assert.Equal(inSecondLoop, value, 3);

        scope.Advance(TimeSpan.FromSeconds(20));
        Assert.True(tween.IsActive());
    }

    [Fact]
    public void A_tween_reads_its_start_value_at_the_next_frame_and_completes_once_with_its_end_value()
    {
        using var scope = new EngineScope();
        var value = 0f;
        var completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completions++);
        // Changed after the tween is made but before its first frame, so 4 is the start. Halfway
        // is then 4 + (10 - 4) * 0.5 = 7, where a start of 0 would give 5.
        value = 4;

        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.5));
        scope.Frames(1, TimeSpan.Zero);
        Assert.Equal(7f, value, 3);

        scope.Advance(TimeSpan.FromSeconds(2));
        // Compared without a tolerance: the last step must land on the end value itself, however
        // far the clock overshot.
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_completing()
    {
        using var scope = new EngineScope();
        var value = 0f;
        var completed = false;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completed = true);
        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.3));
        scope.Frames(1, TimeSpan.Zero);

        tween.Kill();
        // A second Kill on a dead tween must do nothing.
        tween.Kill();
        // Two seconds are more than the tween had left, so a live one would have reached 10 and
        // completed.
        scope.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(3f, value, 3);
        Assert.False(tween.IsActive());
        Assert.False(completed);
    }

    [Fact]
    public void Endless_tweens_and_delayed_callbacks_end_with_the_scene_they_were_made_in()
    {
        using var scope = new EngineScope();
        SceneManager.Register("Spinning", _ => { });
        SceneManager.LoadScene("Spinning");
        var value = 0f;
        var spin = Tweens.To(() => value, v => value = v, 360f, 1f).SetLoops(-1, LoopType.Incremental);
        scope.Frames(3);

        // Loading a scene of the same name still counts as leaving the old one. The tween made
        // after the load belongs to the new scene and stays active.
        SceneManager.LoadScene("Spinning");
        var kept = Tweens.To(() => value, v => value = v, 10f, 1f);

        Assert.False(spin.IsActive());
        Assert.True(kept.IsActive());
    }

    /// <summary>
    /// InExpo at 0.5 is 2^(10 * (0.5 - 1)) = 2^-5 = 0.03125, and OutExpo mirrors it as 1 - 0.03125.
    /// At 0 the InExpo formula alone gives about 0.001, so the ends have to be pinned to exactly 0
    /// and 1. InOutCirc at 0.25 is (1 - sqrt(0.75)) / 2. Flash isn't monotone: it peaks at 1 near
    /// 0.5877 and has dropped to 0.29842 by the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InExpo, 0f, 0f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 1f, 1f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Ease.Flash, 0.5f, 0.85079f)]
    [InlineData(Ease.Flash, 0.587687f, 1f)]
    [InlineData(Ease.Flash, 1f, 0.29842f)]
    public void Eases_follow_the_equations(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Several triples describe one rotation, so only angles in the form the reader returns can
    /// survive the round trip: 350 is used rather than -10, and x stays well away from 90, where y
    /// and z stop being independent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 200f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(20f, 40f, 60f)]
    [InlineData(350f, 10f, 300f)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new(x, y, z)));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    /// <summary>
    /// Whole turns drop out: -90 + 360 = 270 and 725 - 720 = 5. A full 360 reads back as 0.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    public void Angles_read_back_lie_between_0_and_360(float z, float expected) =>
        Assert.Equal(expected, EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new(0, 0, z))).Z, 2);
}
