using VexaRush.Engine;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Services.Config;

/// <summary>Local network play opened for this run only (the desktop's --lan), whatever the stored setting says: the
/// device carries it as a service so that what the game shows matches what its server does.</summary>
public sealed class LanPlayThisRun
{
    /// <summary>Whether local network play is on now: by the stored setting, or for this run.</summary>
    public static bool IsOn(Runtime runtime) => LanPlayPrefs.For(runtime).IsEnabled || runtime.GetService<LanPlayThisRun>() != null;
}
