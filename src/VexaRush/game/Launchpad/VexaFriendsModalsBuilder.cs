/*
 * Lays out the views of several modals in code and wires each to the state component that runs it.
 * A builder makes the widgets, adds the state to the modal's root, fills its fields and returns
 * it; apart from two buttons in the options, buttons leave here without a click handler. The room
 * code, invite prompt and options go on the canvas the caller passes. BuildOnboarding makes its
 * own canvas, defers four steps through DeferredModals until they are needed, and builds the
 * tooltip guidance at once. Three of those steps share the frame made by Hint.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Options;
using VexaRush.Game.RoomCodes;
using VexaRush.Nav;
using VexaRush.UI.Desktop;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// Builds the modals that bring friends together and set the player up: the room code, the invite prompt and the
/// options on the launchpad's modal canvas, and the first-run guidance on a canvas of its own above it.
/// </summary>
public static class VexaFriendsModalsBuilder
{
    // Above the launchpad, below its modals: a guided hint must never cover a modal the player opened.
    // Above the launchpad's modals: the character step's hint shows over the open colour card.
    public const int ONBOARDING_CANVAS_ORDER = 450;

    /// <summary>
    /// The shared accent for the room code, the clipboard notice and the titles and outlines of the
    /// guidance cards, kept apart from the theme so that a different theme leaves it unchanged.
    /// </summary>
    private static readonly Color Gold = new(255, 196, 87);

    /// <summary>
    /// The card is laid out from two edges: an anchor with y 0 measures down from the top, one with
    /// y 1 measures up from the bottom through negative offsets. On this 520 high card the bottom
    /// buttons (54 high, offset -26) cover 440 to 494, clear of the paste button, which ends at
    /// 406.
    /// </summary>
    public static VexaRoomCodeModalState BuildRoomCode(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, card) = VexaModalsBuilder.Card(canvas, "RoomCode", "YOUR ROOM", new Vector2(640, 520), theme);
        var state = root.AddComponent<VexaRoomCodeModalState>();
        state.systems = systems;
        state.viewRoot = root;

        // The code, copy button, tooltip and status hang under one rect, which the state receives
        // as yourRoomGroup, so the whole block can be switched as one object. Their offsets count
        // from this rect and not from the card: the status at 104 lies at 178 on the card.
        var yours = UIFactory.Rect(card, "YourRoom");
        yours.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(600, 150));
        var code = UIFactory.Label(yours, "", 76, Gold, TextAlign.Center, TextFont.Bold, "Code");
        code.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(-60, 0), new Vector2(360, 92));
        var copy = UIFactory.Button(yours, "COPY", ButtonStyle.Ghost, theme, "CopyButton");
        copy.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(190, 20), new Vector2(130, 52));
        var tooltip = UIFactory.Label(yours, "", 20, theme.Success, TextAlign.Center, TextFont.Bold, "CopyTooltip");
        tooltip.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(190, 78), new Vector2(160, 26));
        // Starts hidden, with empty text; the state gets the label itself, so it can set the words
        // as well as show it.
        tooltip.GameObject.SetActive(false);
        var status = UIFactory.Label(yours, "", 21, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Status");
        status.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(580, 30));

        var divider = UIFactory.Panel(card, "Divider", theme.Outline, 1, theme);
        // A thin line needs no pointer input, so it is kept from catching clicks.
        divider.RaycastTarget = false;
        divider.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 236), new Vector2(560, 2));
        var joinTitle = UIFactory.Label(card, "JOIN A FRIEND'S ROOM", 22, theme.Text, TextAlign.Center, TextFont.Bold, "JoinTitle");
        joinTitle.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 252), new Vector2(560, 32));
        // The field takes its length limit from the room code generator, so a change of code
        // length carries over to what can be typed here. Upper case and the alphanumeric check
        // narrow the input further.
        var input = UIFactory.InputField(card, "ROOM CODE", VexaRush.Game.RoomCodes.RoomCodeGenerator.CODE_LENGTH, theme);
        input.UpperCase = true;
        input.Validation = CharacterValidation.Alphanumeric;
        input.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(-84, 296), new Vector2(300, 58));
        // The field's inner labels are nullable, so styling is skipped for one that is missing
        // instead of failing the whole build.
        if (input.TextLabel != null) { input.TextLabel.FontSize = 30; input.TextLabel.Font = TextFont.Bold; input.TextLabel.Align = TextAlign.Center; }
        if (input.Placeholder != null) input.Placeholder.Align = TextAlign.Center;
        var join = UIFactory.Button(card, "JOIN", ButtonStyle.Secondary, theme, "JoinButton");
        join.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(160, 299), new Vector2(150, 52));
        var paste = UIFactory.Button(card, "PASTE", ButtonStyle.Ghost, theme, "PasteButton");
        paste.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(-174, 366), new Vector2(130, 40));
        // The search includes inactive objects because a modal may be built under an inactive
        // parent, as on the bench of DeferredModals. Without that flag the label could be missed,
        // and the null-forgiving access would then throw.
        paste.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 18;
        var pasteNotice = UIFactory.Label(card, "A room code is on your clipboard", 19, Gold, TextAlign.Left, TextFont.Regular, "PasteNotice");
        pasteNotice.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(76, 372), new Vector2(340, 28));
        pasteNotice.GameObject.SetActive(false);

        var share = UIFactory.Button(card, "SHARE INVITE", ButtonStyle.Primary, theme, "ShareButton");
        // The three bottom buttons are placed by their centres: share covers -306 to -86, leave
        // -70 to 130 and back 144 to 284. Widening one means moving its neighbours, since nothing
        // here lays them out automatically.
        share.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(-196, -26), new Vector2(220, 54));
        var leave = UIFactory.Button(card, "LEAVE ROOM", ButtonStyle.Ghost, theme, "LeaveButton");
        leave.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(30, -26), new Vector2(200, 54));
        var back = UIFactory.Button(card, "BACK", ButtonStyle.Ghost, theme, "BackButton");
        back.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(214, -26), new Vector2(140, 54));

        // Made after the card's other content and stretched over it, so that as the last sibling
        // it draws on top of the buttons it asks about. It keeps its pointer input, unlike the
        // divider, and starts hidden.
        var confirm = UIFactory.Panel(card, "LeaveConfirm", theme.Panel.WithAlpha(0.97f), 26, theme);
        confirm.RectTransform.Stretch();
        var question = UIFactory.Label(confirm, "Leave this room?", 34, Color.White, TextAlign.Center, TextFont.Bold, "Question");
        question.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(560, 48));
        var explain = UIFactory.Label(confirm, "You go back to a room of your own.", 22, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Explain");
        explain.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 30));
        var yes = UIFactory.Button(confirm, "LEAVE", ButtonStyle.Danger, theme, "LeaveConfirmButton");
        yes.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(-110, 40), new Vector2(190, 54));
        var no = UIFactory.Button(confirm, "STAY", ButtonStyle.Ghost, theme, "LeaveCancelButton");
        no.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(110, 40), new Vector2(190, 54));
        confirm.GameObject.SetActive(false);

        // Every widget is handed over by field, so a new one on the card stays unknown to the
        // state until it is assigned here. The notice, the confirmation and the room block are
        // passed as game objects, because they are switched as a whole.
        state.roomCodeLabel = code;
        state.copyButton = copy;
        state.copyTooltip = tooltip;
        state.statusLabel = status;
        state.yourRoomGroup = yours.GameObject;
        state.roomCodeInputField = input;
        state.joinRoomButton = join;
        state.pasteButton = paste;
        state.pasteNotice = pasteNotice.GameObject;
        state.shareButton = share;
        state.leaveButton = leave;
        state.backButton = back;
        state.leaveRoomModal = confirm.GameObject;
        state.leaveConfirmButton = yes;
        state.leaveCancelButton = no;
        return state;
    }

    /// <summary>
    /// Follows the same pattern as the room code with two choices. Both buttons hang from the
    /// bottom edge: invite covers -230 to -10 and skip 30 to 210 around the card's middle.
    /// </summary>
    public static VexaInviteFriendsPromptState BuildInvitePrompt(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, card) = VexaModalsBuilder.Card(canvas, "InvitePrompt", "RACE WITH FRIENDS?", new Vector2(560, 300), theme);
        var text = UIFactory.Label(card, "Send your friends the room code, or race the bots right away.", 22, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Text");
        // The sentence is too long for one line at this size in 480 units, so it wraps inside a
        // box 70 high.
        text.Wrap = true;
        text.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(480, 70));
        var invite = UIFactory.Button(card, "INVITE FRIENDS", ButtonStyle.Primary, theme, "InviteButton");
        invite.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(-120, -28), new Vector2(220, 54));
        var skip = UIFactory.Button(card, "SKIP", ButtonStyle.Ghost, theme, "SkipButton");
        skip.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(120, -28), new Vector2(180, 54));
        var state = root.AddComponent<VexaInviteFriendsPromptState>();
        state.systems = systems;
        state.viewRoot = root;
        state.inviteButton = invite;
        state.skipButton = skip;
        return state;
    }

    /// <summary>
    /// The rows are placed by hand on a 600 high card: the upper half counts down from the top, the
    /// lower half up from the bottom. The replays button ends at 380 and the desktop settings link
    /// starts at 600 - 158 - 34 = 408, so a new row has to fit by shifting others.
    /// </summary>
    public static VexaOptionsState BuildOptions(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, card) = VexaModalsBuilder.Card(canvas, "Options", "OPTIONS", new Vector2(600, 600), theme);
        var nameTitle = UIFactory.Label(card, "YOUR NAME", 20, theme.TextMuted, TextAlign.Left, TextFont.Bold, "NameTitle");
        nameTitle.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 82), new Vector2(480, 28));
        // The limit and the name check are the same as in BuildUsername, so both places accept the
        // same kind of name. Change them together.
        var name = UIFactory.InputField(card, "Your name", VexaRush.Services.Links.PlayerText.NAME_LIMIT, theme);
        name.Validation = CharacterValidation.Name;
        name.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 114), new Vector2(480, 56));

        var sound = UIFactory.Rect(card, "SoundSettings");
        sound.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 196), new Vector2(480, 110));
        // The second switch starts 56 below the first; each is 44 high, which leaves a gap of 12.
        // The state receives the toggle and the "on" label separately and has to keep the two in
        // agreement.
        var (fx, fxStatus) = Switch(sound, "Sound effects", 0, theme);
        var (music, musicStatus) = Switch(sound, "Music", 56, theme);
        var noDevice = UIFactory.Label(sound, VexaRush.Engine.NoSoundDevice.MESSAGE, 18, theme.Danger, TextAlign.Left, TextFont.Regular, "NoSoundDevice");
        // This line reaches past its 110 high group, from 102 to 126, which is 298 to 322 on the
        // card. The replays button at 334 leaves room for it. It starts hidden.
        noDevice.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(0, 102), new Vector2(480, 24));
        noDevice.GameObject.SetActive(false);

        // The kept races, and how many are kept, open over the room's screens.
        var replays = UIFactory.Button(card, "REPLAYS", ButtonStyle.Secondary, theme, "ReplaysButton");
        replays.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 334), new Vector2(480, 46));
        // The overlay is looked up at the click and not during the build, so it may be created
        // later than this modal. When none is found, the click does nothing. The handler holds the
        // canvas it was built on, which must therefore outlive the modal's use.
        replays.OnClick += () => VexaRush.Replays.ReplayOverlay.For(canvas.Runtime!)?.OpenList();

        // The desktop's own settings (keys, pad, screen shake, local network) open over the options.
        var desktop = UIFactory.Button(card, "controls, screen and local network (F1)", ButtonStyle.Ghost, theme, "DesktopSettingsButton");
        desktop.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -158), new Vector2(480, 34));
        // Without its outline and with a smaller, coloured label, this ghost button reads as a
        // link and stands back behind the replays button.
        desktop.GetComponent<Image>()!.OutlineWidth = 0;
        var desktopLabel = desktop.GetComponentInChildren<Label>(includeInactive: true)!;
        desktopLabel.FontSize = 18;
        desktopLabel.Color = theme.Secondary;
        // Found through the canvas's scene at the time of the click; a missing scene or overlay
        // makes the click do nothing.
        desktop.OnClick += () => canvas.GameObject.Scene?.FindObjectOfType<VexaDesktopSettingsOverlay>()?.SetOpen(true);

        var build = UIFactory.Label(card, "", 18, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Build");
        build.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(480, 26));
        var footer = new List<Button>();
        // The order here is both the order from left to right and the index order of
        // footerButtons, which the state receives. Keep it when adding or moving a link.
        string[] links = [VexaOptionsState.REPORT_A_BUG, VexaOptionsState.PRIVACY_POLICY, VexaOptionsState.TERMS_OF_SERVICE];
        for (int i = 0; i < links.Length; i++)
        {
            // The offset (i - 1) * 182 centres three links: -182, 0 and 182. At 172 wide each
            // leaves a gap of 10. A fourth link would sit at 364, beyond the card's half width of
            // 300, so the formula holds for three.
            footer.Add(TextLink(card, links[i], "Footer " + links[i], new Vector2((i - 1) * 182, -86), new Vector2(172, 36), theme));
        }
        var back = UIFactory.Button(card, "CLOSE", ButtonStyle.Ghost, theme, "CloseButton");
        back.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(180, 50));

        // The state is added once the widgets exist, then filled. On an inactive parent it wakes
        // after these assignments; on an active one, waking code must not count on the fields.
        var state = root.AddComponent<VexaOptionsState>();
        state.systems = systems;
        state.rootViewObject = root;
        state.usernameInputField = name;
        state.soundFxToggle = fx;
        state.soundFxStatusText = fxStatus;
        state.musicToggle = music;
        state.musicStatusText = musicStatus;
        state.noSoundDeviceText = noDevice;
        state.soundSettings = sound.GameObject;
        state.buildText = build;
        state.footerButtons = footer.ToArray();
        state.backButton = back;
        return state;
    }

    /// <summary>
    /// Builds one row of the sound settings: a checkbox on the left and its status text on the
    /// right. The initial tick and the word "on" agree, and the caller's state takes over both from
    /// there.
    /// </summary>
    private static (Toggle toggle, Label status) Switch(UIRect parent, string title, float y, UITheme theme)
    {
        var toggle = UIFactory.Checkbox(parent, title, true, theme);
        toggle.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(0, y), new Vector2(360, 44));
        var status = UIFactory.Label(parent, "on", 22, theme.Text, TextAlign.Right, TextFont.Bold, "Status " + title);
        // The label is 32 high in a row of 44, so an offset of (44 - 32) / 2 = 6 centres it on the
        // checkbox.
        status.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(0, y + 6), new Vector2(100, 32));
        return (toggle, status);
    }

    /// <summary>The onboarding navigator with its four steps, on a canvas above the launchpad's modals.</summary>
    public static VexaOnboardingNavigator BuildOnboarding(GameObject obj, SystemsContainer systems, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        // The object is switched off while it is assembled, so that the navigator and the tooltip
        // view added below wake with their steps and fields in place. The earlier state is put
        // back at the end, so an object that came in inactive stays so.
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var canvasObject = obj.CreateChild("OnboardingCanvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // The order belongs to the whole canvas, so it decides how the guidance stacks against
        // other canvases; order within the guidance comes from siblings.
        canvas.SortOrder = ONBOARDING_CANVAS_ORDER;
        var navigator = obj.AddComponent<VexaOnboardingNavigator>();
        var steps = new DeferredModals(obj, canvas);
        // Each lambda runs when its step is first needed and gets the bench canvas as c, not the
        // canvas made above; DeferredModals moves the result over afterwards. The order of these
        // four calls fixes their drawing order, whichever is built first. A first step goes to
        // sibling index 0, ahead of the tooltips.
        steps.Defer(navigator, OnboardingState.UsernameModal, c => BuildUsername(c, systems, theme));
        steps.Defer(navigator, OnboardingState.CharacterModal, c => BuildCharacterStep(c, systems, theme));
        steps.Defer(navigator, OnboardingState.GameplayModal, c => BuildGameplayStep(c, systems, theme));
        steps.Defer(navigator, OnboardingState.MultiplayerModal, c => BuildMultiplayerStep(c, systems, theme));
        // The tooltips draw above the steps, as when every part was built with the scene.
        navigator.onboardingView = BuildTooltips(canvas, theme);
        // Reactivation comes last: earlier, the navigator could wake before its steps were
        // deferred or its view was set.
        obj.SetActive(wasActive);
        return navigator;
    }

    /// <summary>
    /// The one onboarding step that uses a full modal card instead of Hint, because it needs an
    /// answer typed in and confirmed.
    /// </summary>
    private static VexaUsernameCreationModalState BuildUsername(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, card) = VexaModalsBuilder.Card(canvas, "Username", "WHAT'S YOUR NAME?", new Vector2(600, 380), theme);
        var hint = UIFactory.Label(card, "Other racers see it above your runner.", 21, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Hint");
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(520, 30));
        var field = UIFactory.InputField(card, "Your name", VexaRush.Services.Links.PlayerText.NAME_LIMIT, theme);
        field.Validation = CharacterValidation.Name;
        field.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 124), new Vector2(440, 58));
        if (field.TextLabel != null) field.TextLabel.Align = TextAlign.Center;
        if (field.Placeholder != null) field.Placeholder.Align = TextAlign.Center;
        var rule = UIFactory.Label(card, VexaUsernameCreationModalState.NAME_RULE, 16, theme.TextMuted, TextAlign.Center, TextFont.Regular, "NameRule");
        rule.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 186), new Vector2(520, 22));
        // Lets the rule shrink from 16 to 12 so that it can stay on its single line, 22 high,
        // between the field ending at 182 and the button starting at 218.
        rule.MinFontSize = 12;
        var confirm = UIFactory.Button(card, "LET'S GO", ButtonStyle.Primary, theme, "ConfirmButton");
        confirm.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 218), new Vector2(220, 56));
        var fine = UIFactory.Label(card, "By playing you agree to the", 17, theme.TextMuted, TextAlign.Center, TextFont.Regular, "FinePrint");
        fine.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -54), new Vector2(520, 24));
        // The two links lie side by side under the fine print and complete its sentence: centred
        // at -90 and 90 with a width of 170, they leave a gap of 10.
        var terms = TextLink(card, "terms of service", "Link terms of service", new Vector2(-90, -22), new Vector2(170, 30), theme);
        var privacy = TextLink(card, "privacy policy", "Link privacy policy", new Vector2(90, -22), new Vector2(170, 30), theme);
        var state = root.AddComponent<VexaUsernameCreationModalState>();
        state.systems = systems;
        state.viewRoot = root;
        state.usernameInputField = field;
        state.ruleLabel = rule;
        // The state gets both colours along with the label, so it can mark a refused name and
        // return to the normal look without knowing the theme. The first one matches the colour
        // the label starts with.
        state.ruleColor = theme.TextMuted;
        state.refusedColor = theme.Danger;
        state.confirmButton = confirm;
        state.termsButton = terms;
        state.privacyButton = privacy;
        return state;
    }

    /// <summary>A link drawn as text on the card's bottom edge: a button with no panel of its own.</summary>
    private static Button TextLink(Image card, string text, string name, Vector2 at, Vector2 size, UITheme theme)
    {
        // Starts from an ordinary button so that clicking works as elsewhere, then clears the
        // panel's colour and outline, leaving the text. The offset counts from the card's bottom
        // edge, so y is negative to stay inside.
        var link = UIFactory.Button(card, text, ButtonStyle.Ghost, theme, name);
        link.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), at, size);
        var image = link.GetComponent<Image>()!;
        image.Color = Color.Clear;
        image.OutlineWidth = 0;
        var label = link.GetComponentInChildren<Label>(includeInactive: true)!;
        label.FontSize = 17;
        label.Font = TextFont.Regular;
        label.Color = theme.Secondary;
        return link;
    }

    /// <summary>
    /// Where a hint sits: below the mode line and the notice banner (a friend arriving or the mode changing during a
    /// guided step once drew its notice under the hint), above the runners' ready tags and the buttons.
    /// </summary>
    private static readonly (Vector2 anchor, Vector2 at) HighHint = (new Vector2(0.5f, 0f), new Vector2(0, 302));

    /// <summary>The step's object (shown while the step is current) and its view below it, which the step hides
    /// while a launchpad modal is open.</summary>
    private static (GameObject root, GameObject view, Image card) Hint(Canvas canvas, string name, string title, string text, UITheme theme)
    {
        // Root and view are two nested objects because they are switched by different rules. A
        // state component sits on the root; hiding that would stop its updates as well, whereas
        // hiding the view leaves it running so it can show the hint again.
        var rootRect = UIFactory.Rect(canvas, name);
        rootRect.Stretch();
        var viewRect = UIFactory.Rect(rootRect, "View");
        viewRect.Stretch();
        var card = UIFactory.Panel(viewRect, "Card", theme.Panel.WithAlpha(0.96f), 22, theme);
        card.OutlineColor = Gold;
        card.OutlineWidth = 3;
        card.ShadowColor = new Color(0, 0, 0, 140);
        // The hint lies above the launchpad, so clicks have to pass through it to reach the
        // buttons it talks about.
        card.RaycastTarget = false;
        card.RectTransform.Anchor(HighHint.anchor, HighHint.at, new Vector2(560, 86));
        var heading = UIFactory.Label(card, title, 26, Gold, TextAlign.Center, TextFont.Bold, "Title");
        heading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(520, 36));
        var body = UIFactory.Label(card, text, 20, theme.Text, TextAlign.Center, TextFont.Regular, "Text");
        body.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(520, 30));
        // Hidden before it is returned, so the state a caller adds to the root does not wake until
        // the step is shown, after its fields are set.
        rootRect.GameObject.SetActive(false);
        return (rootRect.GameObject, viewRect.GameObject, card);
    }

    /// <summary>
    /// Holds two hints under one view: the card from Hint points to the character button, and a
    /// second panel serves the open selection. The first covers 302 to 388 and the second 118 to
    /// 222, so they do not overlap.
    /// </summary>
    private static VexaCharacterOnboardingModalState BuildCharacterStep(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, view, card) = Hint(canvas, "CharacterStep", "PICK YOUR RUNNER", "Press CHARACTER to choose who you race as.", theme);
        // The second hint shows while the selection is open: under its title, above the runner and the buttons.
        var swipe = UIFactory.Panel(view.GetComponent<UIRect>()!, "PickHint", theme.Panel.WithAlpha(0.96f), 22, theme);
        swipe.OutlineColor = Gold;
        swipe.OutlineWidth = 3;
        swipe.RaycastTarget = false;
        swipe.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(560, 104));
        var swipeTitle = UIFactory.Label(swipe, "MAKE IT YOURS", 26, Gold, TextAlign.Center, TextFont.Bold, "Title");
        swipeTitle.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(520, 36));
        var swipeText = UIFactory.Label(swipe, "Flip to another runner or try a colour to go on.", 20, theme.Text, TextAlign.Center, TextFont.Regular, "Text");
        swipeText.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(520, 30));
        var state = root.AddComponent<VexaCharacterOnboardingModalState>();
        state.systems = systems;
        state.viewRoot = view;
        state.characterSelectContainer = card.GameObject;
        state.swipeCharacterContainer = swipe.GameObject;
        // Has to follow the two container assignments, as it works on the containers just handed
        // over.
        state.ResetContainerVisibility();
        return state;
    }

    private static VexaGameplayOnboardingModalState BuildGameplayStep(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, view, card) = Hint(canvas, "GameplayStep", "YOUR FIRST RACE", VexaGameplayOnboardingModalState.PRESS_PLAY, theme);
        var state = root.AddComponent<VexaGameplayOnboardingModalState>();
        // The card holds two labels, and the body is picked by the name "Text" that Hint gives it.
        // Renaming it there would leave this field null without an error here. Inactive objects
        // are included because Hint returns its root switched off.
        state.text = card.GameObject.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault(l => l.GameObject.Name == "Text");
        state.systems = systems;
        state.viewRoot = view;
        state.raceSpotlight = card.GameObject;
        return state;
    }

    /// <summary>The older guidance: tooltips over a dimmed screen; a tap anywhere moves on.</summary>
    private static VexaOnboardingView BuildTooltips(Canvas canvas, UITheme theme)
    {
        // The view stays active so that its routine runs; what it shows lives below it.
        var holder = UIFactory.Rect(canvas, "TooltipGuidance");
        // Siblings are built from back to front: the dimming mask, the clear button over the full
        // screen, then the cards. The mask and the cards ignore the pointer, so a tap on a card
        // still reaches the button beneath it.
        holder.Stretch();
        var rootRect = UIFactory.Rect(holder, "Tooltips");
        rootRect.Stretch();
        var mask = UIFactory.Panel(rootRect, "Mask", new Color(0, 0, 0, 150), 0, theme);
        mask.RectTransform.Stretch();
        mask.RaycastTarget = false;
        var tap = UIFactory.Button(rootRect, "", ButtonStyle.Ghost, theme, "ViewSpaceButton");
        tap.GetComponent<UIRect>()!.Stretch();
        var tapImage = tap.GetComponent<Image>()!;
        tapImage.Color = Color.Clear;
        tapImage.OutlineWidth = 0;
        (string title, string text, Vector2 anchor, Vector2 at)[] tips =
        {
            ("THIS IS YOU", "Your runner waits on the launchpad with your friends.", new Vector2(0.5f, 0.5f), new Vector2(0, -40)),
            ("READY UP", "Press READY? when everyone is here; the race starts when all are ready.", new Vector2(0.5f, 1f), new Vector2(0, -150)),
            ("BRING FRIENDS", "Your room code is in the corner: share it and race together.", new Vector2(1f, 0f), new Vector2(-330, 150)),
        };
        // The array keeps the order of tips, so index 0 is the object named "Tooltip1". Each card
        // starts hidden and the view receives them all, ready to show them one at a time.
        var objects = new GameObject[tips.Length];
        for (int i = 0; i < tips.Length; i++)
        {
            var card = UIFactory.Panel(rootRect, "Tooltip" + (i + 1), theme.Panel.WithAlpha(0.97f), 20, theme);
            card.OutlineColor = Gold;
            card.OutlineWidth = 3;
            card.RaycastTarget = false;
            card.RectTransform.Anchor(tips[i].anchor, tips[i].at, new Vector2(560, 128));
            var heading = UIFactory.Label(card, tips[i].title, 26, Gold, TextAlign.Center, TextFont.Bold, "Title");
            heading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(520, 34));
            var body = UIFactory.Label(card, tips[i].text, 20, theme.Text, TextAlign.Center, TextFont.Regular, "Text");
            body.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 54), new Vector2(520, 30));
            var more = UIFactory.Label(card, "tap to continue", 16, theme.TextMuted, TextAlign.Center, TextFont.Regular, "More");
            more.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(520, 22));
            card.GameObject.SetActive(false);
            objects[i] = card.GameObject;
        }
        // The component goes on the holder, while viewRoot is the child that gets hidden.
        // BuildOnboarding calls this while its object is inactive, so the view wakes with these
        // fields filled.
        var view = holder.GameObject.AddComponent<VexaOnboardingView>();
        view.viewRoot = rootRect.GameObject;
        view.viewSpaceButton = tap;
        view.maskedViewSpaceImageTransform = mask.GameObject;
        view.firstLaunchTooltipObjects = objects;
        mask.GameObject.SetActive(false);
        rootRect.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Adds the room code to the frame from Hint. The label shares the title's row: 11 plus half of
    /// 30 and 8 plus half of 36 both give a middle of 26. It starts empty, and the state receives
    /// it to fill in.
    /// </summary>
    private static VexaMultiplayerOnboardingState BuildMultiplayerStep(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, view, card) = Hint(canvas, "MultiplayerStep", "INVITE A FRIEND", "Open the room code in the corner and share it.", theme);
        var code = UIFactory.Label(card, "", 22, Gold, TextAlign.Right, TextFont.Bold, "Code");
        code.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(-18, 11), new Vector2(120, 30));
        var state = root.AddComponent<VexaMultiplayerOnboardingState>();
        state.systems = systems;
        state.viewRoot = view;
        state.inviteAFriendTooltip = card.GameObject;
        state.roomCodeLabel = code;
        return state;
    }
}
