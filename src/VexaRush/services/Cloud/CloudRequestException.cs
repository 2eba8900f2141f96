using System.Collections.Concurrent;
using System.Text.Json;
using VexaRush.Engine;

namespace VexaRush.Services.Cloud;

/// <summary>A cloud request that did not succeed; its message says what came back and after how many attempts.</summary>
public sealed class CloudRequestException(string message) : Exception(message);
