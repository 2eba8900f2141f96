/*
 * Checks how replay files are written, read and refused, and how the viewer and the replay list
 * cope with paths that hold no replay. The first tests send a sample race through ReplayFile.Write
 * and ReplayFile.Read and compare both ends. DamagedFiles then spoils a good file, using the
 * boundaries Chunks finds in it, and each case must fail with a ReplayFormatException that names
 * its damage. The path tests put real file system objects in a temporary folder, which is deleted
 * afterwards, and run the slow or blocking calls on another thread under a time limit.
 */
using System.Buffers.Binary;
using VexaRush.Engine;
using VexaRush.Replays;

namespace VexaRush.Tests.Replays;

public class ReplayFileTests
{
    [Fact]
    public void a_replay_comes_back_from_its_file_with_times_to_the_millisecond_and_positions_to_the_millimetre()
    {
        var replay = ReplaySamples.Race(runners: 8, seconds: 30);
        var back = ReplayFile.Read(ReplayFile.Write(replay));

        // These fields must come back exactly, ClockOrigin included; only the times and positions
        // below are allowed a rounding error.
        Assert.Equal((replay.Seed, replay.SceneSkin, replay.Mode, replay.RecordedAtUnixMs, replay.RecorderUserId, replay.ClockOrigin),
            (back.Seed, back.SceneSkin, back.Mode, back.RecordedAtUnixMs, back.RecorderUserId, back.ClockOrigin));
        // Rounding to the nearest thousandth can move a value by up to 0.0005, and the remaining
        // 0.0001 leaves room for float error. The same bound serves for seconds and for positions.
        Assert.Equal(replay.StartTime, back.StartTime, 0.0006f);
        Assert.Equal(replay.Runners.Count, back.Runners.Count);
        for (int i = 0; i < replay.Runners.Count; i++)
        {
            var (a, b) = (replay.Runners[i], back.Runners[i]);
            Assert.Equal((a.UserId, a.Name, a.CharacterId, a.SkinIndex, a.IsBot), (b.UserId, b.Name, b.CharacterId, b.SkinIndex, b.IsBot));
            // The counts are compared first because the loop below indexes both tracks by the
            // length of the written one.
            Assert.Equal(a.Track.Count, b.Track.Count);
            Assert.Equal(a.Track.States, b.Track.States);
            for (int k = 0; k < a.Track.Count; k++)
            {
                Assert.Equal(a.Track.Times[k], b.Track.Times[k], 0.0006f);
                Assert.Equal(a.Track.Xs[k], b.Track.Xs[k], 0.0006f);
                Assert.Equal(a.Track.Ys[k], b.Track.Ys[k], 0.0006f);
            }
        }
        // Comparing the whole sequences also proves that both have the same number of events. The
        // next check needs that, since Zip stops silently at the shorter one.
        Assert.Equal(replay.Events.Select(e => (e.Kind, e.Runner, e.PowerUp, e.State)), back.Events.Select(e => (e.Kind, e.Runner, e.PowerUp, e.State)));
        Assert.All(replay.Events.Zip(back.Events), p => Assert.Equal(p.First.Time, p.Second.Time, 0.0006f));
        Assert.Equal(replay.Results.Select(r => r.Runner), back.Results.Select(r => r.Runner));
    }

    [Fact]
    public void names_from_a_file_lose_control_characters_and_are_capped()
    {
        var r = ReplaySamples.Race(runners: 2);
        var runners = r.Runners.ToArray();
        // The two control characters sit at positions 3 and 4, well ahead of the cut, and the rest
        // of the name is long enough to fill the limit without them.
        runners[0] = runners[0] with { Name = "Eve\n\u0007<color=red>AAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" };
        var back = ReplayFile.Read(ReplayFile.Write(r with { Runners = runners }));
        // The length must equal the limit, not merely stay under it. Cutting first and removing
        // the two control characters afterwards would come out two short.
        Assert.Equal(VexaRush.Services.Links.PlayerText.NAME_LIMIT, back.Runners[0].Name.Length);
        Assert.DoesNotContain(back.Runners[0].Name, char.IsControl);
    }

