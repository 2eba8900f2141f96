using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Scenes;

namespace VexaRush.Tests.Race;

/// <summary>A device with the race's systems in a fresh scene, stepped by hand.</summary>
public sealed class RaceWorld
{
    public const float Frame = 1f / 60f;

    public RaceWorld(int randomSeed = 7)
    {
        Runtime = new Runtime(new RuntimeOptions { Name = "race-test", RandomSeed = randomSeed, ThrowOnComponentException = true });
        RaceCourseSetup? setup = null;
        Runtime.Scenes.Register("Race", scene => setup = RaceCourseSetup.Build(scene));
        Runtime.Scenes.LoadScene("Race");
        Setup = setup!;
    }

    public Runtime Runtime { get; }
    public RaceCourseSetup Setup { get; }
    public VexaLevelGeneratorSystem Generator => Setup.Generator;
    public Scene Scene => Runtime.Scenes.ActiveScene;

    /// <summary>Builds the course and runs one frame so every platform has set itself up.</summary>
    public RaceWorld WithCourse(string seed)
    {
        Generator.SpawnLevel(seed, Setup.Skin);
        Runtime.Step(Frame);
        return this;
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>What the runners played, for checking sounds, haptics and shakes.</summary>
    public RecordingFeedback Feedback { get; } = new();

    /// <summary>A runner standing with its box centre at (x, y), not yet running.</summary>
    public VexaRunner SpawnRunner(float x, float y, bool isLocal = true, bool manualUpdate = false)
    {
        var template = Setup.RunnerTemplate.GetComponent<VexaRunner>()!;
        template.feedback = Feedback;
        template.ManualUpdate = manualUpdate;
        var runner = Runtime.Instantiate(Setup.RunnerTemplate, null, new System.Numerics.Vector3(x, y, 0)).GetComponent<VexaRunner>()!;
        template.ManualUpdate = false;
        runner.IsLocalRunner = isLocal;
        return runner;
    }

    /// <summary>A runner standing on a platform whose picture's top is at y.</summary>
    public VexaRunner SpawnRunnerOn(float x, float platformY) =>
        SpawnRunner(x, platformY - 0.2f + RaceTuning.RunnerBoxExtents.Y - VexaRunner.RUNNER_PLATFORM_INSET);

    /// <summary>Steps until the condition holds; fails after the frame limit.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what, float dt = Frame)
    {
        if (!Runtime.StepUntil(condition, maxFrames, dt)) throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}");
    }

    /// <summary>A platform built by hand: at (x, y), its picture 1.5 tall, already set up.</summary>
    public VexaPlatform AddPlatform(float x, float y, float length, bool collapsable = false)
    {
        var p = Generator.SpawnPlatform(x, y, length, Setup.Skin, collapsable);
        Runtime.Step(Frame);
        return p;
    }
}

public sealed class RecordingFeedback : IRunnerFeedback
{
    public List<string> Played { get; } = new();
    public void PlaySound(RunnerSound sound) => Played.Add("sound " + sound);
    public void StopSound(RunnerSound sound) => Played.Add("stop " + sound);
    public void PlayHaptic(RunnerHaptic haptic) => Played.Add("haptic " + haptic);
    public void ShakeCamera(string preset) => Played.Add("shake " + preset);
}
