using System.Net.Http.Headers;
using System.Text;
using VexaRush.Net;

namespace VexaRush.Services.Web;

/// <summary>
/// Sends JSON requests with the key header. A GET whose answer is a network failure or a 5xx is sent again after a
/// growing wait, up to <see cref="WebRequestClientOptions.MaxAttempts"/> times; any other answer is final. A POST
/// is sent exactly once per call, since the server may have acted on a send whose answer was lost.
/// Never throws: every failure comes back as a <see cref="WebResponse"/>. Safe to use from any thread.
/// </summary>
public sealed class WebRequestClient : IDisposable
{
    public const int MAX_RETRY_ATTEMPTS = 4;
    public const int MAX_ATTEMPTS = 1 + MAX_RETRY_ATTEMPTS;
    public const string HEADER_API_KEY = "x-api-key";

    private readonly HttpClient http;
    private readonly WebRequestClientOptions options;

    public WebRequestClient(WebRequestClientOptions options)
    {
        this.options = options;
        http = options.Handler != null
            ? new HttpClient(options.Handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) });
        http.Timeout = Timeout.InfiniteTimeSpan;
        if (options.BaseAddress != null) http.BaseAddress = options.BaseAddress;
    }

    public Uri? BaseAddress => options.BaseAddress;

    /// <summary>Sends <paramref name="method"/> to <paramref name="path"/> with an optional JSON body and extra headers.</summary>
    public async Task<WebResponse> SendAsync(HttpMethod method, string path, string? jsonBody = null,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellation = default)
    {
        var retryable = method == HttpMethod.Get || method == HttpMethod.Head;
        var maxAttempts = retryable ? Math.Max(1, options.MaxAttempts) : 1;
        var delay = options.FirstRetryDelay;
        WebResponse last = new(0, "", 0, "not sent");
        for (var attempt = 1; attempt <= maxAttempts; attempt++)
        {
            last = await SendOnce(method, path, jsonBody, headers, attempt, cancellation).ConfigureAwait(false);
            var worthRetrying = last.StatusCode == 0 || last.StatusCode >= 500;
            if (!worthRetrying || attempt == maxAttempts || cancellation.IsCancellationRequested) break;
            try
            {
                await Task.Delay(delay, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            delay *= 2;
        }

        return last;
    }

    private async Task<WebResponse> SendOnce(HttpMethod method, string path, string? jsonBody,
        IReadOnlyDictionary<string, string>? headers, int attempt, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(options.AttemptTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            // A request's own key (a partner's API) replaces the client's.
            var ownKey = headers != null && headers.Keys.Any(k => string.Equals(k, HEADER_API_KEY, StringComparison.OrdinalIgnoreCase));
            if (!string.IsNullOrEmpty(options.ApiKey) && !ownKey) request.Headers.TryAddWithoutValidation(HEADER_API_KEY, options.ApiKey);
            if (headers != null)
                foreach (var (name, value) in headers)
                    request.Headers.TryAddWithoutValidation(name, value);
            if (jsonBody != null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return new WebResponse((int)response.StatusCode, body, attempt, null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new WebResponse(0, "", attempt, $"no answer within {options.AttemptTimeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(0, "", attempt, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new WebResponse(0, "", attempt, "network error: " + e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
