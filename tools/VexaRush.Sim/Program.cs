/*
 * Runs the simulator from the command line, sending progress and the summary to standard output
 * and failures to the error stream.
 */
namespace VexaRush.Sim;

/// <summary>Headless races of whole rooms of simulated devices over the room service.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = SimOptions.Parse(args);
        if (options == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("VexaRush.Sim: " + error);
            Console.Error.WriteLine(SimOptions.Usage);
            // An empty error means help was asked for, hence 0; bad arguments give 2, and 1 is
            // left for failed races.
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        var result = SimRun.Run(options, Console.WriteLine);
        foreach (var failure in result.Failures) Console.Error.WriteLine("failure: " + failure);
        Console.WriteLine(result.SummaryLine());
        return result.Passed ? 0 : 1;
    }
}
