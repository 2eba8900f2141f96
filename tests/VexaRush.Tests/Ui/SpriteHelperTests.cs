/*
 * Covers small helpers around sprites and the camera: tags tied to a sprite's edge, the parallax
 * offset, the background chosen by the scene skin, and the camera transition out of the end
 * screen. The simpler tests build their own objects on a runtime from NewRuntime, while the
 * background tests share the race set-up in Skins. In both, a change takes effect when frames are
 * stepped or a notice method is called by hand, and the checks follow directly.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Results;
using VexaRush.Tests.Race.Play;
using VexaRush.UI.Common;
using VexaRush.UI.Figures;

namespace VexaRush.Tests.Ui;

public class SpriteHelperTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    /// <summary>A picture of the given height in world units whose pivot is its centre.</summary>
    private static Sprite Frame(float width, float height) =>
        new(new Texture((int)(width * 100), (int)(height * 100)), pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100);

    [Fact]
    public void A_top_tag_stays_at_its_placement_over_short_frames_and_rides_the_top_edge_of_tall_ones()
    {
        var rt = NewRuntime();
        var body = rt.CreateObject("Body");
        var picture = body.AddComponent<SpriteRenderer>();
        picture.Sprite = Frame(0.5f, 0.4f);
        var tag = rt.CreateObject("Tag");
        // The tag is placed before the constraint's first frame, because this position becomes the
        // lower limit it returns to.
        tag.Transform.Position = new Vector3(0, 0.3f, 0);
        var constraint = tag.AddComponent<SpriteBoundsConstraint>();
        constraint.spriteRenderer = picture;
        constraint.constraintPoint = SpriteBoundsConstraint.ConstraintPoints.TOP;
        rt.Step(0.02f);
        // A frame 0.4 high around a centred pivot has its top at 0.2, below the tag's 0.3, so the
        // tag stays. At 1.0 high the top is 0.5 and carries the tag up.
        Assert.Equal(0.3f, tag.Transform.Position.Y, 4);

        picture.Sprite = Frame(0.5f, 1.0f);
        rt.Step(0.02f);
        Assert.Equal(0.5f, tag.Transform.Position.Y, 4);

        picture.Sprite = Frame(0.5f, 0.4f);
        rt.Step(0.02f);
        // Back at 0.3: the constraint remembers the first placement and does not take the raised
        // position as the new one.
        Assert.Equal(0.3f, tag.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_bottom_left_tag_follows_both_coordinates_of_the_corner()
    {
        var rt = NewRuntime();
        var body = rt.CreateObject("Body");
        body.Transform.Position = new Vector3(2, 1, 0);
        var picture = body.AddComponent<SpriteRenderer>();
        picture.Sprite = Frame(0.4f, 0.4f);
        var tag = rt.CreateObject("Tag");
        tag.Transform.Position = new Vector3(1.9f, 0.9f, 0);
        var constraint = tag.AddComponent<SpriteBoundsConstraint>();
        constraint.spriteRenderer = picture;
        constraint.constraintPoint = SpriteBoundsConstraint.ConstraintPoints.BOTTOM_LEFT;
        rt.Step(0.02f);
        // The corner is the body's (2, 1) less half the frame, 0.2 each way: (1.8, 0.8). With the
        // larger frame half is 0.5, giving (1.5, 0.5).
        Assert.Equal(new Vector2(1.8f, 0.8f), new Vector2(tag.Transform.Position.X, tag.Transform.Position.Y));

        picture.Sprite = Frame(1.0f, 1.0f);
        rt.Step(0.02f);
        Assert.Equal(1.5f, tag.Transform.Position.X, 4);
        Assert.Equal(0.5f, tag.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData("inside the edge and the placement", 0.3f, 0.2f, 0.5f, 0.3f)]
    [InlineData("inside the edge", 0.1f, 0.2f, 0.5f, 0.2f)]
    [InlineData("beyond the placement", 0.9f, 0.2f, 0.5f, 0.5f)]
    [InlineData("beyond both with the edge farther out", 0.9f, 0.7f, 0.5f, 0.7f)]
    public void The_per_axis_rule_keeps_a_coordinate_between_the_edge_and_the_first_placement(string name, float p, float edge, float limit, float expected)
    {
        _ = name;
        // For the positive side the result is the larger of the edge and the smaller of p and
        // limit: p = 0.9, limit 0.5, edge 0.2 gives 0.5, but an edge of 0.7 wins over the limit.
        // Note that the edge goes in first and p third, unlike in the data rows.
        Assert.Equal(expected, SpriteBoundsConstraint.UpdateY(edge, limit, p, positive: true), 4);
        // The negative side must be the exact mirror, so the same rows are run again with each
        // sign turned.
        Assert.Equal(-expected, SpriteBoundsConstraint.UpdateY(-edge, -limit, -p, positive: false), 4);
    }

    [Theory]
    [InlineData("negative is mirrored", -0.2f, 0.2f)]
    [InlineData("above one keeps its fraction", 1.3f, 0.3f)]
    [InlineData("within range unchanged", 0.45f, 0.45f)]
    [InlineData("below minus one", -1.3f, 0.3f)]
    public void Parallax_offsets_wrap_into_the_texture(string name, float raw, float stored)
    {
        _ = name;
        // The sign is dropped and the fraction kept: -1.3 becomes 1.3 and then 0.3. A negative
        // offset is thus mirrored, not wrapped round to 0.7.
        Assert.Equal(stored, VexaSpriteParallax.Wrap(raw), 4);
    }

    [Fact]
    public void The_parallax_scrolls_by_the_cameras_movement_in_view_widths_times_its_speed()
    {
        var rt = NewRuntime();
        var camObject = rt.CreateObject("Camera");
        var camera = camObject.AddComponent<Camera2D>();
        camera.OrthographicSize = 4.5f; // 16 units wide on a 1280x720 screen
        var layer = camObject.CreateChild("Layer");
        var sprite = layer.AddComponent<RaceDisplayScrollingSprite>();
        var parallax = layer.AddComponent<VexaSpriteParallax>();
        parallax.sprite = sprite;
        parallax.speed = new Vector2(0.5f, 0f);
        // This frame runs with the camera still at zero, so the movement below is measured from
        // there.
        rt.Step(0.02f);
        Assert.Equal(16f, parallax.cameraSize.X, 3);

        camObject.Transform.Position = new Vector3(8f, 0, 0);
        rt.Step(0.02f);
        // Moving 8 of 16 units is half a view width; times the speed of 0.5 that makes 0.25.
        Assert.Equal(0.25f, parallax.textureOffset.X, 4);
        Assert.Equal(parallax.textureOffset, sprite.GetVector(VexaSpriteParallax.UV_OFFSET_PROPERTY));
    }

    /// <summary>
    /// A race fixture with three scene skins and a background on the follow camera. Skins, index
    /// and navigator state are all set before the background component is added, so its first frame
    /// already sees them; initial selects which state that is.
    /// </summary>
    private sealed class Skins
    {
        public readonly RaceFixture Fx;
        public readonly VexaBackgroundSkin Background;
        public readonly VexaNavigatorSystem Navigator;
        public readonly GameObject CameraObject;

        public Skins(States initial = States.Gameplay)
        {
            Fx = new RaceFixture((fx, root) => root.CreateChild("Navigator").AddComponent<VexaNavigatorSystem>());
            Navigator = Fx.Systems.GetSystem<VexaNavigatorSystem>()!;
            var looks = new List<VexaSceneSkin>();
            for (int i = 0; i < 3; i++)
            {
                // These objects serve as templates: the tests find the shown background under the
                // camera with a name that only starts with "Back0", and one is destroyed while its
                // template remains usable.
                var back = new GameObject("Back" + i);
                looks.Add(new VexaSceneSkin { name = "Skin" + i, backgroundParallaxes = back });
            }
            Fx.Skins.sceneSkins = looks;
            Fx.Skins.Props.SkinIndex = 0;
            Navigator.Props.value = initial;
            CameraObject = Fx.Camera.followCamera!.GameObject;
            Background = CameraObject.AddComponent<VexaBackgroundSkin>();
            Background.systems = Fx.Systems;
            Fx.Step(1);
        }
    }

    [Fact]
    public void The_background_follows_the_skin_and_goes_when_the_room_returns_to_the_launchpad()
    {
        var s = new Skins();
        Assert.StartsWith("Back0", s.Background.instantiated!.Name);
        Assert.Same(s.CameraObject.Transform, s.Background.instantiated!.Transform.Parent);
        // Kept aside because instantiated will point to the new background after the change, and
        // the old one must be shown to be destroyed.
        var first = s.Background.instantiated;

        s.Fx.Skins.UpdateProps(new VexaSceneSkinProps { SkinIndex = 0 }.ToDictionary(), new VexaSceneSkinProps { SkinIndex = 2 }.ToDictionary());
        s.Fx.Step(1);
        Assert.True(first.IsDestroyed);
        Assert.StartsWith("Back2", s.Background.instantiated!.Name);

        // Called on the background directly with the previous and the new state, so the
        // navigator's own record stays at Gameplay.
        s.Background.OnNavigationUpdated(new VexaRush.Net.EnumProps<States>(States.Gameplay), new VexaRush.Net.EnumProps<States>(States.Home));
        s.Fx.Step(1);
        Assert.Null(s.Background.instantiated);

        // The next race may keep the same skin (no skin notice): leaving the launchpad shows it again.
        s.Background.OnNavigationUpdated(new VexaRush.Net.EnumProps<States>(States.Home), new VexaRush.Net.EnumProps<States>(States.Matchmaking));
        Assert.StartsWith("Back2", s.Background.instantiated!.Name);
    }

    [Fact]
    public void The_first_navigation_notice_after_enabling_never_removes_the_background()
    {
        // Made while the room shows the launchpad: the notice on enabling (from an empty record) keeps it.
        var s = new Skins(States.Home);
        Assert.NotNull(s.Background.instantiated);
        // Two more frames give a late removal the chance to show itself before the check.
        s.Fx.Step(2);
        Assert.False(s.Background.instantiated!.IsDestroyed);
    }

    [Fact]
    public void A_return_to_the_launchpad_while_the_background_was_disabled_still_removes_it()
    {
        var s = new Skins();
        Assert.NotNull(s.Background.instantiated);
        // The end screen disables the background; the room goes back to the launchpad meanwhile.
        s.Background.Enabled = false;
        s.Navigator.UpdateProps(new VexaRush.Net.EnumProps<States>(States.EndScreen).ToDictionary(),
            new VexaRush.Net.EnumProps<States>(States.Home).ToDictionary());
        s.Background.Enabled = true;
        s.Fx.Step(1);
        // Accepts a cleared reference or a destroyed object, as either means the background is
        // gone from the scene. Unlike the test before, this background was made during Gameplay,
        // so finding Home on enabling counts as a return.
        Assert.True(s.Background.instantiated == null || s.Background.instantiated.IsDestroyed);
    }

    [Fact]
    public void Leaving_the_end_screen_waits_for_a_camera_transition_still_running_instead_of_hanging()
    {
        var rt = NewRuntime();
        var camObject = rt.CreateObject("Transition");
        var controller = camObject.AddComponent<VexaCameraTransitionController>();
        var screen = rt.CreateObject("EndScreen");
        var transition = screen.AddComponent<VexaEndScreenStateTransition>();
        transition.cameraTransitionController = controller;
        rt.Step(0.02f);

        int coveredEarlier = 0;
        // Starts an unrelated transition first, so the controller is busy when the end screen asks
        // to leave. The counter records how often this one's cover callback runs.
        controller.TransitionToGame(() => coveredEarlier++, null);
        var routine = rt.Routines.Start(transition.TransitionOut(), transition);
        rt.Step(0.02f);
        // Still waiting: the routine may not finish on a transition that is not its own.
        Assert.True(transition.IsInTransition);

        // The earlier transition covers and completes; only then is this one asked for, and it ends at its cover.
        controller.OnEnteredSafeViewEvent();
        controller.OnCompletedTransition();
        rt.Step(0.02f);
        Assert.True(controller.IsInTransition);
        Assert.True(transition.IsInTransition);
        // The animation's events are raised by hand. This second cover ends the end screen's
        // transition without a completed event, and the final count of 1 shows that the earlier
        // callback was not run again.
        controller.OnEnteredSafeViewEvent();
        rt.Step(0.02f);
        Assert.False(transition.IsInTransition);
        Assert.True(routine.IsDone);
        Assert.Equal(1, coveredEarlier);
    }
}
