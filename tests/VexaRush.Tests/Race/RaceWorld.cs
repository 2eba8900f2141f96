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

    /// <summary>A platform built by hand: at (x, y), its picture 1.5 tall, already set up.</summary>
    public VexaPlatform AddPlatform(float x, float y, float length, bool collapsable = false)
    {
        var p = Generator.SpawnPlatform(x, y, length, Setup.Skin, collapsable);
        Runtime.Step(Frame);
        return p;
    }
}
