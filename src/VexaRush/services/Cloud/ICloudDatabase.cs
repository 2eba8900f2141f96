namespace VexaRush.Services.Cloud;

/// <summary>A read-only view of the realtime database.</summary>
public interface ICloudDatabase
{
    /// <summary>The value at a path, as text, or none.</summary>
    Task<string?> GetValueAsync(string path);
}
