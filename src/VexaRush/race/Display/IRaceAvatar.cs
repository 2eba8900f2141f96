using VexaRush.Net;

namespace VexaRush.Race.Display;

/// <summary>A picture of a user (character face and colour) shown on the meter and the result rows.</summary>
public interface IRaceAvatar
{
    /// <summary>The user shown, none before the first <see cref="SetUser"/>.</summary>
    GameUser? User { get; }
    /// <summary>Shows the user and draws the picture again.</summary>
    void SetUser(GameUser user);
}
