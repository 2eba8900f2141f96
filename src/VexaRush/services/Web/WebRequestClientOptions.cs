using System.Net.Http.Headers;
using System.Text;

namespace VexaRush.Services.Web;

/// <summary>How a device talks to a web service: where, with which key, and how hard it tries.</summary>
public sealed class WebRequestClientOptions
{
    /// <summary>Base address that relative paths are resolved against (e.g. http://127.0.0.1:7380/).</summary>
    public Uri? BaseAddress { get; init; }

    /// <summary>Value of the "x-api-key" header; none or empty: the header is not sent.</summary>
    public string? ApiKey { get; init; }

    /// <summary>Most sends of one GET (the first one included).</summary>
    public int MaxAttempts { get; init; } = WebRequestClient.MAX_ATTEMPTS;

    /// <summary>Wait before the first retry; each further retry waits twice as long.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Longest one send may take before it counts as a network failure.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The handler to send through; none: a new one owned by the client.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
