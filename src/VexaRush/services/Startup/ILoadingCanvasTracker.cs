namespace VexaRush.Services.Startup;

/// <summary>
/// What the room session asks of the app's session about the loading overlay: it stays up from the game scene's
/// start until the first room is joined. The app session implements it beside <see cref="Common.ReactiveNetworking.INetworkSession"/>.
/// </summary>
public interface ILoadingCanvasTracker
{
    void TrackRequireLoadingCanvas();
    void UnTrackRequireLoadingCanvas();
}