    /// <summary>The chunk boundaries of a file: after the head, after each chunk.</summary>
    private static List<(int end, string tag)> Chunks(byte[] file)
    {
        // The list starts with the end of the six-byte head, so the end of entry c - 1 is always
        // where chunk c begins. DamagedFiles relies on this.
        var list = new List<(int, string)> { (6, "head") };
        int at = 6;
        while (at < file.Length)
        {
            string tag = System.Text.Encoding.ASCII.GetString(file, at, 4);
            // A chunk is 17 bytes of header followed by its payload, whose stored length is at
            // offset 9 of the header. A chunk at 6 with 100 stored bytes therefore ends at 6 + 17
            // + 100 = 123. If the layout changes, this step and the offsets in DamagedFiles must
            // change with it.
            at += 17 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 9));
            list.Add((at, tag));
        }
        return list;
    }

    public static TheoryData<string, string> DamagedFiles()
    {
        // The theory takes its files as base64 strings, and the description that goes with each
        // one also selects the expected message, so its opening words matter.
        var data = new TheoryData<string, string>();
        var file = ReplayFile.Write(ReplaySamples.Race());
        var chunks = Chunks(file);
        // Cut at every chunk boundary but the last (the whole file).
        foreach (var (end, tag) in chunks.Take(chunks.Count - 1))
            data.Add($"cut after {tag}", Convert.ToBase64String(file[..end]));
        // Entry 0 is the head, so entry 3 is the third chunk, and the file stops five bytes before
        // that chunk's end.
        data.Add("cut inside a chunk", Convert.ToBase64String(file[..(chunks[3].end - 5)]));
        // A flipped byte in the middle of each chunk's payload.
        for (int c = 1; c < chunks.Count - 1; c++)
        {
            // The payload starts after the 17-byte header. For a chunk from 6 to 123 it runs from
            // 23 to 123, and the byte changed is number 73.
            int start = chunks[c - 1].end + 17, end = chunks[c].end;
            // Each case damages its own copy, so one fault cannot hide behind another and the good
            // file stays whole for the next.
            var flipped = (byte[])file.Clone();
            // One bit changes and the lengths stay true, so the reader can still find the whole
            // chunk and only the checksum gives the damage away.
            flipped[(start + end) / 2] ^= 0x20;
            data.Add($"a flipped byte in {chunks[c].tag}", Convert.ToBase64String(flipped));
        }
        var future = (byte[])file.Clone();
        // The format version is the two bytes at offset 4 of the head, and the 9 written here is
        // the number the message must quote.
        BinaryPrimitives.WriteUInt16LittleEndian(future.AsSpan(4), 9);
        data.Add("an unknown version", Convert.ToBase64String(future));
        var huge = (byte[])file.Clone();
        // Offset 5 of the first chunk holds another declared length, separate from the stored
        // length at offset 9 that Chunks follows. Only the claim becomes huge; the file keeps its
        // size.
        BinaryPrimitives.WriteUInt32LittleEndian(huge.AsSpan(6 + 5), uint.MaxValue);
        data.Add("a huge declared length", Convert.ToBase64String(huge));
        data.Add("not a replay", Convert.ToBase64String("PNG\r\nnot a replay at all"u8.ToArray()));
        data.Add("empty", "");
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void a_damaged_file_says_what_is_wrong(string damage, string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        // The counter covers the current thread only, so Read has to run directly here and not in
        // a task. The bytes are decoded beforehand to keep them out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The arms are tried in order, prefixes first. The last one takes what remains: the text
        // that is no replay and the empty file.
        string expected = damage switch
        {
            _ when damage.StartsWith("cut", StringComparison.Ordinal) => "ends early",
            _ when damage.StartsWith("a flipped", StringComparison.Ordinal) => "fails its checksum",
            "an unknown version" => "newer VexaRush (format 9)",
            "a huge declared length" => "more than the 4 MB",
            _ => "not a VexaRush replay",
        };
        Assert.Contains(expected, e.Message);
        // Refused before anything the size of the claim was made.
        Assert.True(allocated < 1 << 20, $"{damage}: {allocated} bytes allocated");
    }

    /// <summary>
    /// Paths that are not replay files, opened the way a dropped file or <c>--replay FILE</c> is. A FIFO once left the
    /// game waiting for a writer forever, and /dev/zero was read for 32 MB before it was refused.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "is a named pipe, not a file")]
    [InlineData("/dev/zero", "is a character device, not a file")]
    [InlineData("a folder", "is a folder, not a file")]
    [InlineData("a socket", "is a socket, not a file")]
    [InlineData("a sparse file past the size limit", "never larger than 32 MB")]
    [InlineData("a cut replay", "ends early")]
    [InlineData("a text file", "not a VexaRush replay")]
    [InlineData("nothing", "There is no file")]
    public async Task a_path_that_is_no_replay_file_opens_the_viewer_on_a_message_and_never_waits(string kind, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("vexarush-paths-");
        // Declared out here and not in its switch case, so that it is still open and bound while
        // the viewer tries the path.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Except for the device, each path carries the proper extension, so a refusal has to come
        // from what is there and not from its name.
        string path = kind == "/dev/zero" ? kind : Path.Combine(dir.FullName, "race" + ReplayFile.EXTENSION);
        try
        {
            // Two kinds have no case: /dev/zero already exists, and "nothing" must leave the path
            // empty.
            switch (kind)
            {
                case "a named pipe": MakeFifo(path); break;
                case "a folder": Directory.CreateDirectory(path); break;
                case "a socket": socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path)); break;
                case "a sparse file past the size limit":
                    // A single byte past the limit is enough to be refused. SetLength gives the
                    // file that size without writing any content.
                    using (var f = File.Create(path)) f.SetLength(ReplayFile.MAX_FILE_BYTES + 1);
                    break;
                case "a cut replay": File.WriteAllBytes(path, ReplayFile.Write(ReplaySamples.Race())[..40]); break;
                case "a text file": File.WriteAllText(path, "not a race at all"); break;
            }
            var runtime = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
            // Opening a pipe without a writer can block, so it happens on another thread.
            // WaitAsync below only stops the waiting; it does not end the task.
            var opening = Task.Run(() => ReplayScene.Prepare(runtime, path, "Back"));
            try
            {
                // Prepare names the viewer scene even when the path is bad. The failure shows in
                // the services: a ReplayProblem and no ReplayRequest.
                Assert.Equal(ReplayScene.NAME, await opening.WaitAsync(TimeSpan.FromSeconds(60)));
            }
            catch (TimeoutException)
            {
                // A reader stuck on the pipe is let go, so that a failure does not also leave a thread behind.
                if (kind == "a named pipe") using (File.OpenWrite(path)) { }
                Assert.Fail($"opening {kind} did not return");
            }
            Assert.Null(runtime.GetService<ReplayRequest>());
            var problem = runtime.GetService<ReplayProblem>();
            Assert.NotNull(problem);
            Assert.Contains(expected, problem.Message);
            Assert.Equal("Back", problem.ReturnScene);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The fault: the message was cut at 90 characters, so after a long file name the reason was lost.</summary>
    [Fact]
    public void the_message_keeps_its_reason_in_view_after_a_long_file_name()
    {
        var dir = Directory.CreateTempSubdirectory("vexarush-long-");
        try
        {
            // Seventy wide letters make the name long enough to push the reason towards the end of
            // the message.
            var path = Path.Combine(dir.FullName, new string('W', 70) + ReplayFile.EXTENSION);
            Directory.CreateDirectory(path);
            var runtime = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
            ReplayScene.Prepare(runtime, path, "Back");
            var lines = ReplayProblemView.Lines(runtime.GetService<ReplayProblem>()!.Message, runtime.TextMeasurer);
            Assert.InRange(lines.Count, 2, 4);
            // Each line is measured with the same measurer that wrapped it, at the size of the
            // message, so the check is of real width and not of a letter count.
            Assert.All(lines, l => Assert.True(runtime.TextMeasurer.Measure(l, ReplayProblemView.MESSAGE_SIZE).X <= ReplayProblemView.MESSAGE_WIDTH, l));
            // The lines are joined again because the wrapping may split the reason between two of
            // them.
            Assert.Contains("is a folder, not a file", string.Join(" ", lines));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task the_replay_list_leaves_out_a_kept_name_that_is_a_named_pipe()
    {
        var dir = Directory.CreateTempSubdirectory("vexarush-kept-");
        try
        {
            var library = new ReplayLibrary(dir.FullName, new SettingsStore());
            string kept = library.Save(ReplaySamples.Race());
            MakeFifo(Path.Combine(dir.FullName, "99991231-235959-999" + ReplayFile.EXTENSION));
            // Listing runs on another thread with a limit, so a List that opened the pipe and
            // blocked would fail the test instead of hanging it.
            var listing = await Task.Run(library.List).WaitAsync(TimeSpan.FromSeconds(60));
            // The saved replay must still be listed: one bad entry may not empty the list or make
            // it throw.
            Assert.Equal(new[] { kept }, listing.Select(e => e.Path));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        // Runs the system's mkfifo command, so the tests that use it need a platform that has one.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Without this check a failed command would leave no pipe, and the list test would pass
        // without testing anything.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
