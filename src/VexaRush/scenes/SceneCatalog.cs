using VexaRush.Engine;

namespace VexaRush.Scenes;

/// <summary>
/// Every scene the program can open, by name. Each scene's builder lives in its own file
/// in this folder; this table is the one place that lists them.
/// </summary>
public static class SceneCatalog
{
    public const string TitleScene = "Title";

    /// <summary>Registers every scene on the device and returns the name of the first one to open.</summary>
    public static string RegisterAll(Runtime runtime, LaunchOptions options)
    {
        var scenes = runtime.Scenes;
        GameSounds.InstallButtonSound(runtime);
        scenes.Register(TitleScene, scene => TitleCardScene.Build(scene, options));
        Replays.ReplayScene.Register(runtime);
        // Sandboxes: "Sandbox.<name>".
        var sandboxes = new Dictionary<string, Action<Scene>>
        {
            ["ui"] = scene => UiGalleryScene.Build(scene, options),
            ["course"] = scene => CourseSandboxScene.Build(scene, options),
            ["race"] = scene => RaceSandboxScene.Build(scene, options),
            ["characters"] = scene => CharacterGalleryScene.Build(scene, options),
            ["select"] = scene => CharacterSelectSandboxScene.Build(scene, options),
            ["grid"] = scene => PlayerGridSandboxScene.Build(scene, options),
            ["launchpad"] = scene => LaunchpadSandboxScene.Build(scene, options),
            ["controls"] = scene => ControlsSandboxScene.Build(scene, options),
        };
        foreach (var (name, build) in sandboxes) scenes.Register("Sandbox." + name, build);

        if (options.Sandbox != null)
        {
            var name = "Sandbox." + options.Sandbox;
            if (!scenes.IsRegistered(name))
                throw new ArgumentException($"Unknown sandbox '{options.Sandbox}'. Known: {string.Join(", ", sandboxes.Keys)}");
            return name;
        }
        if (options.Replay != null) return Replays.ReplayScene.Prepare(runtime, options.Replay, TitleScene);
        // An invitation opened from outside goes straight to start-up: the player asked to join, not to look at the card.
        return options.Link != null ? VexaRush.Services.Startup.VexaLoadingScene.NAME : TitleScene;
    }
}
