/*
 * Shows the local player's figure and plays its two motions, the take-off and the hop out of the
 * capsule. Both go through Play, which keeps a single motion routine because each one writes the
 * Transform. The routines also set crouch and flame, which Emit passes to ShapeRunnerPicture
 * together with the colour and the ready tag. Awake records the resting position that Reset
 * returns to and that the shadow's height is taken from.
 */
using System.Collections;
using System.Numerics;
using Common.ReactiveNetworking;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;

namespace VexaRush;

/// <summary>
/// The local player's figure on the launchpad, drawn from shapes in the player's colour: it idles beside the
/// capsule with its ready tag, crouches and rockets up out of view when a race starts, and hops out of the
/// capsule after a character change.
/// </summary>
public sealed class ShapeLocalRunner : Renderer, IVexaUILocalRunnerObject
{
    public const float READY_TAG_TURN_OFF_WAIT_TIME = 0.5f;
    /// <summary>Crouch before take-off, then the climb to <see cref="flyOffLocalPos"/>.</summary>
    public float crouchTime = 0.35f, climbTime = 0.9f;
    public float capsuleExitTime = 0.6f, exitJumpPower = 1.0f;
    public Vector3 startingLocalPos, flyOffLocalPos = new(1.5f, 9f, 0f);
    public float scale = 1.15f;
    public SystemsContainer? systems;
    public Func<GameUser, Color>? colorOf;

    /// <summary>
    /// readyTagEnabled is the take-off's veto on the tag; whether the player is ready is asked
    /// separately in ShowsReady.
    /// </summary>
    private bool visible = true, readyTagEnabled = true, inStartGame;
    private float crouch, flame, readyPop;
    private Routine? motion;
    private VexaReactiveNetworkingSystem? networking;
    private VexaRunnerPropsSystem? runners;

    public bool IsInStartGameAnimTransition => inStartGame;
    public float StartGameAnimLength => crouchTime + climbTime;

    protected override void Awake()
    {
        // The figure must already stand at its resting place here, since Reset and the shadow rely
        // on this value.
        startingLocalPos = Transform.LocalPosition;
        var c = systems ??= SystemsContainer.For(Runtime);
        networking = c.GetSystem<VexaReactiveNetworkingSystem>();
        runners = c.GetSystem<VexaRunnerPropsSystem>();
    }

    /// <summary>The record decides the colour; a chosen skin shows at once, before the master's echo.</summary>
    public void SetCharacterSkin(string characterId, int skinIndex) => chosenSkin = skinIndex;
    /// <summary>
    /// Skin index picked locally, null until the first choice; Emit uses it while the runner record
    /// still holds another index.
    /// </summary>
    private int? chosenSkin;

    public void BeginStartGameAnimTransition()
    {
        // Runs beside the motion routine, so the tag goes at 0.5 s, which with the default times
        // is 0.15 s into the climb.
        StartRoutine(TurnOffReadyTag());
        inStartGame = true;
        Play(StartGame(() =>
        {
            // Runs once the climb is over, 1.25 s after the start by default. Position and flame
            // keep their final values until Reset.
            readyTagEnabled = true;
            inStartGame = false;
        }));
    }

    private IEnumerator TurnOffReadyTag()
    {
        yield return new WaitForSeconds(READY_TAG_TURN_OFF_WAIT_TIME);
        readyTagEnabled = false;
    }

    private IEnumerator StartGame(Action done)
    {
        float t = 0;
        while (t < crouchTime)
        {
            t += Runtime.Time.DeltaTime;
            crouch = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, t / crouchTime));
            yield return null;
        }
        // Both start and target are local positions, so the climb follows the parent if it moves.
        var from = Transform.LocalPosition;
        t = 0;
        while (t < climbTime)
        {
            t += Runtime.Time.DeltaTime;
            float k = Math.Min(1f, t / climbTime);
            // The crouch is released over the first quarter of the climb and the flame is full
            // after a fifth. At k = 0.1 the crouch is 0.6 and the flame 0.5.
            crouch = Math.Max(0f, 1f - k * 4f);
            flame = Math.Min(1f, k * 5f);
            Transform.LocalPosition = Vector3.Lerp(from, flyOffLocalPos, Easing.Evaluate(Ease.InQuad, k));
            yield return null;
        }
        done();
    }

    public void ExitCapsule(Vector3 capsulePos, Action? callback)
    {
        // The figure lands where it stands at the call, so this is read before Hop starts to move
        // it. Call it while the figure is at its place.
        var end = Transform.Position;
        Play(Hop(capsulePos, end, callback));
    }

    private IEnumerator Hop(Vector3 from, Vector3 to, Action? callback)
    {
        float t = 0;
        while (t < capsuleExitTime)
        {
            t += Runtime.Time.DeltaTime;
            float k = Math.Min(1f, t / capsuleExitTime);
            float e = Easing.Evaluate(Ease.InSine, k);
            // The term 4k(1 - k) is 0 at both ends and 1 at k = 0.5, so exitJumpPower is the arc's
            // added height in world units. The path itself is eased and only about 29% covered at
            // that moment.
            Transform.Position = Vector3.Lerp(from, to, e) + new Vector3(0, exitJumpPower * 4f * k * (1f - k), 0);
            yield return null;
        }
        // Puts the figure at its target even when capsuleExitTime is zero and the loop never runs.
        Transform.Position = to;
        callback?.Invoke();
    }

    private void Play(IEnumerator body)
    {
        if (motion is { IsDone: false }) motion.Stop();
        motion = StartRoutine(body);
    }

    public void Show() => visible = true;
    public void Hide() => visible = false;

    public void Reset()
    {
        // Stopped first, or a running motion would overwrite the position restored below on its
        // next frame.
        if (motion is { IsDone: false }) motion.Stop();
        inStartGame = false;
        readyTagEnabled = true;
        crouch = flame = 0;
        Transform.LocalPosition = startingLocalPos;
    }

    private bool ShowsReady()
    {
        // A player alone in the party gets no tag, ready or not.
        if (networking == null || runners == null || networking.PartyUsers.Count < 2 || !readyTagEnabled) return false;
        return runners.IsPlayerReady(networking.LocalUser);
    }

    protected override void Update()
    {
        float target = ShowsReady() ? 1f : 0f;
        readyPop += (target - readyPop) * Math.Min(1f, Runtime.Time.DeltaTime * 12f);
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        if (!visible) return;
        var p = Transform.Position;
        var feet = new Vector2(p.X, p.Y);
        var user = networking?.LocalUser;
        // A local choice wins while the record differs from it; once they match, colorOf decides.
        // Without a user or colorOf, palette entry 0 is used.
        var color = chosenSkin is { } skin && colorOf != null && user != null && runners?.GetSkinIndex(user) != skin
            ? Scenes.RunnerPalette.Get(skin)
            : user != null && colorOf != null ? colorOf(user) : Scenes.RunnerPalette.Get(0);
        // World height of the resting place, not of the figure, so the shadow stays on the ground
        // during the climb.
        float ground = startingLocalPos.Y + (Transform.Parent?.Position.Y ?? 0);
        ShapeRunnerPicture.Draw(ctx, list, feet, scale, color, ctx.Runtime.Time.Time, crouch, flame, ground);
        ShapeRunnerPicture.ReadyTag(ctx, list, feet + new Vector2(0, ShapeRunnerPicture.BODY.Y * scale), scale, readyPop);
    }
}
