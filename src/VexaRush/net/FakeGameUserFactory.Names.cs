/*
 * Builds the fake display names in three stages: start and ending combinations, handles wrapped
 * around some of those, then repeats of early entries. Later stages read names the first one
 * added, so their order matters.
 */
namespace VexaRush.Net;

public static partial class FakeGameUserFactory
{
    private const int DISTINCT_NAMES = 1940;
    private const int REPEATED_NAMES = 32;
    private const int HANDLES = 40;

    private static readonly string[] NameStarts =
    {
        "Al", "Be", "Ca", "Da", "El", "Fa", "Ga", "Ha", "Is", "Ja", "Ka", "Le", "Ma", "Na", "Ol", "Pa", "Ra", "Sa", "Ta", "Ul",
        "Va", "Wi", "Xa", "Ya", "Za", "Bo", "Ce", "Di", "Em", "Fi", "Gi", "Ho", "Ir", "Jo", "Ki", "Lu", "Mi", "No", "Or", "Pe",
    };

    private static readonly string[] NameEnds =
    {
        "ba", "bel", "by", "da", "den", "dra", "fa", "gan", "la", "lan", "le", "lia", "lin", "lo", "ly", "ma", "mon", "na", "nah", "ne",
        "ni", "nia", "no", "nor", "ny", "ra", "ren", "ria", "rin", "ris", "ro", "ron", "ry", "sa", "se", "sha", "sia", "son", "sy", "ta",
        "ten", "tha", "ti", "to", "ton", "tus", "va", "vin", "xa", "zo",
    };

    private static readonly string[] HandleForms = { "xX{0}Xx", "{0}_gg", "Its{0}", "{0}Rush" };

    // Every start is two letters, so start + end never repeats a name; the tail repeats a few names, as a
    // crowd of real players would.
    private static IReadOnlyList<string> BuildFirstNames()
    {
        var names = new List<string>(DISTINCT_NAMES + REPEATED_NAMES);
        foreach (var end in NameEnds)
            foreach (var start in NameStarts)
            {
                // The limit is 1940 - 40 = 1900 of the 40 x 50 = 2000 combinations. The break
                // leaves the inner loop only; each remaining ending then stops at its first start.
                if (names.Count == DISTINCT_NAMES - HANDLES) break;
                names.Add(start + end);
            }
        // Reads positions 0 to 273 in steps of 7, cycling through the forms: i = 1 turns "Haba"
        // into "Haba_gg".
        for (int i = 0; i < HANDLES; i++)
            names.Add(string.Format(HandleForms[i % HandleForms.Length], names[i * 7]));
        for (int i = 0; i < REPEATED_NAMES; i++) names.Add(names[i * 3]);
        return names;
    }
}
