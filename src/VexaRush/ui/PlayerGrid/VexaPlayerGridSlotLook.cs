/*
 * Redraws the card, tag and empty ring each frame from the animator's flags, which
 * VexaPlayerGridAvatar sets. It keeps no state but a clock, so a changed flag shows on the next
 * Update.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;

namespace VexaRush.UI.PlayerGrid;

/// <summary>
/// Plays a grid slot's animation parameters: the empty place breathes while "ShouldPulse", the card lights green
/// with a ready tag while "PlayerIsReady", and the local player's card carries a gold edge.
/// </summary>
public sealed class VexaPlayerGridSlotLook : Component
{
    public AnimationController? animator;
    public Image? card;
    public UIRect? emptyPicture;
    public Image? readyTag;

    public Color cardColor = new(38, 45, 76, 230);
    public Color readyColor = new(46, 204, 134);
    public Color localColor = new(255, 200, 60);

    private float time;

    protected override void Update()
    {
        if (animator == null) return;
        time += Runtime.Time.UnscaledDeltaTime;
        bool joined = animator.GetBool(VexaPlayerGridAvatar.PLAYER_JOINED_ANIM_BOOL_KEY);
        // Ready and local count only with a player present, and the pulse only without one, so a
        // leftover flag cannot light the wrong look.
        bool ready = joined && animator.GetBool(VexaPlayerGridAvatar.PLAYER_READY_ANIM_BOOL_KEY);
        bool local = joined && animator.GetBool(VexaPlayerGridAvatar.IS_LOCAL_PLAYER_ANIM_BOOL_KEY);
        bool pulse = !joined && animator.GetBool(VexaPlayerGridAvatar.SHOULD_PULSE_ANIM_BOOL_KEY);
        if (card != null)
        {
            card.Color = joined ? cardColor : cardColor.WithAlpha(0.45f);
            // Ready outranks local: a ready local player gets the green edge, not the gold.
            card.OutlineColor = ready ? readyColor : local ? localColor : new Color(255, 255, 255, joined ? (byte)40 : (byte)25);
            card.OutlineWidth = ready || local ? 3f : 2f;
        }
        if (readyTag != null) readyTag.GameObject.SetActive(ready);
        if (emptyPicture != null)
        {
            // Swings between 0.92 and 1.08 about every 1.26 seconds (2π / 5); the ring's alpha
            // follows the same sine from 60 to 240, within a byte.
            float s = pulse ? 1f + 0.08f * MathF.Sin(time * 5f) : 1f;
            emptyPicture.LocalScale = new Vector2(s, s);
            if (emptyPicture.GetComponent<Image>() is { } ring) ring.OutlineColor = pulse ? new Color(255, 255, 255, (byte)(150 + 90 * MathF.Sin(time * 5f))) : new Color(255, 255, 255, 90);
        }
    }
}
