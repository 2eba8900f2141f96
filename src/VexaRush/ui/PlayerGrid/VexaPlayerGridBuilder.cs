/*
 * Assembles the grid in code and wires its components to each other. Build keeps the container
 * inactive while it adds the layout, the layout handler, the slots and the grid, then activates it
 * once the references are set. In each slot the parts meet at one AnimationController:
 * VexaPlayerGridAvatar writes its bool parameters, VexaPlayerGridSlotLook turns them into colours
 * and scale, and the controller's own transitions play the joining pop. Sizes set here are
 * starting values, since the handler and the slot's resize change cells, portrait and name later.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.UI.Common;

namespace VexaRush.UI.PlayerGrid;

/// <summary>
/// Builds the player grid under a UI parent: eight slots in a <see cref="CustomGridLayout"/> whose cells follow the
/// layout table (one centred row for up to four, two rows for five to eight), each slot a card with a portrait, a
/// name, a ready tag and an empty place that invites. The launchpad places the returned grid's rectangle.
/// </summary>
public static class VexaPlayerGridBuilder
{
    /// <summary>
    /// Both layout tables end at eight players; a higher count would match no entry and leave the
    /// grid's last layout in place, so raise them together.
    /// </summary>
    public const int SLOT_COUNT = 8;
    private const string EMPTY_STATE = "PlayerAvatar-Empty";

    /// <summary>The layout table: cells, gaps and row alignment by the number of slots shown.</summary>
    public static PlayerLayout[] CreateLayouts() => new[]
    {
        new PlayerLayout
        {
            // The alignment list holds one entry per row: one for a single row of four, two for
            // the two rows below.
            MinPlayers = 1, MaxPlayers = 4, CellSize = new Vector2(150, 186), Spacing = new Vector2(16, 0), ConstraintCount = 4,
            childAlignmentPerRow = new List<TextAnchor> { TextAnchor.UpperCenter },
        },
        new PlayerLayout
        {
            MinPlayers = 5, MaxPlayers = 8, CellSize = new Vector2(120, 150), Spacing = new Vector2(12, 12), ConstraintCount = 4,
            childAlignmentPerRow = new List<TextAnchor> { TextAnchor.UpperCenter, TextAnchor.UpperCenter },
        },
    };

    /// <summary>The small grid of a screen corner: every slot a little card, two rows of four at most.</summary>
    public static PlayerLayout[] CreateCompactLayouts() => new[]
    {
        new PlayerLayout
        {
            // One entry covers all counts, so the cells keep their size as slots appear. A full
            // grid takes 4 × 72 + 3 × 6 = 306 by 2 × 90 + 6 = 186.
            MinPlayers = 1, MaxPlayers = 8, CellSize = new Vector2(72, 90), Spacing = new Vector2(6, 6), ConstraintCount = 4,
            childAlignmentPerRow = new List<TextAnchor> { TextAnchor.UpperLeft, TextAnchor.UpperLeft },
        },
    };

    public static VexaPlayerGrid Build(Component parent, SystemsContainer systems, string name = "PlayerGrid", bool compact = false)
    {
        var container = UIFactory.Rect(parent, name);
        // Holds either full layout: four slots take 4 × 150 + 3 × 16 = 648 by 186, and eight take
        // 4 × 120 + 3 × 12 = 516 by 2 × 150 + 12 = 312. Larger cells or gaps need a larger
        // container.
        container.SizeDelta = new Vector2(660, 320);
        // Inactive until the end of Build, so that components do not start running with their
        // references unset.
        container.GameObject.SetActive(false);
        var layout = container.GameObject.AddComponent<CustomGridLayout>();
        layout.constraint = CustomGridLayout.Constraint.FixedColumnCount;
        layout.constraintCount = 4;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var handler = container.GameObject.AddComponent<VexaPlayerGridLayoutHandler>();
        handler.videoLayouts = compact ? CreateCompactLayouts() : CreateLayouts();
        if (compact) layout.ChildAlignment = TextAnchor.UpperLeft;
        handler.gridLayout = layout;

        var slots = new VexaPlayerGridAvatar[SLOT_COUNT];
        // Slots are made direct children of the container because the handler counts its active
        // children to choose a layout.
        for (int i = 0; i < SLOT_COUNT; i++) slots[i] = BuildSlot(container, systems, i, compact);

        var grid = container.GameObject.AddComponent<VexaPlayerGrid>();
        grid.systems = systems;
        grid.playerGridLayoutHandler = handler;
        grid.playerGridAvatars = slots;
        container.GameObject.SetActive(true);
        return grid;
    }

    private static VexaPlayerGridAvatar BuildSlot(UIRect container, SystemsContainer systems, int index, bool compact)
    {
        float picture = compact ? 56 : 120;
        var theme = UITheme.Default;
        var card = UIFactory.Panel(container, "Slot" + index, theme.PanelRaised, compact ? 14 : 20);
        var slotRect = card.RectTransform;
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.ClickSound = null;

        // The empty place: a ring with a plus, where a friend would stand.
        var empty = UIFactory.Panel(card, "Empty", new Color(255, 255, 255, 14), picture / 2f);
        // Decoration must not catch the pointer, or it would cover the card that carries the
        // button.
        empty.RaycastTarget = false;
        empty.OutlineColor = new Color(255, 255, 255, 90);
        empty.OutlineWidth = 3;
        empty.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, compact ? 5 : 8), new Vector2(picture, picture));
        var plus = UIFactory.Label(empty, "+", picture * 0.46f, new Color(255, 255, 255, 150), TextAlign.Center, TextFont.Bold, "Plus");
        plus.RectTransform.Stretch();

        var avatar = VexaAvatar.Create(card, picture, systems);
        var avatarRect = avatar.GetComponent<UIRect>()!;
        // Same anchor, offset and size as the empty ring, so one replaces the other in place;
        // change both together.
        avatarRect.Anchor(new Vector2(0.5f, 0f), new Vector2(0, compact ? 5 : 8), new Vector2(picture, picture));
        // Keep the empty ring the same size as the portrait it stands for.
        var sizer = empty.GameObject.AddComponent<VexaMatchSize>();
        sizer.source = avatarRect;

        var nameLabel = UIFactory.Label(card, "", compact ? 12 : 20, theme.Text, TextAlign.Center, TextFont.Bold, "Name");
        nameLabel.MinFontSize = 12;
        nameLabel.Ellipsis = true;
        // Anchored along the card's bottom edge and stretched across it, so the width in SizeDelta
        // is relative: -6 makes the name 6 narrower than the card, 144 in a 150 cell. The height
        // is a starting value that the slot's Resize replaces.
        nameLabel.RectTransform.AnchorMin = new Vector2(0, 1);
        nameLabel.RectTransform.AnchorMax = new Vector2(1, 1);
        nameLabel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        nameLabel.RectTransform.AnchoredPosition = new Vector2(0, -4);
        nameLabel.RectTransform.SizeDelta = new Vector2(-6, compact ? 20 : 44);

        var tag = UIFactory.Panel(card, "ReadyTag", new Color(46, 204, 134), 11);
        tag.RaycastTarget = false;
        // Offsets grow downwards here, so -10 lets the tag stick out over the card's top edge.
        tag.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, -10), compact ? new Vector2(60, 18) : new Vector2(84, 24));
        var tagText = UIFactory.Label(tag, "READY", compact ? 11 : 14, Color.White, TextAlign.Center, TextFont.Bold, "Text");
        tagText.RectTransform.Stretch();
        // Hidden until VexaPlayerGridSlotLook finds the slot both joined and ready.
        tag.GameObject.SetActive(false);

        var animator = card.GameObject.AddComponent<AnimationController>();
        // Keeps the pop running when game time is slowed or paused, in line with the slot look,
        // which also counts unscaled time.
        animator.UseUnscaledTime = true;
        foreach (var key in new[] { VexaPlayerGridAvatar.PLAYER_JOINED_ANIM_BOOL_KEY, VexaPlayerGridAvatar.SHOULD_PULSE_ANIM_BOOL_KEY, VexaPlayerGridAvatar.PLAYER_READY_ANIM_BOOL_KEY, VexaPlayerGridAvatar.IS_LOCAL_PLAYER_ANIM_BOOL_KEY })
            animator.AddParameter(key, ParameterType.Bool);
        // Has no tracks: it moves nothing and is just the state to wait in until the joined flag
        // is set.
        animator.AddState(EMPTY_STATE, new AnimationClip(EMPTY_STATE, 0.1f, loop: true));
        // Popping in: the portrait grows from small to its size.
        var joined = new AnimationClip(VexaPlayerGridAvatar.PLAYER_JOINED_ANIMATION_STATE_NAME_KEY, 0.3f)
            .AddTrack((t, v) => avatarRect.LocalScale = new Vector2(v, v), 0.5f, 1f, 0f, 0.3f, Ease.OutBack);
        // The track scales from 0.5 to 1 over 0.3 seconds, and OutBack passes 1 briefly before
        // settling. The state name must match the one SetJoinedStateImmediate plays.
        animator.AddState(VexaPlayerGridAvatar.PLAYER_JOINED_ANIMATION_STATE_NAME_KEY, joined);
        animator.AddTransition(EMPTY_STATE, VexaPlayerGridAvatar.PLAYER_JOINED_ANIMATION_STATE_NAME_KEY).WhenBool(VexaPlayerGridAvatar.PLAYER_JOINED_ANIM_BOOL_KEY, true);
        // The way back is needed for the slot to be reused: without it the next player to join
        // would get no pop.
        animator.AddTransition(VexaPlayerGridAvatar.PLAYER_JOINED_ANIMATION_STATE_NAME_KEY, EMPTY_STATE).WhenBool(VexaPlayerGridAvatar.PLAYER_JOINED_ANIM_BOOL_KEY, false);
        animator.DefaultState = EMPTY_STATE;

        var look = card.GameObject.AddComponent<VexaPlayerGridSlotLook>();
        look.animator = animator;
        look.card = card;
        look.emptyPicture = empty.RectTransform;
        look.readyTag = tag;

        var slot = card.GameObject.AddComponent<VexaPlayerGridAvatar>();
        slot.systems = systems;
        slot.avatar = avatar;
        slot.nameText = nameLabel;
        slot.slotRect = slotRect;
        slot.avatarRect = avatarRect;
        slot.nameRect = nameLabel.RectTransform;
        slot.defaultAvatarObject = empty.GameObject;
        slot.animator = animator;
        slot.button = button;
        slot.contentTopPadding = 8;
        // Compact slots use 56 for both heights, so the player count does not alter their
        // portrait. Full slots shrink from 120 to 92 to fit the lower cells of two rows.
        slot.fourPlayerAvatarHeight = compact ? picture : 120;
        slot.eightPlayerAvatarHeight = compact ? picture : 92;
        // Covers the name's lift of 4 from the bottom edge and leaves 2 between picture and name.
        slot.borderSize = 6;
        return slot;
    }
}
