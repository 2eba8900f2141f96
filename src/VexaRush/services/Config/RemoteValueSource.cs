namespace VexaRush.Services.Config;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither fetched nor registered as a default.</summary>
    None,
    /// <summary>Fetched from the server and activated.</summary>
    Remote,
    /// <summary>A default registered in code.</summary>
    Default,
}
