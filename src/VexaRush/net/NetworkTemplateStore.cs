using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>The room service's templates of networked objects, by name.</summary>
public class NetworkTemplateStore
{
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => templates.Keys;

    public bool Contains(string name) => templates.ContainsKey(name);

    /// <summary>Adds a template under a name; false (and nothing changes) when the name is taken.</summary>
    public bool Add(string name, GameObject template) => templates.TryAdd(name, template);

    public GameObject? Get(string name) => templates.GetValueOrDefault(name);

    /// <summary>Forgets every template.</summary>
    public virtual void ClearCache() => templates.Clear();
}
