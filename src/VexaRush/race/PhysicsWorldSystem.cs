using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// Holds the scene's 2D physics settings. The engine has no physics simulation, so
/// <see cref="Init"/> publishes the settings as a device service for anything that wants them.
/// </summary>
public sealed class PhysicsWorldSystem : Component, IInitSystem
{
    public SystemsContainer systems { get; set; } = null!;
    public PhysicsWorld world = new();

    public void Init() => Runtime.SetService(world);

    public PhysicsWorld GetWorld() => world;
}
