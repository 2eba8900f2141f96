using VexaRush.Rooms.Load;

// Two processes: "server" hosts the room server and reports its own figures; "load" (the default) starts the
// server as a child process, runs the simulated clients against it over UDP on 127.0.0.1, and prints the report.
return args.FirstOrDefault() == "server" ? ServerMode.Run(args[1..]) : LoadMode.Run(args);
