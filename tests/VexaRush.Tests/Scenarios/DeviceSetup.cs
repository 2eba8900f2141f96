using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Scenes;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// What a scenario device's game scene holds. The scene is rebuilt from this every time the device loads it
/// (after "Loading"), so the callbacks must make fresh objects each time.
/// </summary>
public sealed class DeviceSetup
{
    internal readonly List<Func<GameObject, Component>> systems = new();
    internal readonly List<Action<Scene, ScenarioDevice>> sceneObjects = new();
    internal readonly List<Action<Runtime>> beforeFirstScene = new();
    internal Func<GameObject, ReactiveNetworkingSystem> networking = root => root.AddComponent<ScenarioNetworkingSystem>();
    internal Func<GameUser[]>? fakeUsers;
    internal Action<Scene, ScenarioDevice>? gameScene;
    internal Action<VexaRush.Rooms.RoomClientSettings>? roomSettings;

    /// <summary>Link conditions of this device (defaults to the scenario's).</summary>
    public LinkConditions? Conditions { get; set; }

    /// <summary>A player opening the game for the first time: no stored name, the first-run guidance ahead. By
    /// default a device is a returning player whose name is its own.</summary>
    public bool FirstTimePlayer { get; set; }

    /// <summary>The device's stored settings (defaults to a store in memory); a file-backed one outlives the device.</summary>
    public VexaRush.Engine.SettingsStore? Settings { get; set; }

    /// <summary>A stand-in player the device host puts into every build of the game scene.</summary>
    public StandInPlan? StandIn { get; set; }

    /// <summary>The user id the device signs in with (defaults to "user-" + its name).</summary>
    public string? UserId { get; set; }

    /// <summary>The networking system class of the scene (defaults to <see cref="ScenarioNetworkingSystem"/>).</summary>
    public DeviceSetup Networking<T>(Action<T>? configure = null) where T : ReactiveNetworkingSystem, new()
    {
        networking = root =>
        {
            var system = root.AddComponent<T>();
            configure?.Invoke(system);
            return system;
        };
        return this;
    }

    /// <summary>Adds a system, registered after the networking system in the order added.</summary>
    public DeviceSetup AddSystem<T>(Action<T>? configure = null) where T : Component, new()
    {
        systems.Add(root =>
        {
            var system = root.AddComponent<T>();
            configure?.Invoke(system);
            return system;
        });
        return this;
    }

    /// <summary>
    /// Builds the whole game scene with <paramref name="build"/> (the product's own build, for scenarios of the
    /// real game) instead of the networking system and <see cref="AddSystem{T}"/> list; scene objects still follow.
    /// </summary>
    public DeviceSetup GameScene(Action<Scene, ScenarioDevice> build)
    {
        gameScene = build;
        return this;
    }

    /// <summary>Adds scene objects (views, screens) once the systems are initialised.</summary>
    public DeviceSetup AddSceneObjects(Action<Scene, ScenarioDevice> build)
    {
        sceneObjects.Add(build);
        return this;
    }

    /// <summary>Adjusts the device's room client settings once the scenario has filled in its server's ports.</summary>
    public DeviceSetup RoomSettings(Action<VexaRush.Rooms.RoomClientSettings> adjust)
    {
        roomSettings += adjust;
        return this;
    }

    /// <summary>Configures the device (stored preferences, remote values) before its first scene loads.</summary>
    public DeviceSetup Configure(Action<Runtime> configure)
    {
        beforeFirstScene.Add(configure);
        return this;
    }

    /// <summary>The fake participants configured on the networking system (fresh objects per scene load).</summary>
    public DeviceSetup FakeUsers(params string[] ids)
    {
        fakeUsers = () => ids.Select(id => new GameUser(id, "Bot " + id, "Bot " + id, "B", "https://avatars.vexarush.example/" + id + ".png")).ToArray();
        return this;
    }
}
