using System.Net.Http.Headers;
using System.Text;

namespace VexaRush.Services.Web;

/// <summary>The outcome of one web request after all its attempts.</summary>
/// <param name="StatusCode">The last answer's status, or 0 when no answer came.</param>
/// <param name="Body">The last answer's body (empty without one).</param>
/// <param name="Attempts">How many times the request was sent.</param>
/// <param name="Failure">Why no answer came (network error, timeout), or none.</param>
public sealed record WebResponse(int StatusCode, string Body, int Attempts, string? Failure)
{
    /// <summary>Any 2xx answer.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>One line for a log: the status or the failure, and the attempts.</summary>
    public string Describe() =>
        (Failure != null ? Failure : $"HTTP {StatusCode}") + $" after {Attempts} attempt{(Attempts == 1 ? "" : "s")}";
}
