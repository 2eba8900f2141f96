/*
 * Hosts a minimal relay over LiteNetLib in a child process. Network events run inside PollEvents
 * on the main loop's thread, where the handlers decode frames and queue encoded replies and
 * forwards in each recipient's outbox. The loop then sends each outbox as one frame, so peers,
 * rooms and outboxes need no locks. A second thread only reads standard input to learn when to
 * finish. The parent depends on the PORT line at the start and picks out the FINAL line at the
 * end.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VexaRush.Rooms.Transport.Udp;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Load;

/// <summary>
/// The floor to measure the room server against: a bare LiteNetLib relay that speaks just enough of the protocol for
/// the load clients (sign-in, a room by name, pings) and sends each client's calls, states and property writes on to
/// the others of its room. Batched: what is due to one recipient leaves as one packet per loop turn. No bounds, no
/// authority, no stored state, no snapshot.
/// </summary>
internal static class RelayMode
{
    private sealed class Peer(NetPeer net)
    {
        public readonly NetPeer Net = net;
        public readonly List<byte[]> Outbox = [];
        /// <summary>
        /// Set once any queued message needs reliable delivery and cleared after the send. The
        /// outbox leaves as one packet, so a single reliable message makes the whole packet
        /// reliable.
        /// </summary>
        public bool Reliable;
        /// <summary>
        /// Null until the client creates or joins a room; the cases that forward messages test for
        /// this first.
        /// </summary>
        public List<Peer>? Room;
        public int Actor;
        public string UserId = "";
    }

    public static int Run()
    {
        var clock = Stopwatch.StartNew();
        // Seconds since the relay started. Welcome and pong messages both use it, so a client sees
        // one consistent server clock.
        double Now() => clock.Elapsed.TotalSeconds;
        var listener = new EventBasedNetListener();
        // AutoRecycle takes the reader back when the receive handler returns, so the handler
        // encodes whatever it forwards at once and keeps no reader data.
        var manager = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 5000, PingInterval = 250, UpdateTime = 5 };
        var peers = new Dictionary<NetPeer, Peer>();
        var rooms = new Dictionary<string, List<Peer>>();
        var decoded = new List<Message>();
        var frame = new ArrayBufferWriter<byte>(4096);
        var encoded = new List<ReadOnlyMemory<byte>>();
        // Counts each frame received, even one that fails to decode. Its only use is to tell the
        // loop whether the last turn was idle.
        long framesIn = 0;
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(UdpClientTransport.CONNECTION_KEY);
        listener.PeerConnectedEvent += p => peers[p] = new Peer(p);
        // The others in the room are not told. An emptied room stays in the dictionary, and the
        // next client to join it counts as its creator, with actor 1.
        listener.PeerDisconnectedEvent += (p, _) =>
        {
            if (peers.Remove(p, out var gone))
                gone.Room?.Remove(gone);
        };

        void To(Peer p, Message m)
        {
            p.Outbox.Add(Codec.EncodeMessage(m));
            p.Reliable |= m.Reliable;
        }

        // Encodes once and puts the same array in each recipient's outbox, so queued bytes must
        // not be changed. The sender must be in a room. With self true the sender gets the message
        // back as well.
        void Others(Peer from, Message m, bool self)
        {
            var bytes = Codec.EncodeMessage(m);
            foreach (var p in from.Room!)
            {
                if (p == from && !self)
                    continue;
                p.Outbox.Add(bytes);
                p.Reliable |= m.Reliable;
            }
        }

        listener.NetworkReceiveEvent += (netPeer, reader, _, _) =>
        {
            framesIn++;
            if (!peers.TryGetValue(netPeer, out var p))
                return;
            decoded.Clear();
            try
            {
                Codec.DecodeFrame(reader.GetRemainingBytesMemory(), decoded, fromClient: true);
            }
            catch (WireFormatException)
            {
                // A malformed frame is dropped whole, including any messages decoded before the
                // error, and the peer stays connected.
                return;
            }

            foreach (var m in decoded)
            {
                switch (m)
                {
                    case HelloMessage hello:
                        p.UserId = hello.UserId.Length > 0 ? hello.UserId : Guid.NewGuid().ToString();
                        To(p, new WelcomeMessage { UserId = p.UserId, ServerTime = Now() });
                        break;
                    case SignInMessage:
                        To(p, new SignedInMessage { UserId = Guid.NewGuid().ToString(), Token = "relay" });
                        break;
                    case PingMessage ping:
                        To(p, new PongMessage { ClientTime = ping.ClientTime, ServerReceiveTime = Now(), ServerSendTime = Now() });
                        break;
                    // Creating and joining are treated alike: the room is made if the name is new,
                    // and joined otherwise.
                    case CreateRoomMessage or JoinRoomMessage:
                        var name = m is CreateRoomMessage c ? c.Name : ((JoinRoomMessage)m).Name;
                        if (!rooms.TryGetValue(name, out var room))
                            rooms[name] = room = [];
                        p.Room = room;
                        // One above the highest actor present, so it cannot clash with a current
                        // member: actors 1 and 3 give 4. Using the count would give 3, which is
                        // taken.
                        p.Actor = room.Count == 0 ? 1 : room.Max(x => x.Actor) + 1;
                        // Added before the joined message is built, so that the player list
                        // includes the newcomer and a count of 1 means the room was empty. The
                        // first in the list, the longest-standing member, is reported as master.
                        room.Add(p);
                        var info = new PlayerInfo { Actor = p.Actor, UserId = p.UserId };
                        var joined = new JoinedMessage { RoomName = name, Created = room.Count == 1, LocalActor = p.Actor, MasterActor = room[0].Actor };
                        foreach (var x in room)
                            joined.Players.Add(new PlayerInfo { Actor = x.Actor, UserId = x.UserId });
                        To(p, joined);
                        foreach (var x in room)
                        {
                            if (x != p)
                                To(x, new PlayerEnteredMessage { Player = info });
                        }

                        break;
                    case SetPropertiesMessage set when p.Room != null:
                        // Property writes go back to their sender too, unlike the calls, objects
                        // and states below.
                        Others(p, new PropertiesChangedMessage { SenderActor = p.Actor, Properties = set.Properties }, self: true);
                        break;
                    case RpcMessage rpc when p.Room != null:
                        Others(p, new RpcCallMessage { SenderActor = p.Actor, ViewId = rpc.ViewId, Name = rpc.Name, SentTime = rpc.SentTime, Args = rpc.Args }, self: false);
                        break;
                    case InstantiateMessage inst when p.Room != null:
                        Others(p, new InstantiatedMessage { Object = new ObjectInfo { ViewId = inst.ViewId, Template = inst.Template, OwnerActor = p.Actor, CreatorActor = p.Actor, Data = inst.Data } }, self: false);
                        break;
                    // SentTime is passed on untouched, because receivers use the sender's stamp to
                    // decide whether a message falls in the measured window. Without a room the
                    // message matches no case and is dropped.
                    case StateMessage state when p.Room != null:
                        Others(p, new StateRelayMessage { ViewId = state.ViewId, SenderActor = p.Actor, SentTime = state.SentTime, State = state.State }, self: false);
                        break;
                }
            }
        };

        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0))
            throw new InvalidOperationException("the relay could not open a UDP port");
        // The port was chosen by the system, as 0 was asked for. StartServer waits for this line
        // and fails the run if it does not come.
        Console.WriteLine($"PORT {manager.LocalPort}");
        var running = true;
        // ReadLine blocks, so input is read away from the network loop. RESET and other lines are
        // skipped until END, which prints the FINAL line. The relay then keeps forwarding until
        // its input is closed, so that traffic still in flight reaches the clients during the
        // drain.
        _ = Task.Run(() =>
        {
            while (Console.In.ReadLine() is { } line && line != "END")
            {
            }

            Console.WriteLine("FINAL relay");
            while (Console.In.ReadLine() != null)
            {
            }

            running = false;
        });
        while (running)
        {
            var before = framesIn;
            manager.PollEvents();
            foreach (var p in peers.Values)
            {
                if (p.Outbox.Count == 0)
                    continue;
                encoded.Clear();
                foreach (var b in p.Outbox)
                    encoded.Add(b);
                frame.ResetWrittenCount();
                Codec.WriteFrame(frame, encoded);
                // Sequenced delivery drops late packets and cannot split a large one, so a frame
                // above the single-packet limit goes reliable, which LiteNetLib can fragment.
                // States alone in a small frame thus stay unreliable if their messages are.
                var method = p.Reliable || frame.WrittenCount > p.Net.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
                    ? DeliveryMethod.ReliableOrdered
                    : DeliveryMethod.Sequenced;
                p.Net.Send(frame.WrittenSpan, 0, method);
                p.Outbox.Clear();
                p.Reliable = false;
            }

            // Wakes the library's own thread to send now, instead of at its next 5 ms update.
            manager.TriggerUpdate();
            // Sleeps only after a turn that brought no frame, so a busy relay loops without delay
            // and an idle one does not use up a core.
            if (framesIn == before)
                Thread.Sleep(1);
        }

        manager.Stop();
        return 0;
    }
}
