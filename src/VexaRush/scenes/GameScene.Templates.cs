using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Play;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// Bot play in most races: bots clear about 97% of the gaps the course says need a jump, a little less when
    /// ahead of the field so that a leading bot can be caught, and hop on their own now and then (about once every
    /// few seconds at 50 fixed steps a second), which looks alive and costs them a little time.
    /// </summary>
    public static VexaRunnerBehaviour CreateBaseBotBehaviour() => new()
    {
        name = "Base",
        jumpSuccessChance = 970,
        jumpSuccessChanceWhileAhead = 930,
        randomJumpChance = 4,
        powerUpCooldownMin = 4f,
        powerUpCooldownMax = 8f,
    };

    /// <summary>Bot play for a newcomer's first solo races: more missed gaps and slow power-up use.</summary>
    public static VexaRunnerBehaviour CreateEasyBotBehaviour() => new()
    {
        name = "Easy",
        jumpSuccessChance = 880,
        jumpSuccessChanceWhileAhead = 800,
        randomJumpChance = 6,
        powerUpCooldownMin = 8f,
        powerUpCooldownMax = 14f,
    };

    private static void ConfigureCourse(VexaLevelGeneratorSystem generator, CourseArt art) =>
        RaceTemplates.ConfigureCourse(generator, art);

    private static void ConfigureDust(VexaPlatformDustParticleSystem dust, VexaSceneSkin skin) =>
        RaceTemplates.ConfigureDust(dust, skin);

    /// <summary>A human's networked runner: its owner's device drives it and sends its position and state.</summary>
    public static GameObject CreatePlayerRunnerTemplate(SystemsContainer systems)
    {
        var obj = MakeRunnerBody(PLAYER_RUNNER_TEMPLATE, systems, out var runner, out var dress);
        var controller = obj.AddComponent<VexaRunnerController>();
        Wire(obj, controller, runner, dress, systems);
        return obj;
    }

    /// <summary>A bot's networked runner, owned by the room and driven by whoever is master.</summary>
    public static GameObject CreateBotRunnerTemplate(SystemsContainer systems)
    {
        var obj = MakeRunnerBody(BOT_RUNNER_TEMPLATE, systems, out var runner, out var dress);
        var bot = obj.AddComponent<VexaBotController>();
        bot.baseRunnerBehaviour = CreateBaseBotBehaviour();
        bot.easyRunnerBehaviour = CreateEasyBotBehaviour();
        Wire(obj, bot, runner, dress, systems);
        return obj;
    }

    private static void Wire(GameObject obj, VexaRunnerController controller, VexaRunner runner, VexaCharacterSkinView dress, SystemsContainer systems)
    {
        controller.systems = systems;
        controller.runner = runner;
        controller.networkView = obj.GetComponent<NetworkView>();
        controller.characterSkin = dress;
        var front = obj.CreateChild("FrontLaunchPosition");
        front.Transform.LocalPosition = new Vector3(RaceTuning.RunnerBoxExtents.X + 0.2f, 0.1f, 0f);
        controller.frontLaunchPosition = front.Transform;

        RaceDisplayNameTag.Attach(obj, systems, controller);
        obj.AddComponent<VexaRunnerTransformView>();
    }

    private static GameObject MakeRunnerBody(string name, SystemsContainer systems, out VexaRunner runner, out VexaCharacterSkinView dress)
    {
        var obj = new GameObject(name);
        obj.AddComponent<NetworkView>();
        runner = RaceTemplates.AddRunner(obj, systems, out dress);
        return obj;
    }
}
