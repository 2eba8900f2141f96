/*
 * Exercises the launchpad's figures on a runtime that moves only when a test steps it. The
 * constructor registers the character and runner record systems that the squad and the local
 * figures are built with, and Squad supplies an empty squad with a figure template. Tests then add
 * members, start a transition or change a record, step frames of 0.02 s where time must pass, and
 * read the resulting scale, position or sprite. Vector3Comparer absorbs the rounding in the vector
 * comparisons.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Scenes;
using VexaRush.UI.Figures;

namespace VexaRush.Tests.Ui;

/// <summary>The launchpad's figures: the squad's sizes, the take-off timing, binding and the ready tag.</summary>
public class LaunchpadFigureTests
{
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 4, ThrowOnComponentException = true });
    private readonly SystemsContainer systems;
    private readonly VexaRunnerPropsSystem records;

    public LaunchpadFigureTests()
    {
        var root = runtime.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        // The skins are filled in before Init hands the system to the container, so whatever is
        // built from systems later finds the characters in place.
        characters.skins = GameScene.CreateCharacters();
        records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        systems = SystemsContainer.For(runtime);
        systems.Init(new Component?[] { characters, records }, root);
    }

    /// <summary>
    /// Each call makes a fresh squad with its own template. The limit of 7 matches the largest size
    /// in the scaling theory; the test of a full squad lowers it afterwards.
    /// </summary>
    private VexaUIRunnerSquad Squad()
    {
        var squad = runtime.CreateObject("Squad").AddComponent<VexaUIRunnerSquad>();
        squad.systems = systems;
        squad.figureTemplate = VexaUIRunnerObject.CreateTemplate(systems, 10);
        squad.maxMemberCount = 7;
        return squad;
    }

    private static GameUser User(string id) => new(id, id, id, "", "");

    /// <summary>
    /// Dividing the expected scale by the factor gives the base size: 0.5 for one and three
    /// members, 0.45 for four and five, 0.4 for six and seven. Five members at factor 2 therefore
    /// give 2 * 0.45 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.5f)]
    [InlineData(3, 2f, 1.0f)]
    [InlineData(4, 1f, 0.45f)]
    [InlineData(5, 2f, 0.9f)]
    [InlineData(6, 2f, 0.8f)]
    [InlineData(7, 1f, 0.4f)]
    public void A_growing_squad_shrinks_its_figures(int members, float factor, float expected)
    {
        var squad = Squad();
        // A refused member comes back as null, so this check makes sure the squad really has the
        // intended count before it is scaled.
        for (int i = 0; i < members; i++) Assert.NotNull(squad.TryAddMember(User("u" + i)));

        squad.ScaleMembers(factor);

        Assert.All(squad.Members.OfType<VexaUIRunnerObject>(), f => Assert.Equal(new Vector3(expected), f.Transform.LocalScale, new Vector3Comparer(1e-5f)));
    }

    [Fact]
    public void A_full_squad_refuses_another_member_and_a_bound_figure_keeps_its_first_user()
    {
        var squad = Squad();
        squad.maxMemberCount = 2;
        var first = (VexaUIRunnerObject)squad.TryAddMember(User("a"))!;
        squad.TryAddMember(User("b"));

        Assert.Null(squad.TryAddMember(User("c")));
        // Binding reports failure instead of replacing the user, so the figure must still belong
        // to "a" on the next line.
        Assert.False(first.TryBind(User("z")));
        Assert.Equal("a", first.AssginedUser!.UserId);
        Assert.True(squad.TryRemoveMember(first));
        // The figure has already left the squad, so a second removal returns false and does not
        // throw.
        Assert.False(squad.TryRemoveMember(first));
    }

    /// <summary>Guards the fly-off time that went negative for a fly-off event read late or in a looping state.</summary>
    [Theory]
    [InlineData("at half of a 2 s clip", 0.5f, 2f, false, 1f)]
    [InlineData("at the start", 0f, 2f, false, 2f)]
    [InlineData("read late, past the end", 1.3f, 2f, false, 0f)]
    [InlineData("in the third loop of a looping state", 2.25f, 2f, true, 1.5f)]
    [InlineData("with no time at all", float.NaN, 2f, false, 0f)]
    public void The_fly_off_takes_what_is_left_of_the_clip_and_never_less_than_nothing(string when, float normalized, float length, bool loop, float expected)
    {
        _ = when;
        // The time left is (1 - position) * length. A looping state uses only the fraction of its
        // position: 2.25 gives 0.25, so 0.75 * 2 = 1.5 s. Without looping, 1.3 lies past the end
        // and gives 0 instead of -0.6, and NaN gives 0 as well.
        Assert.Equal(expected, VexaUILocalRunnerAnimator.FlyOffDuration(normalized, length, loop), 4);
    }

    [Fact]
    public void The_start_game_clip_flies_the_figure_to_its_fly_off_point_by_the_clips_end()
    {
        var parent = runtime.CreateObject("World");
        var figureObject = parent.CreateChild("Local");
        var flyOff = new Vector3(1.5f, 8f, 0f);
        var figure = VexaUILocalRunnerObject.Create(figureObject, systems, flyOff, 1f);
        runtime.Step(0.02f);
        bool done = false;
        float length = figure.StartGameAnimLength;
        Assert.True(length > 0);

        figure.BeginStartGameAnimTransition();
        float t = 0;
        // Runs 0.1 s past the clip and does not stop when the transition ends, so the position
        // checked below is the one the figure holds afterwards. The flag done latches the end
        // whenever it comes.
        while (t < length + 0.1f)
        {
            runtime.Step(0.02f);
            t += 0.02f;
            if (!figure.IsInStartGameAnimTransition) done = true;
        }

        Assert.True(done);
        // Strictly between zero and the clip length: the flight begins partway through the clip
        // and uses only the remainder.
        Assert.True(figure.localRunnerAnimator!.LastFlyOffDuration > 0f && figure.localRunnerAnimator.LastFlyOffDuration < length);
        Assert.Equal(flyOff, figureObject.Transform.Position, new Vector3Comparer(1e-3f));
        figure.Reset();
        // The fly-off target was compared as a world position, whereas Reset is checked against
        // the parent, where the figure's resting place is zero.
        Assert.Equal(Vector3.Zero, figureObject.Transform.LocalPosition);
    }

    [Fact]
    public void A_ready_tag_with_only_the_local_human_ignores_the_ready_flag()
    {
        var me = new GameUser("me", "me", "me", "", "") { IsLocalUser = true };
        var figureObject = runtime.CreateObject("Local");
        var figure = VexaUILocalRunnerObject.Create(figureObject, systems, Vector3.One, 1f);
        runtime.Step(0.02f);
        figure.readyTag!.BindUser(me);

        // Null stands for no earlier record, so the ready flag arrives with the user's first one.
        // The tag must stay dark even so, as no other human is there.
        records.UpdateProps(me, null, new VexaRunnerProps { PlayerReady = true }.ToDictionary());
        runtime.Step(0.02f);

        Assert.False(figure.readyTag.IsLit);
    }

    [Fact]
    public void A_networked_figure_shows_its_characters_frame_of_the_drawn_name_and_keeps_the_last_for_a_name_it_lacks()
    {
        var obj = runtime.CreateObject("Figure");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var swapper = obj.AddComponent<VexaAnimationSpriteSwapper>();
        swapper.spriteRenderer = renderer;
        swapper.characterAtlases = VexaRush.Art.CharacterArtLibrary.All.Select(a => new CharacterAtlas { Name = a.CharacterId, SpriteAtlas = a }).ToArray();
        swapper.UseCharacter("kiko");
        var kiko = VexaRush.Art.CharacterArtLibrary.Find("kiko")!;
        var grey = VexaRush.Art.CharacterPalettes.RampTextures[0];

        // The swapper goes by the name of the sprite the renderer holds: a default frame called
        // run_4 is exchanged for kiko's frame of that name during the step.
        renderer.Sprite = VexaRush.Art.CharacterArtLibrary.DefaultFrame("run_4");
        runtime.Step(0.02f);
        // Compares by reference, so GetSprite has to return the same instance whenever the name
        // and ramp are the same.
        Assert.Same(kiko.GetSprite("run_4", grey), renderer.Sprite);

        renderer.Sprite = new Sprite(new Texture(2, 2), name: "not_a_frame");
        runtime.Step(0.02f);
        Assert.Same(kiko.GetSprite("run_4", grey), renderer.Sprite);
    }

    [Fact]
    public void The_capsule_door_opens_and_closes_through_its_frames()
    {
        var obj = runtime.CreateObject("Capsule");
        obj.Transform.Position = new Vector3(2f, 1f, 0f);
        var capsule = VexaUICapsule.Create(obj, 5);
        var picture = obj.GetComponent<SpriteRenderer>()!;
        var frames = VexaRush.Art.LaunchpadCapsuleArt.DoorFrames;
        runtime.Step(0.02f);
        Assert.Same(frames[0], picture.Sprite);

        capsule.Open();
        // Thirty frames of 0.02 s give the door 0.6 s to finish. A slower door would need more
        // frames here and in the closing loop.
        for (int i = 0; i < 30; i++) runtime.Step(0.02f);
        Assert.True(capsule.IsOpen);
        Assert.Same(frames[^1], picture.Sprite);
        // The door point moves with the capsule: for an object at height 1 it lies 0.95 lower, at
        // 0.05.
        Assert.Equal(new Vector3(2f, 0.05f, 0f), capsule.DoorPos, new Vector3Comparer(1e-4f));

        capsule.Close();
        for (int i = 0; i < 30; i++) runtime.Step(0.02f);
        Assert.False(capsule.IsOpen);
        Assert.Same(frames[0], picture.Sprite);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code; a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
