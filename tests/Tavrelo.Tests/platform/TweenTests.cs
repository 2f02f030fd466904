/*
 * Checks easing curves, single tweens and sequences by stepping an Engine by hand. Time comes from
 * a ManualClock that moves only in Frames, so a tween's progress depends on the number of frames
 * run and not on real time. The clock must be handed to the Engine before any tween is started,
 * and the tests then compare positions, callbacks and completion after known spans.
 */
using System.Numerics;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class TweenTests
{
    /// <summary>
    /// The clock moves before the frame runs, so each frame sees dt seconds gone by.
    /// </summary>
    private static void Frames(Engine engine, ManualClock clock, int count, double dt)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(dt);
            engine.RunFrame();
        }
    }

    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutCubic at 0.25 is 4 * 0.25³ =
    /// 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    public void Eases_shape_the_fraction(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);

    [Fact]
    public void A_move_reaches_its_target_on_time_and_a_sequence_runs_its_steps_in_order()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var rect = (RectTransform)new GameObject("panel", ui: true).Transform;
        rect.AnchoredPosition = new Vector2(0, 100);
        var log = new List<string>();

        var seq = Sequence.Create();
        seq.Append(rect.DOAnchorPos(new Vector2(0, 500), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"moved {rect.AnchoredPosition.Y}"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after pause"));
        seq.OnComplete(() => log.Add("done"));

        // 5 * 0.1 = 0.5 s is half of the linear move from 100 to 500, hence 300.
        Frames(engine, clock, 5, 0.1);
        Assert.Equal(300f, rect.AnchoredPosition.Y, 3);
        Assert.Empty(log);
        // This brings the time to 1.1 s: past the move's end at 1 s, with a frame to spare for
        // rounding, but before the pause ends at 1.5 s.
        Frames(engine, clock, 6, 0.1);
        Assert.Equal(["moved 500"], log);
        Frames(engine, clock, 5, 0.1);
        Assert.Equal(["moved 500", "after pause", "done"], log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Killed_tweens_stop_and_tweens_of_destroyed_objects_end_silently()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var go = new GameObject("icon");
        var completed = 0;
        var scale = go.Transform.DOScale(2f, 1f).OnComplete(() => completed++);
        var other = new GameObject("other");
        var kept = other.Transform.DOScale(3f, 1f).OnComplete(() => completed++);
        Frames(engine, clock, 2, 0.1);
        GameObject.Destroy(go);
        // Killing with complete: true jumps to the end value 3 and runs OnComplete, which is the
        // one completion counted below.
        kept.Kill(complete: true);
        Frames(engine, clock, 20, 0.1);
        Assert.False(scale.IsComplete);
        Assert.Equal(new Vector3(3, 3, 3), other.Transform.LocalScale);
        Assert.Equal(1, completed);
    }
}
