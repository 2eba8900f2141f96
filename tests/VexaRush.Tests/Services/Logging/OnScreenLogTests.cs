/*
 * Checks the log panel that a device can show on screen: what it keeps, what it passes on to the
 * runtime's log, how its limits work and how keys open it. Make builds a runtime with simulated
 * input and attaches a logger to it, and Seconds moves the manual clock and the runtime together
 * for tests that hold keys. Messages come in either through the logger itself or through the
 * runtime's log.
 */
using VexaRush.Engine;
using VexaRush.Services.Logging;

namespace VexaRush.Tests.Services.Logging;

public class OnScreenLogTests
{
    private static (Runtime runtime, Logger logger, SimulatedInput input) Make() => Make(new ManualClock());

    private static (Runtime runtime, Logger logger, SimulatedInput input) Make(ManualClock clock)
    {
        var runtime = new Runtime(new RuntimeOptions { RealClock = clock });
        var input = new SimulatedInput();
        // The source is replaced before the logger is created, and the test keeps it to press
        // keys.
        runtime.Input.Source = input;
        return (runtime, Logger.Create(runtime), input);
    }

    private static void Seconds(Runtime runtime, ManualClock clock, float seconds)
    {
        // Quarter seconds add up exactly in a float, so 3 seconds are 12 steps and 4.5 are 18.
        for (float t = 0; t < seconds; t += 0.25f)
        {
            clock.Advance(0.25);
            runtime.Step(0.25f);
        }
    }

    [Fact]
    public void With_output_to_console_off_a_warning_reaches_the_panel_only_and_an_error_reaches_both()
    {
        var (runtime, logger, _) = Make();
        logger.LogFormat(LogType.Warning, null, "low on {0}", "fuel");
        logger.LogFormat(LogType.Error, null, "out of {0}", "fuel");
        Assert.Equal(new[] { "low on fuel", "out of fuel" }, logger.Messages.Select(m => m.Message));
        Assert.Equal(0, runtime.Log.Count(LogLevel.Warning, "low on fuel"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Error, "out of fuel"));
    }

    [Fact]
    public void The_panel_opened_shows_only_the_last_messages_kept()
    {
        var (runtime, logger, _) = Make();
        logger.MaxLogs = 3;
        for (int i = 1; i <= 5; i++) runtime.Log.Info("message " + i);
        logger.Show();
        // Cuts off the stamp by skipping the closing bracket and the space after it.
        Assert.Equal(new[] { "message 3", "message 4", "message 5" }, logger.OnScreenLines.Select(l => l[(l.IndexOf(']') + 2)..]));
    }

    public static TheoryData<string, int, int, int> Limits => new()
    {
        // row, MaxLogs set, MaxOnScreenLogs set, lines shown when opened after ten messages
        { "negative limits clamp to nothing", -4, -1, 0 },
        { "panel smaller than memory", 10, 2, 2 },
        { "memory smaller than panel", 3, 40, 3 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Limits_bound_memory_and_panel_and_negative_ones_are_clamped(string row, int maxLogs, int maxOnScreen, int shown)
    {
        var (runtime, logger, _) = Make();
        logger.MaxLogs = maxLogs;
        logger.MaxOnScreenLogs = maxOnScreen;
        for (int i = 0; i < 10; i++) runtime.Log.Info("m" + i);
        logger.Show();
        runtime.Log.Info("one more while open");
        // While open, the panel is held only to its own limit here. The second Show must then give
        // exactly the row's count, so it may not add the kept messages a second time.
        Assert.True(logger.OnScreenLines.Count <= Math.Max(0, maxOnScreen), row);
        logger.Show();
        Assert.True(shown == logger.OnScreenLines.Count, $"{row}: {logger.OnScreenLines.Count} lines");
        Assert.True(logger.Messages.Count <= Math.Max(0, maxLogs), row);
    }

    [Fact]
    public void A_message_without_arguments_is_kept_as_written_even_with_braces()
    {
        var (_, logger, _) = Make();
        logger.LogFormat(LogType.Log, null, "payload {\"a\": 1}");
        // One argument cannot fill two placeholders; the format text is kept unfilled and nothing
        // is thrown.
        logger.LogFormat(LogType.Log, null, "bad {0} {1}", "only one");
        Assert.Equal(new[] { "payload {\"a\": 1}", "bad {0} {1}" }, logger.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Timestamps_keep_their_milliseconds_after_hours_of_play()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(new RuntimeOptions { RealClock = clock });
        var logger = Logger.Create(runtime);
        // 5 * 3600 + 0.123 is 18000.123 s. At that size neighbouring floats lie about 0.002 apart,
        // too coarse for every millisecond.
        clock.Advance(5 * 3600 + 0.123);
        var m = logger.AddMessage(LogType.Warning, "late");
        Assert.Equal("[18000.123][WARNING] late", m.ToLogsPayloadString());
    }

    [Fact]
    public void The_toggle_key_opens_and_closes_and_the_chord_must_be_held_five_seconds()
    {
        var clock = new ManualClock();
        var (runtime, logger, input) = Make(clock);
        input.Tap(Logger.TOGGLE_KEY);
        runtime.Step(0.1f);
        Assert.True(logger.IsShown);
        // A step without a tap separates the two presses.
        runtime.Step(0.1f);
        input.Tap(Logger.TOGGLE_KEY);
        runtime.Step(0.1f);
        Assert.False(logger.IsShown);

        input.Press(Key.LeftControl);
        input.Press(Key.LeftShift);
        input.Press(Key.Z);
        Seconds(runtime, clock, 3);
        // Letting go of Z breaks the chord after 3 s, so the next 4 s with only the other two keys
        // held must not count.
        input.Release(Key.Z);
        Seconds(runtime, clock, 4);
        Assert.False(logger.IsShown);

        input.Press(Key.Z);
        // The hold starts again from zero: 4.5 s is too short, although 3 + 4.5 would have been
        // enough, and one more second makes 5.5.
        Seconds(runtime, clock, 4.5f);
        Assert.False(logger.IsShown);
        Seconds(runtime, clock, 1);
        Assert.True(logger.IsShown);
    }
}
