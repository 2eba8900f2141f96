using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>Builds random fake participants from built-in tables of display names, last initials and avatars.</summary>
public static partial class FakeGameUserFactory
{
    private static readonly Lazy<IReadOnlyList<string>> firstNames = new(BuildFirstNames);

    /// <summary>1972 display names (first names and a few online handles), 1940 of them distinct.</summary>
    public static IReadOnlyList<string> FirstNameContainer => firstNames.Value;

    /// <summary>"A" to "Z".</summary>
    public static readonly IReadOnlyList<string> LastInitialContainer =
        Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();

    public static readonly IReadOnlyList<string> AvatarContainer = Enumerable.Range(1, 9)
        .Select(i => $"https://avatars.vexarush.example/fake/{i}.png").ToArray();

    /// <summary>
    /// <paramref name="count"/> participants at distinct positions of the name table, in drawing order; none (with
    /// an error) when there are fewer names than asked for.
    /// </summary>
    public static List<GameUser>? GetRandomFakeGameUsers(int count, Random? random = null, Log? log = null)
    {
        random ??= Random.Shared;
        var names = FirstNameContainer;
        if (count > names.Count)
        {
            log?.Error("Numbers of users to be added to the list is greater than list of first names that's available!");
            return null;
        }
        var drawn = new HashSet<int>();
        var users = new List<GameUser>(Math.Max(0, count));
        while (users.Count < count)
        {
            int at = random.Next(names.Count);
            if (!drawn.Add(at)) continue;
            var name = names[at];
            users.Add(new GameUser(name, name, name,
                LastInitialContainer[random.Next(LastInitialContainer.Count)],
                AvatarContainer[random.Next(AvatarContainer.Count)]));
        }
        return users;
    }
}
