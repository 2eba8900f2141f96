/*
 * Runs the report command, which sums up the analytics_events table of an existing cloud database
 * as text tables. Run parses the flags, opens the database, has Read turn the table into one
 * Figures record, and hands that record to Print. Read touches only the connection and Print only
 * the record and the writer, so the queries and the layout can change separately as long as
 * Figures and its ordering hold. The funnel steps are shared: Read counts them in list order and
 * Print takes the first as the base for its percentages.
 */
using System.CommandLine;
using System.Globalization;
using Microsoft.Data.Sqlite;
using VexaRush.Contracts;

namespace VexaRush.Server.Cloud;

/// <summary>
/// <c>VexaRush.Server report [--data FOLDER]</c>: the stored analytics as an operator reads them: events per name,
/// per day, and the funnel from the title to the end screen.
/// </summary>
public static class AnalyticsReport
{
    /// <summary>The report's flags: the one definition that the parser, <c>--help</c> and the README's table read.</summary>
    public static ProgramFlags Flags => Definition.Value.Flags;

    public static string USAGE => Flags.Usage();

    /// <summary>
    /// Built once, on first use. The flag set and the --data option stay paired because Run needs
    /// the very option that was added to the set to look up its parsed value.
    /// </summary>
    private static readonly Lazy<(ProgramFlags Flags, Option<string> Data)> Definition = new(() =>
    {
        var flags = new ProgramFlags("VexaRush.Server", "VexaRush.Server report [--data FOLDER]",
            "Prints the analytics stored in FOLDER/cloud.db: events per name, per day (UTC), and the funnel\n" +
            "title -> launchpad -> race -> end screen (users who reached each step and every step before it).");
        var data = flags.Add(ProgramFlags.Valued("--data", "FOLDER", "the server's data folder (default: the server's default data folder)", v => v));
        return (flags, data);
    });

    /// <summary>The funnel's steps and the event that marks each.</summary>
    public static readonly IReadOnlyList<(string Step, string Event)> Funnel =
    [
        ("title", AnalyticsEvents.APP_LAUNCH),
        ("launchpad", AnalyticsEvents.VIEWED_HOME_SCREEN),
        ("race", AnalyticsEvents.STARTED_MATCH),
        ("end screen", AnalyticsEvents.ENDED_MATCH),
    ];

    /// <summary>One report's figures.</summary>
    public sealed record Figures(
        long Events,
        long Users,
        IReadOnlyList<(string Name, long Events, long Users)> PerName,
        IReadOnlyList<(string Day, long Events, long Users)> PerDay,
        IReadOnlyList<(string Step, string Event, long Users)> FunnelUsers);

    /// <summary>Runs the command; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var (flags, data) = Definition.Value;
        var parsed = flags.Parse(args);
        // Comes before the error checks, so a command line that is answered here exits with 0 and
        // its other problems go unreported.
        if (flags.TryAnswer(parsed, output)) return 0;
        // An unexpected flag is reported ahead of any other parse error, and only one problem is
        // printed.
        var problem = ProgramFlags.Unexpected(parsed) is { } unknown ? $"unknown flag {unknown}" : ProgramFlags.FirstError(parsed);
        if (problem != null)
        {
            errors.WriteLine(problem);
            errors.WriteLine(USAGE);
            return ProgramFlags.USAGE_EXIT_CODE;
        }
        var folder = ProgramFlags.Given(parsed, data) ? parsed.GetValue(data)! : new ServerConfig().DataFolder;

        var path = Path.Combine(folder, CloudDatabaseFile.FILE_NAME);
        using var connection = CloudDatabaseFile.OpenExisting(folder);
        // A missing database is a normal state and not a failure: the notice goes to the normal
        // output and the exit code is 0.
        if (connection == null)
        {
            output.WriteLine($"No analytics yet: {path} does not exist.");
            return 0;
        }

        Figures figures;
        // Read finishes before Print starts, so a file that SQLite rejects, or one without the
        // table, gives exit code 1 and no half-printed report.
        try
        {
            figures = Read(connection);
        }
        catch (SqliteException e)
        {
            errors.WriteLine($"{path} cannot be read as the cloud database: {e.Message}");
            return 1;
        }

