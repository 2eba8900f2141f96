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
        var result = SimRun.Run(options, Console.WriteLine);
        foreach (var failure in result.Failures) Console.Error.WriteLine("failure: " + failure);
        Console.WriteLine(result.SummaryLine());
        return result.Passed ? 0 : 1;
    }
}
