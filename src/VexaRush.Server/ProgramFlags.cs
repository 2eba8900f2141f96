using System.CommandLine;
using System.CommandLine.Parsing;
using System.Reflection;
using System.Text;

namespace VexaRush.Server;

/// <summary>
/// One program's command line, defined once: the flags it reads, and from the same definitions its <c>--help</c>
/// text and the flag table of the README (<c>--help-markdown</c>). Every program also answers <c>--version</c>.
/// </summary>
/// <remarks>
/// Descriptions may hold markdown code spans (<c>`--after`</c>): the table keeps them, the help text drops the
/// backticks. The parser reads no response files (<c>@file</c>) and bundles no short flags, so an argument means
/// what it says.
/// </remarks>
public sealed class ProgramFlags
{
    /// <summary>The exit status of a command line that cannot be run.</summary>
    public const int USAGE_EXIT_CODE = 2;

    private const int HelpWidth = 110;

    private static readonly ParserConfiguration Parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>The program's name as the version line and messages give it.</summary>
    public string Name { get; }

    /// <summary>The definitions; flags are added in the order help and the table list them.</summary>
    public RootCommand Command { get; }

    public Option<bool> Help { get; }
    public Option<bool> Version { get; }
    public Option<bool> HelpMarkdown { get; }

    private readonly string synopsis;
    private readonly string? footer;

    /// <param name="name">The program's name, e.g. "VexaRush".</param>
    /// <param name="synopsis">The usage line at the head of the help, e.g. "vexarush [options] [vexarush://LINK]".</param>
    /// <param name="footer">Text after the flags in the help; not in the table.</param>
    public ProgramFlags(string name, string synopsis, string? footer = null)
    {
        Name = name;
        this.synopsis = synopsis;
        this.footer = footer;
        Command = new RootCommand(name);
        // The library's own --help, --version and [directives] answer in its words; these programs declare their own.
        Command.Options.Clear();
        Command.Directives.Clear();
        Help = Add(Switch("--help", "list the flags and exit", "-h"));
        Version = Add(Switch("--version", "print the program's name and version and exit"));
        HelpMarkdown = Add(Switch("--help-markdown", "print the flags as the README's markdown table and exit"));
        HelpMarkdown.Hidden = true;
    }

    /// <summary>Adds a flag to the program.</summary>
    public T Add<T>(T option) where T : Option
    {
        Command.Add(option);
        return option;
    }

    /// <summary>Adds a positional argument to the program.</summary>
    public Argument<T> Add<T>(Argument<T> argument)
    {
        Command.Add(argument);
        return argument;
    }

