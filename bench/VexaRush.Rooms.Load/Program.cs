using VexaRush.Rooms.Load;

// Two processes: "server" hosts the room server and reports its own figures; the root command starts the server as
// a child process, runs the simulated clients against it over UDP on 127.0.0.1, and prints the report. "relay" is
// the floor: a batched bare LiteNetLib relay in place of the room server.
return LoadCommand.Run(args);
