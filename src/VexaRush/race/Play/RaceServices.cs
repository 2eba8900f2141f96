namespace VexaRush.Race.Play;

/// <summary>Looks the optional race-screen services up in the scene's container.</summary>
public static class RaceServices
{
    public static T? Find<T>(VexaRush.Core.SystemsContainer systems) where T : class
    {
        foreach (var s in systems.Registered)
            if (s is T t) return t;
        return null;
    }
}
