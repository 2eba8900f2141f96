/*
 * Shows a capsule whose door runs through a cycle of closed, opening, open and closing. Create
 * puts the renderer, the animation controller and this component on one object; after that, Open
 * and Close only set a flag and the controller's bool, and the transitions do the rest.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Game.Launchpad;

namespace VexaRush.UI.Figures;

/// <summary>The launch capsule the local figure steps out of: its door opens and closes through its animation.</summary>
public sealed class VexaUICapsule : Component, IVexaUICapsule
{
    public const string DOOR_OPEN_ANIM_BOOL_KEY = "DoorOpen";
    private const string CLOSED = "Closed", OPENING = "Opening", OPEN = "Open", CLOSING = "Closing";

    /// <summary>Where the figure steps out, from the capsule's position: the foot of the door.</summary>
    public Vector3 doorPos = new(0f, -0.95f, 0f);
    public AnimationController? animator;
    private bool isOpen;

    /// <summary>
    /// Worked out on each read, so it follows a moving capsule; the offset is neither scaled nor
    /// rotated. A capsule at (2, 3, 0) with the default offset gives (2, 2.05, 0).
    /// </summary>
    public Vector3 DoorPos => Transform.Position + doorPos;
    public bool IsOpen => isOpen;

    public void Open()
    {
        // Changes at once, while the door is still moving, so IsOpen tells what was last asked for
        // and not what is drawn.
        isOpen = true;
        animator?.SetBool(DOOR_OPEN_ANIM_BOOL_KEY, true);
    }

    public void Close()
    {
        isOpen = false;
        animator?.SetBool(DOOR_OPEN_ANIM_BOOL_KEY, false);
    }

    /// <summary>A capsule on an object: its picture and the door's four states.</summary>
    public static VexaUICapsule Create(GameObject obj, int sortingOrder)
    {
        var frames = LaunchpadCapsuleArt.DoorFrames;
        var renderer = obj.AddComponent<SpriteRenderer>();
        // Needs at least one door frame: the first is the closed door, the last the open one.
        renderer.Sprite = frames[0];
        renderer.SortingOrder = sortingOrder;
        var animator = obj.AddComponent<AnimationController>();
        animator.AddParameter(DOOR_OPEN_ANIM_BOOL_KEY, ParameterType.Bool);
        const float fps = 14f;
        animator.AddState(CLOSED, new AnimationClip(CLOSED, 0.1f, loop: true).WithFrames(new[] { frames[0] }, fps));
        animator.AddState(OPENING, new AnimationClip(OPENING).WithFrames(frames.ToArray(), fps));
        animator.AddState(OPEN, new AnimationClip(OPEN, 0.1f, loop: true).WithFrames(new[] { frames[^1] }, fps));
        animator.AddState(CLOSING, new AnimationClip(CLOSING).WithFrames(frames.Reverse().ToArray(), fps));
        animator.AddTransition(CLOSED, OPENING).WhenBool(DOOR_OPEN_ANIM_BOOL_KEY, true);
        // Moving states end only when their clip does. A Close during opening therefore lets the
        // door open fully, and then the open state sees false and starts closing.
        animator.AddTransition(OPENING, OPEN).AfterExitTime(1f);
        animator.AddTransition(OPEN, CLOSING).WhenBool(DOOR_OPEN_ANIM_BOOL_KEY, false);
        animator.AddTransition(CLOSING, CLOSED).AfterExitTime(1f);
        animator.DefaultState = CLOSED;
        var capsule = obj.AddComponent<VexaUICapsule>();
        capsule.animator = animator;
        return capsule;
    }
}
