using System.Runtime.InteropServices;
using VexaRush.Server;

namespace VexaRush.Sim;

/// <summary>Headless races of whole rooms of simulated devices over the room service.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // --help, --version and the README's table answer whatever else the line holds.
        if (SimOptions.Flags.TryAnswer(SimOptions.Flags.Parse(args), Console.Out)) return 0;
        var (options, error) = SimOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("VexaRush.Sim: " + error);
            Console.Error.WriteLine(SimOptions.Usage);
            return ProgramFlags.USAGE_EXIT_CODE;
        }
        // SIGTERM and Ctrl+C stop the races where they are; the server is released and the summary printed as at
        // any other end.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        var result = SimRun.Run(options, Console.WriteLine, stop.Token);
        if (stop.IsCancellationRequested) Console.Error.WriteLine("VexaRush.Sim: stopped by a signal before every race ended");
        foreach (var failure in result.Failures) Console.Error.WriteLine("failure: " + failure);
        Console.WriteLine(result.SummaryLine());
        return result.Passed ? 0 : 1;
    }
}
