using VexaRush.Art;

namespace VexaRush.Desktop;

/// <summary>
/// Writes the game's icon as the files a package carries: <c>vexarush.png</c> (512 pixels, for desktop
/// entries), <c>vexarush.ico</c> and <c>vexarush.icns</c>. The packaging script runs it as
/// <c>--export-icon DIR</c>, a flag players never need, so it is not in the usage text.
/// </summary>
public static class IconExport
{
    public const string FLAG = "--export-icon";
    public const string PNG_FILE = "vexarush.png";
    public const string ICO_FILE = "vexarush.ico";
    public const string ICNS_FILE = "vexarush.icns";
    public const int PNG_SIZE = 512;

    /// <summary>Handles <c>--export-icon DIR</c> when it is the whole command line; false leaves the arguments to the parser.</summary>
    public static bool TryRun(IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = 0;
        if (args.Count == 0 || args[0] != FLAG) return false;
        if (args.Count != 2)
        {
            Console.Error.WriteLine($"vexarush: {FLAG} takes one folder and nothing else.");
            exitCode = ParseResult.UsageExitCode;
            return true;
        }

        try
        {
            foreach (var path in Write(args[1])) Console.WriteLine(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vexarush: the icon could not be written to {args[1]}: {e.Message}");
            exitCode = 1;
        }

        return true;
    }

    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new (string name, byte[] bytes)[]
        {
            (PNG_FILE, IconFiles.Png(GameIconArt.Draw(PNG_SIZE))),
            (ICO_FILE, IconFiles.Ico(GameIconArt.IcoSizes.Select(GameIconArt.Draw).ToList())),
            (ICNS_FILE, IconFiles.Icns(GameIconArt.IcnsSizes.Select(GameIconArt.Draw).ToList())),
        };
        var written = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        return written;
    }
}
