using System.Text;
using System.Text.Json;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Services.Web;

/// <summary>
/// One REST request of the game, sent through the device's <see cref="WebRequestClient"/> and completed on the frame
/// thread by <see cref="WebRequestManager"/>. Any 2xx answer is a success; the client retries a GET after a network
/// failure or a 5xx and never sends a POST twice. Reading the answer never throws: an answer that cannot be read
/// completes the request with its error.
/// </summary>
public class WebRequest
{
    public enum RequestType
    {
        GET = 0,
        POST = 1,
    }

    /// <summary>Retries of a GET after its first send: five sends at most.</summary>
    public const int MAX_RETRY_ATTEMPTS = 4;
    public const string HEADER_API_KEY = WebRequestClient.HEADER_API_KEY;

    private readonly List<string> queryParams = new();
    private readonly Dictionary<string, object?> bodyParams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private Task<WebResponse>? operation;
    private Action<string>? onComplete;
    private Action? onError;

    public WebRequest(RequestType requestType, string path)
    {
        this.requestType = requestType;
        this.path = path;
    }

    public RequestType requestType { get; }
    public string path { get; }

    /// <summary>The answer, once done.</summary>
    public WebResponse? Response => operation is { IsCompletedSuccessfully: true } o ? o.Result : null;

    /// <summary>Retries the client made (sends after the first), once done.</summary>
    public int retryAttempts => Math.Max(0, (Response?.Attempts ?? 1) - 1);

    /// <summary>The path followed by the query ("?name=value&amp;…"), names and values escaped.</summary>
    public string Address
    {
        get
        {
            if (queryParams.Count == 0) return path;
            var sb = new StringBuilder(path);
            for (var i = 0; i < queryParams.Count; i++) sb.Append(i == 0 ? '?' : '&').Append(queryParams[i]);
            return sb.ToString();
        }
    }

    /// <summary>Adds "name=value" to the query; a value of none is ignored.</summary>
    public void AddQueryParam(string name, string? value)
    {
        if (value == null) return;
        queryParams.Add(Uri.EscapeDataString(name) + "=" + Uri.EscapeDataString(value));
    }

    public void AddBodyParam(string key, object? value) => bodyParams[key] = value;

    /// <summary>A header of this request alone (beside the client's key header).</summary>
    public void AddHeader(string name, string value) => headers[name] = value;

    public IReadOnlyDictionary<string, string> Headers => headers;
    public IReadOnlyDictionary<string, object?> BodyParams => bodyParams;

    /// <summary>Calls <paramref name="callback"/> with the answer read as <typeparamref name="T"/> when the request succeeds.</summary>
    public void SetCallback<T>(Action<T> callback) where T : IJsonBindable, new() =>
        onComplete = body => callback(JsonBinding.Fill<T>(body));

    /// <summary>Calls <paramref name="callback"/> when the request succeeds, whatever its body.</summary>
    public void SetRawCallback(Action callback) => onComplete = _ => callback();

    public void SetErrorCallback(Action callback) => onError = callback;

    /// <summary>Starts sending through <paramref name="client"/>; the frame goes on at once.</summary>
    public void SendRequest(WebRequestClient client)
    {
        var method = requestType == RequestType.POST ? HttpMethod.Post : HttpMethod.Get;
        var body = requestType == RequestType.POST ? JsonBinding.Serialize(bodyParams) : null;
        var address = Address;
        var extra = headers.Count == 0 ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        operation = Task.Run(() => client.SendAsync(method, address, body, extra));
    }

    public bool IsDone() => operation is { IsCompleted: true };

    public bool IsError() => IsDone() && Response is not { IsSuccess: true };

    /// <summary>Reads the answer and calls the callback; an answer that cannot be read goes to <see cref="CompleteWithError"/>.</summary>
    public void Complete(Log log)
    {
        if (onComplete == null) return;
        try
        {
            onComplete(Response?.Body ?? "");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"Web request {requestType} {Address}: the answer could not be read ({e.Message})");
            onError?.Invoke();
        }
    }

    /// <summary>Calls the error callback and logs the failure with the real number of sends.</summary>
    public void CompleteWithError(Log log)
    {
        var response = Response;
        var attempts = response?.Attempts ?? 0;
        log.Error($"Web request Failed after {attempts} attempt{(attempts == 1 ? "" : "s")}: {requestType} {Address} ("
            + (response == null ? "not sent" : response.Failure ?? $"HTTP {response.StatusCode}") + ")");
        onError?.Invoke();
    }
}
