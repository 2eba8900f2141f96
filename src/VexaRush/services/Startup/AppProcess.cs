using VexaRush.Engine;

namespace VexaRush.Services.Startup;

/// <summary>
/// What lasts for one run of the app on a device: its version text and whether the launch event has gone out.
/// A device of the simulator or the tests stands for a phone of its own, so this lives on the device rather
/// than in a static.
/// </summary>
public sealed class AppProcess(string appVersion)
{
    /// <summary>The version text, made three parts long (a two-part "1.2" would sit below a minimum of "1.2.0").</summary>
    public string AppVersion { get; } = ThreeParts(appVersion);

    public static string ThreeParts(string text)
    {
        if (!VexaRush.Services.Startup.AppVersion.TryParse(text, out var p)) return "0.0.0";
        return VexaRush.Services.Startup.AppVersion.ThreeParts(new Version(p[0], p[1], p.Length > 2 ? p[2] : 0));
    }

    /// <summary>True once "App Launched" has been sent in this run of the app.</summary>
    public bool isFirstLaunch { get; set; }

    public static AppProcess For(Runtime runtime)
    {
        if (runtime.GetService<AppProcess>() is { } p) return p;
        var process = new AppProcess(VexaRush.Services.Startup.AppVersion.Current);
        runtime.SetService(process);
        return process;
    }
}