        Print(figures, path, output);
        return 0;
    }

    /// <summary>
    /// Runs four separate queries and returns the finished figures; the connection stays the
    /// caller's to dispose.
    /// </summary>
    public static Figures Read(SqliteConnection connection)
    {
        long events = 0, users = 0;
        using (var totals = connection.CreateCommand())
        {
            // COUNT(DISTINCT user_id) skips NULL, so events without a user add to the events but
            // not to the users.
            totals.CommandText = "SELECT COUNT(*), COUNT(DISTINCT user_id) FROM analytics_events";
            using var r = totals.ExecuteReader();
            if (r.Read()) (events, users) = (r.GetInt64(0), r.GetInt64(1));
        }

        var perName = new List<(string, long, long)>();
        using (var byName = connection.CreateCommand())
        {
            byName.CommandText = """
                SELECT name, COUNT(*), COUNT(DISTINCT user_id) FROM analytics_events
                GROUP BY name ORDER BY COUNT(*) DESC, name
                """;
            using var r = byName.ExecuteReader();
            while (r.Read()) perName.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }

        var perDay = new List<(string, long, long)>();
        using (var byDay = connection.CreateCommand())
        {
            // Integer division turns milliseconds into the seconds strftime expects: 86400000
            // becomes 86400, which is 1970-01-02. Year-first text sorts by date, and Print relies
            // on that order for its range. A user seen on two days counts in both, so the daily
            // users need not add up to the total.
            byDay.CommandText = """
                SELECT strftime('%Y-%m-%d', time_ms / 1000, 'unixepoch') AS day, COUNT(*), COUNT(DISTINCT user_id)
                FROM analytics_events GROUP BY day ORDER BY day
                """;
            using var r = byDay.ExecuteReader();
            while (r.Read()) perDay.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }

        // Maps each user id to the set of funnel events that user has sent.
        var reached = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        using (var steps = connection.CreateCommand())
        {
            // The four placeholders must match the length of Funnel: a fifth step would run past
            // the parameter array, and a missing one would leave a placeholder unbound.
            steps.CommandText = "SELECT DISTINCT user_id, name FROM analytics_events WHERE user_id IS NOT NULL AND name IN ($a, $b, $c, $d)";
            string[] parameters = ["$a", "$b", "$c", "$d"];
            for (var i = 0; i < Funnel.Count; i++) steps.Parameters.AddWithValue(parameters[i], Funnel[i].Event);
            using var r = steps.ExecuteReader();
            while (r.Read())
            {
                if (!reached.TryGetValue(r.GetString(0), out var names)) reached[r.GetString(0)] = names = new HashSet<string>(StringComparer.Ordinal);
                names.Add(r.GetString(1));
            }
        }

        var funnel = new List<(string, string, long)>();
        for (var i = 0; i < Funnel.Count; i++)
        {
            // Step i needs its own event and all earlier ones. A user with the launch and
            // match-start events but no home-screen event counts for the title only, so the counts
            // never rise from step to step. Only presence is tested, not the order in time.
            var needed = Funnel.Take(i + 1).Select(s => s.Event).ToArray();
            funnel.Add((Funnel[i].Step, Funnel[i].Event, reached.Values.Count(names => needed.All(names.Contains))));
        }

        return new Figures(events, users, perName, perDay, funnel);
    }

    /// <summary>
    /// Expects PerDay in ascending order and FunnelUsers in funnel order, as Read returns them.
    /// </summary>
    public static void Print(Figures f, string path, TextWriter o)
    {
        // Keeps the number format the same whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"VexaRush analytics: {path}");
        // Empty without days, a single date for one day, otherwise the first and last day that
        // have events.
        var span = f.PerDay.Count == 0 ? "" : f.PerDay.Count == 1 ? $", on {f.PerDay[0].Day}" : $", {f.PerDay[0].Day} to {f.PerDay[^1].Day}";
        o.WriteLine(string.Create(c, $"{f.Events} events from {f.Users} signed-in users{span} (UTC)"));
        o.WriteLine();
        o.WriteLine("Events by name");
        o.WriteLine("   events    users  name");
        // The widths are minimums: a longer value pushes its row out of line but is not cut.
        foreach (var (name, events, users) in f.PerName) o.WriteLine(string.Create(c, $"{events,9} {users,8}  {name}"));
        o.WriteLine();
        o.WriteLine("Events by day (UTC)");
        o.WriteLine("  day           events    users");
        foreach (var (day, events, users) in f.PerDay) o.WriteLine(string.Create(c, $"  {day} {events,9} {users,8}"));
        o.WriteLine();
        o.WriteLine("Funnel: signed-in users who reached each step and every step before it");
        o.WriteLine("  step        event                     users  of the first step");
        var first = f.FunnelUsers.Count > 0 ? f.FunnelUsers[0].Users : 0;
        foreach (var (step, name, users) in f.FunnelUsers)
        {
            // Each share is of the first step, not the previous one: 3 users out of 4 print as
            // 75%. With nobody at the first step a dash avoids dividing by zero.
            var share = first == 0 ? "-" : string.Create(c, $"{100.0 * users / first:0}%");
            o.WriteLine(string.Create(c, $"  {step,-11} {name,-22} {users,8}  {share,6}"));
        }
    }
}
