using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Scenes;

/// <summary>
/// The race sandbox: a real room race on a room server, from the ready button to the end screen and on to the next
/// race, against the bots the game adds in public mode. It goes through the device's own start-up scene and game
/// scene (the device host made both). With VEXARUSH_SANDBOX_AUTOPLAY=1 (or a seed beginning with "autoplay:") a
/// stand-in player presses ready, jumps where the course says and moves on from the end screen, for unattended
/// screenshots. With VEXARUSH_SANDBOX_SHOWCASE=1 as well, the stand-in also drops a trap, fires a missile and runs a
/// boost every few seconds of the race (every other time a beam and a drone), so that a screenshot shows the hazards
/// and the held icon with its ring.
/// </summary>
public static class RaceSandboxScene
{
    public const string AUTOPLAY_ENV = "VEXARUSH_SANDBOX_AUTOPLAY";
    public const string AUTOPLAY_PREFIX = "autoplay:";
    public const string SHOWCASE_ENV = "VEXARUSH_SANDBOX_SHOWCASE";

    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        bool autoplay = Environment.GetEnvironmentVariable(AUTOPLAY_ENV) == "1"
            || (options.Seed?.StartsWith(AUTOPLAY_PREFIX, StringComparison.Ordinal) ?? false);
        if (runtime.GetService<RaceSandboxSettings>() == null)
        {
            var settings = new RaceSandboxSettings(options.Mode ?? VexaConstants.MatchmakingMode.PUBLIC, autoplay);
            runtime.SetService(settings);
            if (autoplay)
            {
                // An unattended race has no one to answer the first-run questions: it plays as a returning racer.
                var prefs = VexaPlayerPrefs.For(runtime);
                if (string.IsNullOrEmpty(prefs.UserName)) prefs.UserName = "Sandbox";
                prefs.IsPostFirstLaunch = true;
            }
            // The sandbox's mode is asked for once; the player may change it on the launchpad afterwards.
            bool showcase = autoplay && Environment.GetEnvironmentVariable(SHOWCASE_ENV) == "1";
            var plan = new StandInPlan
            {
                Mode = settings.Mode,
                ModeOnce = true,
                PressReady = autoplay,
                Jump = autoplay,
                NextRace = autoplay,
                Showcase = showcase,
            };
            // The device host puts the device's stand-in into every build of the game scene.
            runtime.SetService(plan);
        }
        scene.CreateObject("RaceSandbox").AddComponent<RaceSandboxLoader>();
        scene.CreateObject("ArtWarmUp").AddComponent<CharacterArtWarmUp>();
    }
}

/// <summary>The sandbox's choices for this device, kept across its scene loads.</summary>
public sealed class RaceSandboxSettings(string mode, bool autoplay)
{
    public string Mode { get; } = mode;
    public bool Autoplay { get; } = autoplay;
}

/// <summary>Hands over to the device's start-up scene, which connects and opens the game scene.</summary>
public sealed class RaceSandboxLoader : Component
{
    protected override void Start() => Runtime.Scenes.LoadScene(VexaLoadingScene.NAME);
}
