/*
 * Feeds over a million damaged frames into a server core that also serves two honest players, and
 * then checks that their room still works. Mutate builds each frame from one of a few valid ones,
 * and the frame goes straight to the core's Receive without a socket. NullLink stands at the other
 * end and counts closes, which tells the loop when it needs a new connection. Nothing catches
 * exceptions, so one thrown by the core fails the test at once.
 */
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

public class FuzzTests
{
    /// <summary>
    /// Drops whatever the core sends and only counts closes. The loop resets the count when it
    /// opens the next connection on the same link.
    /// </summary>
    private sealed class NullLink : IServerLink
    {
        public int Closes;
        public string Remote => "fuzz";

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
        }

        public void Close() => Closes++;
    }

    /// <summary>Random, truncated, bit-flipped, spliced and oversized frames, a million and more, against a core that
    /// also serves an honest room: the core must never throw and the honest room must keep everything it stored.</summary>
    [Fact]
    public void A_million_hostile_frames_never_break_the_server()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(new RoomOptions { PlayerTtlMs = 1000 }, a, b);
        a.SetRoomProperties(new PropertyTable { ["seed"] = "kept" });
        // The property must have reached the second player before the fuzzing starts, or its
        // survival could not be judged afterwards.
        rig.StepUntil("stored", () => rb.PropertyChanges.Count == 1);

        var token = rig.Core.Tokens.Issue("fuzzer");
        // Valid frames that reach ever deeper: sign-in alone, then joining with nested properties,
        // then objects, state and calls. The last one holds no hello, so on a fresh connection it
        // tries its messages without signing in. Damaged copies of these get further into the core
        // than pure noise would.
        var seeds = new[]
        {
            Codec.EncodeFrame(new HelloMessage { UserId = "fuzzer", Token = token }),
            Codec.EncodeFrame(new HelloMessage { UserId = "fuzzer", Token = token }, new JoinRoomMessage { Name = "R" },
                new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_1"] = new PropertyTable { ["userId"] = "fuzzer", ["n"] = new object?[] { 1, 2f, "x" } } } }),
            Codec.EncodeFrame(new HelloMessage { UserId = "fuzzer", Token = token }, new JoinRoomMessage { Name = "R" },
                new InstantiateMessage { ViewId = 300_001, Template = "T", Position = Vector3.One, Data = [(byte)1, new[] { "a" }] },
                new StateMessage { ViewId = 300_001, State = [1f] }, new RpcMessage { ViewId = 1, Name = "Message", Args = ["e", "t", new PropertyTable()] }),
            Codec.EncodeFrame(new PingMessage { ClientTime = 1 }, new CreateRoomMessage { Name = "F" }, new LeaveRoomMessage(), new ByeMessage()),
        };
        // The fixed seed makes the generator draw the same numbers on every run, which helps to
        // repeat a failure.
        var random = new Random(12345);
        var link = new NullLink();
        // One buffer serves all frames. The longest is the oversized case with at most
        // MaxClientFrameBytes + 1 + 31 bytes, which fits in the 64 spare ones.
        var buffer = new byte[WireLimits.MaxClientFrameBytes + 64];
        long connection = rig.Core.Open(link);
        const int Frames = 1_100_000;
        for (var i = 0; i < Frames; i++)
        {
            var frame = Mutate(random, seeds, buffer);
            rig.Core.Receive(connection, frame);
            // 4096 is a multiple of 64, so the timer check inside is always reached when it is
            // due. Over 1,100,000 frames that makes 269 steps, the first at frame 0.
            if (link.Closes > 0 || i % 64 == 0)
            {
                // A closed connection gets a fresh one; now and then the core also runs its timers.
                if (link.Closes > 0)
                {
                    link.Closes = 0;
                    connection = rig.Core.Open(link);
                }

                if (i % 4096 == 0)
                    rig.Step();
            }
        }

        rig.Step(10);
        Assert.True(a.InRoom && b.InRoom);
        Assert.Equal("kept", a.CurrentRoom!.Properties["seed"]);
        a.SetRoomProperties(new PropertyTable { ["after"] = true });
        rig.StepUntil("the honest room still works", () => rb.PropertyChanges.Any(p => p.ContainsKey("after")));
        // Two honest players and the fuzzer's current connection make three; a much higher number
        // would mean that closed connections are never let go.
        Assert.True(rig.Core.ConnectionCount < 10);
    }

    /// <summary>
    /// Returns a view of the shared buffer, valid only until the next call overwrites it. The seeds
    /// themselves are copied before they are changed, so they stay valid throughout.
    /// </summary>
    private static ReadOnlyMemory<byte> Mutate(Random random, byte[][] seeds, byte[] buffer)
    {
        var seed = seeds[random.Next(seeds.Length)];
        switch (random.Next(6))
        {
            case 0: // random bytes
            {
                var n = random.Next(1, 64);
                random.NextBytes(buffer.AsSpan(0, n));
                return buffer.AsMemory(0, n);
            }

            case 1: // truncated
                seed.CopyTo(buffer, 0);
                // The upper bound is exclusive, so the length runs from 0 to one less than the
                // seed: a whole frame never comes out, an empty one can.
                return buffer.AsMemory(0, random.Next(0, seed.Length));
            case 2: // bit flips
            {
                seed.CopyTo(buffer, 0);
                // Flips one to three bits. Two flips may hit the same bit and cancel out, which
                // does no harm here.
                for (var k = random.Next(1, 4); k > 0; k--)
                    buffer[random.Next(seed.Length)] ^= (byte)(1 << random.Next(8));
                return buffer.AsMemory(0, seed.Length);
            }

            case 3: // a byte replaced with a format marker that claims a large length
            {
                seed.CopyTo(buffer, 0);
                var markers = new byte[] { 0xdc, 0xdd, 0xde, 0xdf, 0xda, 0xdb, 0xc5, 0xc6, 0xc9, 0xd8 };
                buffer[random.Next(seed.Length)] = markers[random.Next(markers.Length)];
                return buffer.AsMemory(0, seed.Length);
            }

            case 4: // oversized
                // The content is whatever earlier frames left in the buffer; for this case only
                // the length matters.
                return buffer.AsMemory(0, WireLimits.MaxClientFrameBytes + 1 + random.Next(32));
            default: // two seeds spliced at random points
            {
                var other = seeds[random.Next(seeds.Length)];
                var cut = random.Next(seed.Length);
                var from = random.Next(other.Length);
                seed.AsSpan(0, cut).CopyTo(buffer);
                other.AsSpan(from).CopyTo(buffer.AsSpan(cut));
                // Takes the first cut bytes of one seed and the rest of the other from its own
                // point on. With cut 10, a second seed of 50 bytes and from 20, the frame has 10 +
                // 50 - 20 = 40 bytes.
                return buffer.AsMemory(0, cut + other.Length - from);
            }
        }
    }
}
