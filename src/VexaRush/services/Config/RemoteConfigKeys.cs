namespace VexaRush.Services.Config;

/// <summary>Further remote configuration keys of the shared framework.</summary>
public static class RemoteConfigKeys
{
    public const string USE_ALTERNATIVE_PORTS = "useAlternativePorts";
    public const string LOAD_BUNDLES_ASYNCHRONOUSLY = "loadBundlesAsync";
}
