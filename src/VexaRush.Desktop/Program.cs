using VexaRush.Art.Audio;
using VexaRush.Engine;
using VexaRush.Engine.Raylib;
using VexaRush.Scenes;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Desktop;

/// <summary>The program a player starts: one device, one window.</summary>
public static class Program
{
    public const string LogFileName = "vexarush.log";
    // The faces the title card draws in the default window, warmed on a first start before any first frame has
    // said which it uses; if the title changes, a start warms a few faces in vain once and then stores the right ones.
    private const string TITLE_CARD_FACES = "bold 132 ascii;regular 34 ascii;bold 28 ascii;regular 20 ascii";

    public static int Main(string[] args)
    {
        var trace = StartTrace.FromEnvironment();
        if (trace.Enabled) trace.Mark($"Main ({StartTrace.RuntimeCounts()})");
        if (IconExport.TryRun(args, out int iconExit)) return iconExit;
        // --help, --version and the README's table answer whatever else the line holds.
        if (CommandLine.Flags.TryAnswer(CommandLine.Flags.Parse(args), Console.Out)) return 0;
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"vexarush: {parsed.Error}");
            if (parsed.ShowUsage) Console.Error.WriteLine(CommandLine.Usage);
            else Console.Error.WriteLine("Run with --help for the options.");
            return ParseResult.UsageExitCode;
        }
        var options = parsed.Options!;
        trace.Mark("command line read");
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ExportSoundsFolder is { } folder) return ExportSounds(folder);
        if (options.RegisterLinks) return LinkRegistration.Register(Console.Out, Console.Error);
        return Run(options, trace);
    }

    private static int ExportSounds(string folder)
    {
        try
        {
            // Invariant formatting keeps the decimal point whatever the system's language: 1.5
            // seconds prints as 1.50 s, not 1,50 s.
            foreach (var file in VexaSoundExport.ExportAll(VexaSoundBank.Shared, folder))
                Console.WriteLine(FormattableString.Invariant($"{file.Path}  {file.Seconds:0.00} s  peak {file.PeakDb:0.0} dBFS"));
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"vexarush: the sounds could not be written to {folder}: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            // This exception is not an IOException, so a folder the user may not write to needs
            // its own catch to end in a message.
            Console.Error.WriteLine($"vexarush: the sounds could not be written to {folder}: {e.Message}");
            return 1;
        }
    }

    private static int Run(DesktopOptions options, StartTrace trace)
    {
        var launch = options.Launch;
        var folder = SettingsStore.ProfileFolder(launch.Profile);
        OwnerOnly.CreateFolder(folder);

        // One window per profile: a second start hands its link to the running game and leaves.
        var socketPath = Path.Combine(folder, DesktopLinkChannel.SOCKET_NAME);
        switch (DesktopLinkChannel.TryHandOver(socketPath, launch.Link))
        {
            case DesktopLinkChannel.HandOver.Delivered:
                Console.WriteLine($"VexaRush is already running for profile {launch.Profile}: the link was handed to it.");
                return 0;
            case DesktopLinkChannel.HandOver.AlreadyRunning:
                Console.WriteLine($"VexaRush is already running for profile {launch.Profile}. Use --profile NAME for a second player.");
                return 0;
        }

        trace.Mark("no other window for the profile");
        var logPath = Path.Combine(folder, LogFileName);
        // One run's log per file; the run before stays beside it.
        if (File.Exists(logPath)) File.Move(logPath, Path.Combine(folder, "vexarush.previous.log"), overwrite: true);
        using var fileSink = new FileLogSink(logPath);

        // Settings are read before the device exists; what they report is replayed into its log.
        var startLog = new Log(launch.Profile);
        var settings = SettingsStore.ForProfile(launch.Profile, startLog);
        trace.Mark("log and settings open");

        using var lan = DesktopLanPlay.For(settings, options.Lan);
        var port = options.ServerPort ?? settings.GetInt(DesktopServer.SERVER_PORT_KEY);
        if (port is < 0 or > 65533)
        {
            startLog.Warning($"The setting {DesktopServer.SERVER_PORT_KEY} = {port} is not a port from 1 to 65533; the built-in server runs on free ports.");
            port = 0;
        }
        // The built-in server starts on a worker while the system makes the window: each takes a good share of the
        // time to the first frame, and neither needs the other. The device waits for the server's ports.
        var serverStart = Task.Run(() =>
        {
            var opened = DesktopServer.Open(launch, Path.Combine(folder, "server"), startLog, port, lan);
            trace.Mark("built-in server started (on a worker)");
            return opened;
        });
        var windowOptions = new WindowHostOptions
        {
            Title = VexaRush.UI.Desktop.VexaWindowTitle.For(launch.Profile, null),
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            QuitAfter = options.QuitAfter,
            TargetFps = options.MaxFps,
            RememberWindow = true,
            SizeGiven = options.WindowSizeGiven,
            ShowFrameTime = options.ShowFrameTime,
            Icon = VexaRush.Art.GameIconArt.Draw(64),
            Trace = trace,
            // The title card's faces are rasterised beside the window's making instead of inside the first frame.
            FontWarmup = FontWarmup.Start(settings.GetString(FontWarmup.SETTING, TITLE_CARD_FACES)),
        };
        // A sandbox's name is checked before any window opens; sandboxes are for development, so they open it later.
        if (launch.Sandbox == null) WindowHost.OpenWindow(windowOptions);
        DesktopServer server;
        try
        {
            server = serverStart.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"vexarush: the built-in server could not start: {e.Message}");
            return 1;
        }
        using var serverHandle = server;
        if (trace.Enabled) trace.Mark($"built-in server open ({StartTrace.RuntimeCounts()})");
        // Building a scene holds the frame loop up, for more than the server's drop timeout on a loaded machine (a
        // friend's first start, joining by a link, was dropped and landed in a room of its own): the room client's
        // keep-alive covers such a stall. A window in the background still runs its frames, so nothing else changes.
        server.ClientSettings.KeepAliveInBackgroundSeconds = DesktopServer.FRAME_STALL_KEEP_ALIVE_SECONDS;
        lan.UseLocator(server.ClientSettings, startLog);
        Runtime? runtimeForTakeover = null;
        // On another window's built-in server, this window takes over with a server of its own when that window closes.
        using var takeover = server.HostProcessId is { } hostProcess
            ? BuiltInServerTakeover.For(hostProcess, launch.Profile, () =>
            {
                var log = runtimeForTakeover!.Log;
                var own = DesktopServer.OpenBuiltIn(launch, Path.Combine(folder, "server"), log, 0, lan);
                lan.UseLocator(own.ClientSettings, log);
                return own;
            })
            : null;
        using var device = DeviceHost.Create(DeviceHost.Desktop(new DeviceOptions
        {
            Name = launch.Profile,
            Settings = settings,
            Room = server.ClientSettings,
            Cloud = server.CreateCloud(),
            Link = launch.Sandbox == null ? launch.Link : null,
        }, fileSink, startLog.Recent, SystemBrowser.Open));
        var runtime = device.Runtime;
        trace.Mark("device made");
        if (server.Notice != null) device.Session.PendingNotice = server.Notice;
        runtimeForTakeover = runtime;
        if (takeover != null) runtime.SetService<IHostServerFallback>(takeover);
        if (lan.Enabled && !lan.Prefs.IsEnabled) runtime.SetService(new LanPlayThisRun());
        server.ForwardLog(runtime);
        trace.WriteTo(runtime.Log);
        runtime.Log.Info($"VexaRush {AppProcess.For(runtime).AppVersion} starting: profile {launch.Profile}, settings {settings.FilePath}, log {logPath}.");
        trace.Mark("starting");

        DesktopLinkChannel? links = null;
        try
        {
            links = DesktopLinkChannel.Listen(socketPath, url => device.Session.Links.Open(url), runtime.Log);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("Links from a second start cannot reach this window: " + e.Message);
        }
        using var linkChannel = links;

        // Scenes are only registered here (an unknown sandbox is refused before a window opens); they are built once the window is up.
        string first;
        try
        {
            first = SceneCatalog.RegisterAll(runtime, launch);
            trace.Mark("scenes registered");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"vexarush: {e.Message}");
            return ParseResult.UsageExitCode;
        }

        using var host = new WindowHost(runtime, windowOptions);
        var audio = new RaylibAudioModule();
        host.AddModule(audio);
        host.AddModule(new ScreenCaptureModule());
        if (!host.Open()) return 1;
        // Made on worker threads while the title shows, so that the launchpad's music is ready when it is asked for;
        // begun a moment after the window opens, so that the first frame does not share the processor with it.
        _ = audio.DeviceAnswered.ContinueWith(card =>
        {
            if (card.Result) Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => VexaSoundBank.Shared.PrepareMusic());
        }, TaskContinuationOptions.OnlyOnRanToCompletion);

        // SIGTERM and Ctrl+C end the game as closing its window does: the loop stops, and on the way out the room is
        // left and the settings saved.
        void Stop(System.Runtime.InteropServices.PosixSignalContext signal)
        {
            signal.Cancel = true;
            runtime.Quit();
        }
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);

        runtime.Scenes.LoadScene(first);
        int code = host.Run();
        runtime.Log.Info("VexaRush closing.");
        return code;
    }
}
