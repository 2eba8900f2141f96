/*
 * Checks the easing curves and the life of tweens and sequences on a runtime whose time moves only
 * through Step. A test builds a tween, hands it to the runtime with Play, then steps by chosen
 * amounts and reads the variable that the setter wrote. Callbacks count or log their calls, so
 * order and repetition can be checked as well as values. Marker supplies a component where a test
 * needs an owner or code that runs inside a frame.
 */
using VexaRush.Engine.Tweening;

namespace VexaRush.Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// The manual clock keeps real time out of the results, and component exceptions are set to be
    /// thrown so that a failing Update is not passed over.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    /// <summary>
    /// The expected values follow from the curves: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² =
    /// 0.75, InOutQuad in its first half is 2 × 0.25² = 0.125, and OutCubic is 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_moves_by_the_device_clock_and_completes_once()
    {
        var rt = NewRuntime();
        float x = 0;
        int completed = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).Play(rt);
        rt.Step(0.25f);
        Assert.Equal(2.5f, x, 3);
        rt.Step(0.25f);
        Assert.Equal(5f, x, 3);
        // The two steps bring the total to 1.1 s, past the 1 s duration, so the value must stop at
        // exactly 10 and not reach 11.
        rt.Step(0.3f);
        rt.Step(0.3f);
        Assert.Equal(10f, x);
        // One more step after the end shows that the finished tween has left the runtime's list
        // and does not complete again.
        rt.Step(0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens().Count);
    }

    [Fact]
    public void A_sequence_runs_appended_items_in_turn_and_joined_ones_together()
    {
        var rt = NewRuntime();
        float a = 0, b = 0;
        var log = new List<string>();
        var seq = new TweenSequence()
            .Append(Tween.Value(0, 1, 0.5f, v => a = v).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tween.Value(0, 1, 0.25f, v => b = v).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("middle"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"));
        seq.OnComplete(() => log.Add("done"));
        seq.Play(rt);
        // The joined pair lasts as long as its longer tween, 0.5 s, and the interval adds 0.5 s.
        // Callbacks take no time.
        Assert.Equal(1f, seq.Duration);

        rt.Step(0.25f);
        Assert.Equal((0.5f, 1f), (a, b));
        Assert.Equal(new[] { "b" }, log);
        // At 0.5 s the tween "a" ends and the callback behind it is due in the same step, so the
        // log also fixes their order.
        rt.Step(0.25f);
        Assert.Equal(new[] { "b", "a", "middle" }, log);
        rt.Step(0.25f);
        rt.Step(0.25f);
        Assert.Equal(new[] { "b", "a", "middle", "end", "done" }, log);
    }

    [Fact]
    public void A_tween_dies_with_its_owner_and_never_completes()
    {
        var rt = NewRuntime();
        var owner = rt.CreateObject("o").AddComponent<Marker>();
        float x = 0;
        bool completed = false;
        Tween.Value(0, 1, 1f, v => x = v).SetOwner(owner).OnComplete(() => completed = true).Play(rt);
        rt.Step(0.5f);
        rt.Destroy(owner.GameObject);
        // Without the destroy, this step would carry the tween to 1.5 s, set x to 1 and run the
        // callback.
        rt.Step(1f);
        Assert.False(completed);
        Assert.True(x < 1f);
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_one()
    {
        var rt = NewRuntime();
        float x = 0;
        var starter = rt.CreateObject("s").AddComponent<Marker>();
        // The hook clears itself after one run. Otherwise each later frame would start another
        // tween writing to the same x.
        starter.OnUpdate = () => { Tween.Value(0, 1, 1f, v => x = v).SetEase(Ease.Linear).Play(rt); starter.OnUpdate = null; };
        rt.Step(0.25f);
        Assert.Equal(0f, x);
        rt.Step(0.25f);
        Assert.Equal(0.25f, x, 3);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_killing_with_complete_jumps_to_the_end()
    {
        var rt = NewRuntime();
        float x = 0;
        var t = Tween.Value(0, 10, 1f, v => x = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).Play(rt);
        // Five steps of 0.3 s make 1.5 s: one full second up to 10, then half of the way back,
        // which gives 5.
        rt.Step(1.5f * 0.2f); rt.Step(1.5f * 0.2f); rt.Step(1.5f * 0.2f); rt.Step(1.5f * 0.2f); rt.Step(1.5f * 0.2f);
        Assert.Equal(5f, x, 3);
        bool done = false;
        t.OnComplete(() => done = true);
        t.Complete();
        // With two yoyo loops the second one runs backwards, so the end value is the start value
        // 0, not 10.
        Assert.Equal(0f, x);
        Assert.True(done);
    }

    private sealed class Marker : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }
}
