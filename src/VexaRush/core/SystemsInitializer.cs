using VexaRush.Engine;

namespace VexaRush.Core;

/// <summary>
/// Fills the scene's <see cref="SystemsContainer"/> when its object is created and empties it
/// when destroyed. A second initializer created while the container is filled removes its own object.
/// </summary>
public sealed class SystemsInitializer : Component
{
    private SystemsContainer? containerRef;
    private bool didInitContainer;

    /// <summary>One reference per system, in registration order: a template's component or a component under this object.</summary>
    public List<Component?> gameSystemsReferences { get; set; } = new();

    public SystemsContainer systemsContainer => containerRef ?? throw new InvalidOperationException("No container set.");
    public bool DidInitContainer => didInitContainer;

    /// <summary>Adds an initializer with its references to an object; it runs at once when the object is live.</summary>
    public static SystemsInitializer Create(GameObject root, SystemsContainer container, IEnumerable<Component?> references)
    {
        var init = new SystemsInitializer { containerRef = container, gameSystemsReferences = references.ToList() };
        root.AddComponent(init);
        return init;
    }

    public void SetContainer(SystemsContainer container) => containerRef = container;

    protected override void Awake()
    {
        containerRef ??= SystemsContainer.For(Runtime);
        if (containerRef.Initialized)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        if (didInitContainer) return;
        didInitContainer = true;
        containerRef.Init(gameSystemsReferences, GameObject);
    }

    protected override void OnDestroy()
    {
        if (!didInitContainer) return;
        didInitContainer = false;
        containerRef?.Cleanup();
    }
}
