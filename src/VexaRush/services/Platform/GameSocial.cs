using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>Platform social sign-in. The desktop has none, so it reports failure at once.</summary>
public static class GameSocial
{
    public static void Authenticate(Log log, Action<bool>? callback)
    {
        log.Info("Common.SocialPlatforms.Social.Authenticate: starting authentication process");
        callback?.Invoke(false);
    }
}
