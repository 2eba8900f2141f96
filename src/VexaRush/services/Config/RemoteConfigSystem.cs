/*
 * Answers configuration lookups without consulting a store: TryGetRemoteConfig gives the type's
 * default value and true for every key, and Init does nothing.
 */
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>A placeholder configuration system with fixed answers.</summary>
public class RemoteConfigSystem : Component, IInitSystem
{
    public SystemsContainer systems { get; set; } = null!;

    public bool ShowSdkOverlay => false;

    public void Init() { }

    public bool TryGetRemoteConfig<T>(string key, out T? value)
    {
        value = default;
        return true;
    }
}
