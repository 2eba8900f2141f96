using VexaRush.Engine;

namespace VexaRush.Core;

/// <summary>
/// The scene's services, found by type. It outlives scenes (one per device), so the
/// <see cref="Initialized"/> flag lets only one <see cref="SystemsInitializer"/> fill it at a time.
/// </summary>
public sealed class SystemsContainer
{
    private readonly List<Component> registrationOrder = new();
    private Dictionary<Type, Component> gameSystemInstances = new();

    /// <summary>True from the moment <see cref="Init"/> begins until <see cref="Cleanup"/>.</summary>
    public bool Initialized { get; set; }

    /// <summary>Registered systems in registration order.</summary>
    public IReadOnlyList<Component> Registered => registrationOrder;

    /// <summary>The device's container, created on first use.</summary>
    public static SystemsContainer For(Runtime runtime)
    {
        var c = runtime.GetService<SystemsContainer>();
        if (c == null)
        {
            c = new SystemsContainer();
            runtime.SetService(c);
        }
        return c;
    }

    /// <summary>Fills the container from the references, under <paramref name="root"/>. Called by <see cref="SystemsInitializer"/>.</summary>
    public void Init(IReadOnlyList<Component?> gameSystemsReferences, GameObject root)
    {
        Initialized = true;
        gameSystemInstances = new Dictionary<Type, Component>();
        registrationOrder.Clear();
        var initList = new List<IInitSystem>();
        var postInitList = new List<IPostInitSystem>();

        for (int i = 0; i < gameSystemsReferences.Count; i++)
        {
            var reference = gameSystemsReferences[i]
                ?? throw new InvalidOperationException($"Systems reference {i} is empty; start-up of the scene's systems stopped there.");
            var type = reference.GetType();
            var instance = FindUnder(root, type) ?? CopyUnder(reference, root);

            if (instance is IInitSystem init) initList.Add(init);
            if (instance is IPostInitSystem post) postInitList.Add(post);
            if (instance is ISystem system) system.systems = this;

            var key = instance.GetType();
            if (gameSystemInstances.ContainsKey(key))
                throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
            gameSystemInstances.Add(key, instance);
            registrationOrder.Add(instance);
        }

        foreach (var s in initList) s.Init();
        foreach (var s in postInitList) s.PostInit();
    }

    private static Component? FindUnder(GameObject root, Type type)
    {
        if (!root.ActiveInHierarchy) return null;
        return Search(root, type);

        static Component? Search(GameObject obj, Type type)
        {
            if (!obj.ActiveSelf) return null;
            foreach (var c in obj.Components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
            foreach (var child in obj.Transform.Children)
            {
                var found = Search(child.GameObject, type);
                if (found != null) return found;
            }
            return null;
        }
    }

    private static Component CopyUnder(Component reference, GameObject root)
    {
        var runtime = root.Runtime ?? throw new InvalidOperationException("The systems root is not in a scene.");
        var template = reference.GameObject;
        int index = -1;
        for (int i = 0; i < template.Components.Count; i++)
            if (ReferenceEquals(template.Components[i], reference)) index = i;
        var copy = runtime.Instantiate(template, root.Transform);
        copy.Transform.Position = System.Numerics.Vector3.Zero;
        copy.Transform.Rotation = 0;
        return copy.Components[index];
    }

    /// <summary>The system of class T, or else the first registered system whose class derives from T.</summary>
    public T? GetSystem<T>() where T : class
    {
        if (gameSystemInstances.TryGetValue(typeof(T), out var exact)) return exact as T;
        foreach (var s in registrationOrder)
            if (typeof(T).IsClass && s is T t) return t;
        return null;
    }

    /// <summary>Every registered system whose class is T or derives from it, in registration order.</summary>
    public T[] GetSystems<T>() where T : class
    {
        if (!typeof(T).IsClass) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var s in registrationOrder)
            if (s is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Empties the container.</summary>
    public void Cleanup()
    {
        Initialized = false;
        gameSystemInstances = new Dictionary<Type, Component>();
        registrationOrder.Clear();
    }
}
