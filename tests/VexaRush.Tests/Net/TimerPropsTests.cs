/*
 * Covers the arithmetic of a single timer, the flat dictionary form of the timer map, and the
 * comparison a view uses to notice that its timer changed. Server times are passed in as plain
 * numbers, so no clock is involved and each row can be worked out by hand.
 */
using VexaRush.Net;

namespace VexaRush.Tests.Net;

public class TimerPropsTests
{
    [Theory]
    [InlineData(104.9, false, 0.1f)]
    [InlineData(105.0, false, 0f)]  // the end itself is not past the end
    [InlineData(105.01, true, -0.01f)]
    [InlineData(102.5, false, 2.5f)]
    [InlineData(106.0, true, -1f)]
    public void A_five_second_timer_started_at_100(double serverTime, bool elapsed, float left)
    {
        // The time left is start plus duration minus server time: at 102.5 that is 100 + 5 - 102.5
        // = 2.5. It goes on below zero after the end, so a caller that displays it has to expect
        // negative values.
        var timer = new TimerProps.Timer(100.0, 5f);
        Assert.Equal(elapsed, timer.IsElapsed(serverTime));
        Assert.Equal(left, timer.GetTime(serverTime), 4);
    }

    [Fact]
    public void Timers_travel_indexed_in_map_order_and_read_back_equal()
    {
        var props = new TimerProps();
        props.timers["a"] = new TimerProps.Timer(100.25, 5f);
        props.timers["b"] = new TimerProps.Timer(101.5, 6f);

        var form = props.ToDictionary()!;
        Assert.Equal(2, form["timerCount"]);
        // The map is flattened: each timer's position becomes the prefix of its three keys, and
        // timerCount tells the reader how many positions to expect.
        Assert.Equal(("a", 100.25, 5f), (form["0timerId"], form["0startTime"], form["0duration"]));
        Assert.Equal(("b", 101.5, 6f), (form["1timerId"], form["1startTime"], form["1duration"]));
        Assert.IsType<double>(form["0startTime"]);
        Assert.IsType<float>(form["0duration"]);

        var back = new TimerProps();
        back.FromDictionary(form);
        Assert.Equal(props, back);
        Assert.Equal(new[] { "a", "b" }, back.timers.Keys);
        // Changing one duration must break equality, which shows that the comparison looks inside
        // the timers and that the read-back record has timer objects of its own.
        back.timers["b"].Duration = 7f;
        Assert.NotEqual(props, back);
    }

    [Theory]
    [InlineData("unchanged", true, true, true, true, false)]
    [InlineData("started", true, false, false, true, true)]
    [InlineData("restarted", true, true, false, true, true)]
    [InlineData("stopped", false, true, false, false, true)]
    [InlineData("never there", false, false, false, false, false)]
    public void A_view_learns_whether_its_timer_changed(string row, bool inRecord, bool viewHasTimer, bool same, bool expectTimer, bool expectChanged)
    {
        var props = new TimerProps();
        if (inRecord) props.timers["startCountdown"] = new TimerProps.Timer(100.0, 5f);
        // A start of 90 plays an earlier run of the same timer, which is the restarted case. Even
        // in the unchanged case this is a separate object from the one in the record, so the Same
        // check proves that the view gets its own timer back.
        TimerProps.Timer? held = viewHasTimer ? new TimerProps.Timer(same ? 100.0 : 90.0, 5f) : null;

        var (timer, changed) = props.GetUpdatedTimer(held, "startCountdown");

        Assert.True(expectTimer == (timer != null), row);
        Assert.True(expectChanged == changed, row);
        if (same) Assert.Same(held, timer);
    }
}
