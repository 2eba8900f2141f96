using VexaRush.Engine;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Startup;

namespace VexaRush.Services.Web;

/// <summary>
/// Sends the game's web requests through the device's <see cref="WebRequestClient"/> and completes each one on the
/// frame thread once its answer is in: removed from <see cref="activeWebRequests"/> first, then its callback.
/// </summary>
public class WebRequestManager : Component
{
    public readonly List<WebRequest> activeWebRequests = new();

    /// <summary>The client to send through; none: the device's.</summary>
    public WebRequestClient? Client { get; set; }

    public void SendWebRequest(WebRequest request)
    {
        var client = Client ?? Runtime.GetService<WebRequestClient>();
        if (client == null)
        {
            Runtime.Log.Error($"Web request {request.requestType} {request.Address}: the device has no web-request client");
            request.CompleteWithError(Runtime.Log);
            return;
        }

        request.SendRequest(client);
        activeWebRequests.Add(request);
    }

    protected override void Update()
    {
        for (var i = 0; i < activeWebRequests.Count; i++)
        {
            var request = activeWebRequests[i];
            if (!request.IsDone()) continue;
            activeWebRequests.RemoveAt(i--);
            try
            {
                if (request.IsError()) request.CompleteWithError(Runtime.Log);
                else request.Complete(Runtime.Log);
            }
            catch (Exception e)
            {
                // A callback's own fault stays with its request; the other requests and the frame go on.
                Runtime.Log.Error($"Web request {request.requestType} {request.Address}: its callback failed: {e.Message}");
            }
        }
    }

    /// <summary>GET "/gameOn/{name}?message=…", read as a <see cref="GameOnReturn"/>.</summary>
    public void SendGameOnRequest(string name, Action<GameOnReturn> callback, string message)
    {
        var request = new WebRequest(WebRequest.RequestType.GET, "/gameOn/" + Uri.EscapeDataString(name));
        request.AddQueryParam("message", message);
        request.SetCallback(callback);
        SendWebRequest(request);
    }

    /// <summary>
    /// Tells the host app that opened the game which room it is in; the answer's status is only logged.
    /// </summary>
    public void SendCreateRoomRestRequest(string gameSessionId)
    {
        var config = CommonRemoteConfig.For(Runtime);
        var request = HostAppSessionRequest.Build(config.KorvaCreateSessionURL, config.KorvaCreateSessionHeaderValue,
            Session.For(Runtime).DeepLinkParams, gameSessionId, out var refusal);
        if (request == null)
        {
            Runtime.Log.Warning("Host-app session request not sent: " + refusal);
            return;
        }

        void Report() => Runtime.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            HostAppSessionRequest.RESPONSE_LOG_FORMAT, request.Response?.StatusCode ?? 0));
        request.SetRawCallback(Report);
        request.SetErrorCallback(Report);
        SendWebRequest(request);
    }

    public void Test() => SendGameOnRequest("test", result => Runtime.Log.Info("Got Message " + result.Message), "Message");
}
