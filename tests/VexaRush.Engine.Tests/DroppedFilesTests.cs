/*
 * Paths put in a queue reach the game through the DroppedFiles service, which takes them when the
 * runtime steps and offers them as ThisFrame. The tests install the service on a runtime, drop
 * paths between steps and look at what a frame sees, what is filtered out and what happens once
 * the service is disposed. The last test covers another input seam, a runtime that mirrors a
 * second one's input.
 */
using System.Numerics;

namespace VexaRush.Engine.Tests;

/// <summary>The dropped-files seam between the window backend and the game, driven by a queue in place of the window.</summary>
public class DroppedFilesTests
{
    private static Runtime Device() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    /// <summary>Reads what a component in the frame sees, as the game's readers do.</summary>
    private sealed class DropReader : Component
    {
        /// <summary>
        /// One entry for each Update; the paths are copied so that a later frame cannot change what
        /// was noted.
        /// </summary>
        public readonly List<string[]> Seen = new();
        protected override void Update() => Seen.Add(DroppedFiles.For(Runtime)!.ThisFrame.ToArray());
    }

    [Fact]
    public void a_drop_is_seen_by_the_next_frame_only_and_in_the_order_dropped()
    {
        var rt = Device();
        var queue = new QueuedFileDrops();
        DroppedFiles.Install(rt, queue);
        var reader = rt.CreateObject("Reader").AddComponent<DropReader>();
        rt.Step(1f / 60f);
        // The drop falls between the first and second steps, hence lengths 0, 2, 0. Naming b
        // before a shows that the paths are not sorted.
        queue.Drop("/home/ada/b.vxreplay", "/home/ada/a.vxreplay");
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        Assert.Equal(new[] { 0, 2, 0 }, reader.Seen.Select(s => s.Length));
        Assert.Equal(new[] { "/home/ada/b.vxreplay", "/home/ada/a.vxreplay" }, reader.Seen[1]);
    }

    [Fact]
    public void a_huge_drop_keeps_its_first_paths_and_drops_empty_and_overlong_ones()
    {
        var rt = Device();
        var queue = new QueuedFileDrops();
        var files = DroppedFiles.Install(rt, queue);
        // The unusable paths come first, so they would take up places if they counted towards the
        // limit. The long one is 3 characters over, because of its "/x/" prefix.
        var paths = new List<string> { "", "   ", "/x/" + new string('a', DroppedFiles.MAX_PATH_LENGTH) };
        paths.AddRange(Enumerable.Range(0, 40).Select(i => $"/x/{i}.vxreplay"));
        queue.Drop(paths.ToArray());
        rt.Step(1f / 60f);
        Assert.Equal(Enumerable.Range(0, DroppedFiles.MAX_PER_FRAME).Select(i => $"/x/{i}.vxreplay"), files.ThisFrame);
    }

    [Fact]
    public void a_headless_device_has_no_dropped_files_and_a_removed_source_is_no_longer_read()
    {
        var rt = Device();
        Assert.Null(DroppedFiles.For(rt));
        var queue = new QueuedFileDrops();
        // Disposing the service both unregisters it and ends its reading of the queue.
        DroppedFiles.Install(rt, queue).Dispose();
        Assert.Null(DroppedFiles.For(rt));
        queue.Drop("/x/late.vxreplay");
        rt.Step(1f / 60f);
        // Still queued: nothing took it once the service was gone.
        var left = new List<string>();
        queue.TakeDropped(left);
        Assert.Equal(new[] { "/x/late.vxreplay" }, left);
    }

    /// <summary>A device drawn inside another one's window (a replay over the room) hears that window's input.</summary>
    [Fact]
    public void a_mirrored_device_sees_the_presses_pointer_and_typing_of_the_device_it_mirrors()
    {
        var owner = Device();
        var shown = Device();
        shown.Input.Source = new MirroredInput(owner.Input);
        var input = (SimulatedInput)owner.Input.Source;
        input.Tap(Key.Escape);
        input.Type("go");
        input.Click(new Vector2(300, 620));
        // The owner steps first, so its input for the frame is in place when the mirroring device
        // reads it.
        owner.Step(1f / 60f);
        shown.Step(1f / 60f);
        Assert.True(shown.Input.GetKeyDown(Key.Escape));
        Assert.True(shown.Input.PointerPressed);
        Assert.Equal(new Vector2(300, 620), shown.Input.PointerPosition);
        Assert.Equal("go", shown.Input.TypedText);
        // With no new input, one more step of both must clear the press, the pointer press and the
        // typed text.
        owner.Step(1f / 60f);
        shown.Step(1f / 60f);
        Assert.False(shown.Input.GetKeyDown(Key.Escape));
        Assert.False(shown.Input.PointerPressed);
        Assert.Equal("", shown.Input.TypedText);
    }
}
