/*
 * Builds the race HUD in code, with no scene asset behind it. Build switches the screen object
 * off, makes one canvas, calls a private helper for each larger widget, and then hands the
 * returned components to a VexaGameplayState before restoring the screen's active flag. The
 * helpers keep no state and share only their arguments, so the wiring between widgets happens in
 * Build. Anchors run from 0 at the top or left to 1 at the bottom or right, and a negative y
 * offset moves an element up.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.PowerUps;
using VexaRush.Race.Display;
using VexaRush.UI.Controls;

namespace VexaRush.Race.Play;

/// <summary>
/// Builds the race screen's objects on a screen object: the distance meter across the top, the placement medal,
/// the start countdown, the power-up slot with the icon that flies to it, the controls hint and the spectating banner,
/// wired into a <see cref="VexaGameplayState"/>; the power-up system is given the flight.
/// Every picture is drawn without taking the pointer, so that a tap anywhere but the power-up slot is a jump.
/// </summary>
public static class VexaGameplayScreenBuilder
{
    public const int CANVAS_ORDER = 20;
    /// <summary>
    /// How many runner markers BuildMeter makes in advance. Nothing here adds more later, so this
    /// is the full supply the meter is handed.
    /// </summary>
    public const int MARKERS = 8;
    /// <summary>
    /// The width also sets the meter root's width (700 + 80 = 780) and the start and finish points
    /// (-350 and 350), so these follow a change made here.
    /// </summary>
    public static readonly Vector2 METER_SIZE = new(700, 14);

    public const string CONTROLS_HINT = "SPACE / CLICK  jump     X / SHIFT  power-up";

    /// <summary>
    /// Without art a default RaceDisplayArt is created; a missing icon or warning sprite is passed
    /// on as null and its image is still built. Returns the state with its references already set.
    /// </summary>
    public static VexaGameplayState Build(GameObject screen, SystemsContainer systems, RaceDisplayArt? art = null, Sprite? flyingIcon = null,
        Sprite? missileWarning = null)
    {
        art ??= new RaceDisplayArt();
        // Remembered so that a screen passed in inactive is returned inactive; its components then
        // wake only when the caller activates it.
        bool wasActive = screen.ActiveSelf;
        // Wires every field before any component wakes.
        screen.SetActive(false);

        var canvasObject = screen.CreateChild("PixelSurface");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;

        var meter = BuildMeter(canvas, systems, art);
        // Parent of the badge, power-up button, controls hint and missile warnings, so toggling
        // this one object toggles them together. The meter, box flight, countdown and spectating
        // banner hang on the canvas instead and stay unaffected.
        var inGame = UIFactory.Rect(canvas, "InGameUI");
        inGame.Stretch();
        var badge = BuildBadge(inGame, art);
        var button = RaceDisplayPowerUpButton.Create(inGame);
        // The pad has its own power-up button; a focus stop here would let the jump button fire it.
        if (button.button != null) button.button.Navigable = false;
        var hint = UIFactory.Label(inGame, CONTROLS_HINT, 18, new Color(255, 255, 255, 215), TextAlign.Center, TextFont.Bold, "ControlsHint");
        hint.GameObject.AddComponent<VexaRaceControlsHint>().label = hint;
        hint.OutlineColor = new Color(20, 22, 48, 200);
        hint.RaycastTarget = false;
        hint.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(620, 28));
        var tweener = BuildBoxFlight(canvas, button, flyingIcon);
        var indicators = BuildMissileIndicators(inGame, missileWarning);
        // Looked up once, so the power-up system must already be in the container when Build runs.
        // Without it the flight layer and the warnings still exist on the canvas, but no system is
        // given them.
        if (systems.GetSystem<VexaPowerUpSystem>() is { } powerUps)
        {
            powerUps.powerUpTweener = tweener;
            powerUps.missileIndicators = indicators;
        }
        var spectating = BuildSpectatingBanner(canvas, systems);

        // Starts with empty text, so nothing is readable until something writes to it through the
        // state's countdownLabel.
        var countdown = UIFactory.Label(canvas, "", 150, Color.White, TextAlign.Center, TextFont.Bold, "Countdown");
        countdown.OutlineColor = new Color(20, 22, 48, 220);
        countdown.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 200));

        var names = screen.CreateChild("NameTags").AddComponent<VexaRunnerNameViewManager>();

        var transition = screen.AddComponent<VexaGameplayStateTransition>();
        transition.systems = systems;
        var state = screen.AddComponent<VexaGameplayState>();
        state.systems = systems;
        state.gameplayStateTransition = transition;
        state.placementIndicator = badge;
        state.distanceMeter = meter;
        state.inGameUI = inGame.GameObject;
        state.spectatingUI = spectating;
        state.powerUpButton = button;
        state.runnerNameViewManager = names;
        state.countdownLabel = countdown;
        // Hidden by its own flag, so reactivating the screen below does not bring the banner up
        // with it.
        spectating.SetActive(false);

        screen.SetActive(wasActive);
        return state;
    }

    /// <summary>The icon that flies from a collected box to the power-up slot, above everything else on the canvas.</summary>
    private static VexaPowerUpBoxTweener BuildBoxFlight(Canvas canvas, RaceDisplayPowerUpButton button, Sprite? icon)
    {
        var layer = UIFactory.Rect(canvas, "BoxFlight");
        layer.Stretch();
        var image = UIFactory.Panel(layer, "FlyingIcon", Color.White, 0);
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Anchor(new Vector2(0f, 0f), Vector2.Zero, new Vector2(72, 72));
        // Only the image is hidden. The tweener sits on the layer, which stays active, so it does
        // not go to sleep along with the icon it moves.
        image.GameObject.SetActive(false);
        var tweener = layer.GameObject.AddComponent<VexaPowerUpBoxTweener>();
        tweener.objectToTween = image.RectTransform;
        tweener.tweenEndTarget = button.GetComponent<UIRect>();
        tweener.animateDuration = 0.6f;
        return tweener;
    }

    /// <summary>The left edge's warnings of missiles coming from behind, under the in-race interface.</summary>
    private static VexaMissileIndicatorManager BuildMissileIndicators(UIRect parent, Sprite? warning)
    {
        var layer = UIFactory.Rect(parent, "MissileIndicators");
        layer.Stretch();
        var template = new GameObject("MissileIndicator");
        // The template has no parent, so the switched-off screen does not cover it. Turning it off
        // before adding components keeps VexaMissileIndicator from waking on the template itself.
        template.SetActive(false);
        template.AddComponent<UIRect>().SizeDelta = new Vector2(64, 64);
        var image = template.AddComponent<Image>();
        image.Sprite = warning;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        template.AddComponent<VexaMissileIndicator>();
        var manager = layer.GameObject.AddComponent<VexaMissileIndicatorManager>();
        manager.indicatorTemplate = template;
        // This layer is stretched over inGameUI, which is stretched over the canvas, so its rect
        // covers the same area as the canvas.
        manager.canvasRect = layer;
        return manager;
    }

    private static VexaDistanceMeter BuildMeter(Canvas canvas, SystemsContainer systems, RaceDisplayArt art)
    {
        var root = UIFactory.Rect(canvas, "DistanceMeter");
        root.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(METER_SIZE.X + 80, 60));
        var track = UIFactory.Panel(root, "Track", new Color(20, 24, 52, 190), 7);
        track.RaycastTarget = false;
        track.OutlineColor = new Color(255, 255, 255, 160);
        track.OutlineWidth = 2;
        track.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 16), METER_SIZE);
        var flag = UIFactory.Panel(root, "FinishFlag", Color.White, 3);
        flag.RaycastTarget = false;
        // The root reaches 390 to the right of centre, so the inset of 36 puts the flag's anchor
        // point at 354, beside the finish point at 350. Changing the root's 80 of extra width
        // means adjusting this inset too.
        flag.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-36, 16), new Vector2(8, 30));

        var meter = root.GameObject.AddComponent<VexaDistanceMeter>();
        meter.systems = systems;
        float half = METER_SIZE.X / 2f;
        // Start and finish are zero-sized rects used purely as positions: the two ends of the
        // track, 20 above its centre line (-4 against 16).
        meter.start = UIFactory.Rect(root, "Start").Anchor(new Vector2(0.5f, 0.5f), new Vector2(-half, -4), Vector2.Zero);
        meter.finish = UIFactory.Rect(root, "Finish").Anchor(new Vector2(0.5f, 0.5f), new Vector2(half, -4), Vector2.Zero);
        for (int i = 0; i < MARKERS; i++) meter.indicators.Add(BuildMarker(root, systems, art, i));
        return meter;
    }

    private static VexaDistanceMarker BuildMarker(UIRect parent, SystemsContainer systems, RaceDisplayArt art, int index)
    {
        var rect = UIFactory.Rect(parent, "Marker" + index).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 60));
        var pin = UIFactory.Panel(rect, "Pin", Color.White, 0);
        pin.Sprite = art.MarkerPin;
        pin.RaycastTarget = false;
        pin.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(16, 12));
        var avatar = VexaAvatar.Create(rect, 40, systems);
        avatar.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(40, 40));
        var ring = UIFactory.Panel(rect, "Ring", Color.White, 0);
        ring.Sprite = art.AvatarRing;
        ring.RaycastTarget = false;
        // The ring is 46 wide around a 40 avatar, so the offset of -3 leaves an even rim of 3 on
        // each side.
        ring.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, -3), new Vector2(46, 46));

        var marker = rect.GameObject.AddComponent<VexaDistanceMarker>();
        marker.systems = systems;
        marker.avatar = avatar;
        marker.avatarBorder = ring;
        marker.positionMarker = pin;
        // Both configs use the same ring and pin sprites; the local player's marker stands out
        // only by its larger scale and gold tint.
        marker.localUserConfig = new VexaDistanceMarker.MarkerConfig
        {
            scale = new Vector2(1.25f, 1.25f),
            avatarBorder = art.AvatarRing,
            marker = art.MarkerPin,
            tint = RaceDisplayArt.Gold,
        };
        marker.otherUserConfig = new VexaDistanceMarker.MarkerConfig
        {
            scale = Vector2.One,
            avatarBorder = art.AvatarRing,
            marker = art.MarkerPin,
            tint = new Color(255, 255, 255, 220),
        };
        // No user is assigned here, so each marker stays hidden until it is activated for a
        // runner.
        rect.GameObject.SetActive(false);
        return marker;
    }

    private static VexaPlacementIndicator BuildBadge(UIRect parent, RaceDisplayArt art)
    {
        var image = UIFactory.Panel(parent, "PlacementBadge", Color.White, 0);
        image.RaycastTarget = false;
        image.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(28, 24), new Vector2(112, 112));
        // Needs at least one placement sprite, since an empty set would throw here. The first one
        // shows until the indicator replaces it.
        image.Sprite = art.PlacementSprites[0];
        var text = UIFactory.Label(image, "", 40, RaceDisplayArt.Ink, TextAlign.Center, TextFont.Bold, "Place");
        text.RectTransform.Stretch(0, 4, 0, 0);
        var badge = image.GameObject.AddComponent<VexaPlacementIndicator>();
        badge.image = image;
        badge.placementSprites = art.PlacementSprites;
        image.GameObject.AddComponent<RaceDisplayPlacementText>().label = text;
        return badge;
    }

    /// <summary>
    /// Sits at the bottom centre, where the controls hint also is, so the two would overlap if the
    /// banner and inGameUI were shown together.
    /// </summary>
    private static GameObject BuildSpectatingBanner(Canvas canvas, SystemsContainer systems)
    {
        var banner = UIFactory.Panel(canvas, "SpectatingUI", new Color(16, 20, 44, 200), 26);
        banner.RaycastTarget = false;
        banner.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(560, 88));
        var title = UIFactory.Label(banner, "SPECTATING", 30, RaceDisplayArt.Gold, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(540, 40));
        var who = UIFactory.Label(banner, "", 22, Color.White, TextAlign.Center, TextFont.Regular, "Watching");
        who.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(540, 32));
        var text = banner.GameObject.AddComponent<RaceDisplaySpectatorText>();
        text.label = who;
        text.systems = systems;
        return banner.GameObject;
    }
}