    /// <summary>A flag without a value.</summary>
    public static Option<bool> Switch(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// A flag with one value, read by <paramref name="parse"/>, which throws <see cref="FormatException"/> with the
    /// message for a bad value. Given twice, the last one counts; given without a value, it says so.
    /// </summary>
    public static Option<T> Valued<T>(string name, string helpName, string description, Func<string, T> parse) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            // Each appearance takes at most one token, so a value never swallows the next argument, and the
            // last appearance wins, as the hand-written parsers did.
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value: {name} {helpName}");
                    return default!;
                }
                return Read(result, result.Tokens[^1].Value, parse);
            },
        };

    /// <summary>Runs <paramref name="parse"/> on a token, turning its <see cref="FormatException"/> into a parse error.</summary>
    public static T Read<T>(ArgumentResult result, string value, Func<string, T> parse)
    {
        try
        {
            return parse(value);
        }
        catch (FormatException e)
        {
            result.AddError(e.Message);
            return default!;
        }
    }

    /// <summary>The exception a value parser throws for a bad value.</summary>
    public static FormatException Bad(string message) => new(message);

    /// <summary>Reads the command line against the definitions.</summary>
    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args, Parsing);

    /// <summary>
    /// The first argument that is no flag of the program and no value of one, when there is one: an unknown
    /// flag, a stray word, or a bracketed word the library would take for a directive. Tokens of
    /// <paramref name="positional"/> count as unexpected unless <paramref name="accepts"/> takes them.
    /// </summary>
    public static string? Unexpected(ParseResult result, Argument? positional = null, Func<string, bool>? accepts = null)
    {
        var directive = result.Tokens.FirstOrDefault(t => t.Type == TokenType.Directive);
        if (directive != null) return directive.Value;
        if (result.UnmatchedTokens.Count > 0) return result.UnmatchedTokens[0];
        if (positional != null && result.GetResult(positional) is { } given)
            return given.Tokens.Select(t => t.Value).FirstOrDefault(v => accepts == null || !accepts(v));
        return null;
    }

    /// <summary>Whether the command line names <paramref name="option"/> (a default value does not count).</summary>
    public static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>The first parse error's message, if any.</summary>
    public static string? FirstError(ParseResult result) => result.Errors.Count > 0 ? result.Errors[0].Message : null;

    /// <summary>
    /// Answers --help, --version or --help-markdown when the command line asks for one (in that order of
    /// precedence), writing to <paramref name="output"/>; false when it asks for none.
    /// </summary>
    public bool TryAnswer(ParseResult result, TextWriter output)
    {
        if (Given(result, Help)) output.WriteLine(Usage());
        else if (Given(result, Version)) output.WriteLine(VersionLine());
        else if (Given(result, HelpMarkdown)) output.Write(MarkdownTable());
        else return false;
        return true;
    }

    /// <summary>"NAME VERSION", the version being the entry assembly's informational version.</summary>
    public string VersionLine() => VersionLine(Name, Assembly.GetEntryAssembly());

    /// <summary>"NAME VERSION" for <paramref name="assembly"/>'s informational version ("unknown" without one).</summary>
    public static string VersionLine(string name, Assembly? assembly) =>
        $"{name} {assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown"}";

    /// <summary>The help text: the synopsis, every visible flag and argument with its description, the footer.</summary>
    public string Usage()
    {
        var rows = Rows().Select(r => (r.Label, Text: Plain(r.Description))).ToList();
        int column = Math.Min(rows.Max(r => r.Label.Length) + 4, 32);
        var text = new StringBuilder();
        text.Append("Usage: ").AppendLine(synopsis).AppendLine().AppendLine("Options:");
        foreach (var (label, description) in rows)
        {
            var lines = Wrap(description, HelpWidth - column);
            string head = "  " + label;
            if (head.Length + 2 > column)
            {
                text.AppendLine(head);
                head = "";
            }
            foreach (var line in lines)
            {
                text.Append(head.PadRight(column)).AppendLine(line);
                head = "";
            }
        }
        if (footer != null) text.AppendLine().AppendLine(footer);
        return text.ToString().TrimEnd();
    }

    /// <summary>The README's table of the flags: a header and one row per visible flag and argument.</summary>
    public string MarkdownTable()
    {
        var text = new StringBuilder();
        text.Append("| flag | meaning |\n| --- | --- |\n");
        foreach (var (label, description) in Rows())
            text.Append("| `").Append(Cell(label)).Append("` | ").Append(Cell(description)).Append(" |\n");
        return text.ToString();
    }

    private IEnumerable<(string Label, string Description)> Rows()
    {
        foreach (var option in Command.Options.Where(o => !o.Hidden))
        {
            var names = string.Join(", ", new[] { option.Name }.Concat(option.Aliases.Order(StringComparer.Ordinal)));
            yield return (option.HelpName is { } value ? $"{names} {value}" : names, option.Description ?? "");
        }
        foreach (var argument in Command.Arguments.Where(a => !a.Hidden))
            yield return (argument.HelpName ?? argument.Name, argument.Description ?? "");
    }

    private static string Plain(string markdown) => markdown.Replace("`", "", StringComparison.Ordinal);

    private static string Cell(string text) => text.Replace("|", @"\|", StringComparison.Ordinal);

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line.ToString());
        return lines;
    }
}
