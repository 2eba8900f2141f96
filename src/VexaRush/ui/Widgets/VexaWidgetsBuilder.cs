/*
 * Assembles three corner widgets under one canvas and, separately, the review prompt under
 * another, from UIFactory parts at fixed offsets. Both public methods switch the given object off,
 * create the tree, hand its parts to the components through their public fields, and then put the
 * object's active state back. Each corner widget's component sits on a stretched holder, with the
 * parts it works with as children below. Build does not call the manager's Init, which is the step
 * that hides the widgets until a kind is asked for.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Options;
using VexaRush.Game.RoomCodes;

namespace VexaRush.UI.Widgets;

/// <summary>
/// Builds the scene's corner widgets on the widget manager's object, over every screen: the room-code badge
/// (top left), the corner menu (top right), the notice banner (under the title) and the review prompt card.
/// </summary>
public static class VexaWidgetsBuilder
{
    /// <summary>Over the screens, under the launchpad's modals.</summary>
    public const int CANVAS_ORDER = 300;

    /// <summary>
    /// An object that arrives inactive stays inactive, and its widgets then wake only once it is
    /// activated. A null theme falls back to UITheme.Default. Nothing here looks for the result of
    /// an earlier call, so call it once per object.
    /// </summary>
    public static VexaWidgetManager Build(GameObject obj, SystemsContainer systems, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        // Built inactive so that every widget wakes with its fields set.
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var canvasObject = obj.CreateChild("WidgetCanvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;

        var manager = obj.AddComponent<VexaWidgetManager>();
        manager.systems = systems;
        // The manager reaches only what this array holds. A new widget left out of it would be
        // built, but Init would not hide it and no request by kind would find it.
        manager.widgets = new VexaWidget[]
        {
            BuildRoomCode(canvas, systems, theme),
            BuildCornerMenu(canvas, systems, theme),
            BuildNotice(canvas, theme),
        };
        obj.SetActive(wasActive);
        return manager;
    }

    private static RoomCodeBadgeWidget BuildRoomCode(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var holder = UIFactory.Rect(canvas, "RoomCodeWidget");
        holder.Stretch();
        var button = UIFactory.Button(holder, "", ButtonStyle.Ghost, theme, "RoomCodeBadge");
        button.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(210, 66));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(20, 24, 52, 215);
        image.CornerRadius = 18;
        // The badge has its own caption and code, so the button's built-in label is switched off.
        // The lookup runs before those two labels are created, so it cannot pick one of them
        // instead.
        button.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.SetActive(false);
        var caption = UIFactory.Label(image, "ROOM CODE", 14, theme.TextMuted, TextAlign.Center, TextFont.Bold, "Caption");
        caption.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(190, 20));
        var code = UIFactory.Label(image, "", 30, new Color(255, 196, 87), TextAlign.Center, TextFont.Bold, "Code");
        code.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(190, 36));
        var widget = holder.GameObject.AddComponent<RoomCodeBadgeWidget>();
        widget.root = button.GameObject;
        widget.codeLabel = code;
        widget.button = button;
        widget.systems = systems;
        return widget;
    }

    private static CornerMenuWidget BuildCornerMenu(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var holder = UIFactory.Rect(canvas, "CornerMenuWidget");
        holder.Stretch();
        var root = UIFactory.Rect(holder, "MenuRoot");
        root.Stretch();
        // The backdrop is stretched over the whole menu root and created before the menu button,
        // the entries and the dialog. Keep it first, so that these later siblings lie over it and
        // not under it.
        var backdrop = UIFactory.Button(root, "", ButtonStyle.Ghost, theme, "Backdrop");
        var backdropImage = backdrop.GetComponent<Image>()!;
        backdropImage.Color = new Color(0, 0, 0, 90);
        backdropImage.OutlineWidth = 0;
        backdropImage.CornerRadius = 0;
        backdrop.GetComponent<UIRect>()!.Stretch();
        backdrop.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.SetActive(false);

        var menuButton = UIFactory.Button(root, "", ButtonStyle.Ghost, theme, "MenuButton");
        menuButton.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(60, 60));
        var menuImage = menuButton.GetComponent<Image>()!;
        menuImage.Color = new Color(20, 24, 52, 215);
        // Half of the button's side of 60, which rounds the square into a circle.
        menuImage.CornerRadius = 30;
        menuButton.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.SetActive(false);
        // Draws the menu icon: (i - 1) * 9 puts the bars at -9, 0 and 9 around the button's
        // centre, and at 4 high they leave gaps of 5 between them.
        for (int i = 0; i < 3; i++)
        {
            var bar = UIFactory.Panel(menuImage, "Bar" + i, Color.White, 2, theme);
            // The bars lie over the button, so they must let the pointer through for a click on
            // them to count as a click on the button.
            bar.RaycastTarget = false;
            bar.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, (i - 1) * 9), new Vector2(26, 4));
        }

        var entries = UIFactory.Panel(root, "Entries", theme.Panel, 18, theme);
        entries.OutlineColor = new Color(255, 255, 255, 50);
        entries.OutlineWidth = 2;
        // The menu button starts 24 from the top and is 60 high, so it ends at 84, and 94 leaves a
        // gap of 10. Moving or resizing the button means changing this offset too.
        entries.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(-24, 94), new Vector2(230, 82));
        var launchpad = UIFactory.Button(entries, "LAUNCHPAD", ButtonStyle.Secondary, theme, "LaunchpadButton");
        launchpad.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 54));

        var dialog = UIFactory.Panel(root, "Dialog", theme.Panel, 22, theme);
        dialog.OutlineColor = new Color(255, 255, 255, 60);
        dialog.OutlineWidth = 2;
        dialog.ShadowColor = new Color(0, 0, 0, 140);
        dialog.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 210));
        var question = UIFactory.Label(dialog, "Take everyone back to the launchpad?", 24, Color.White, TextAlign.Center, TextFont.Bold, "Question");
        question.Wrap = true;
        question.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(440, 70));
        var confirm = UIFactory.Button(dialog, "YES", ButtonStyle.Danger, theme, "ConfirmButton");
        // The two buttons sit 200 apart, at -100 and 100, and each is 170 wide, which leaves 30
        // between them.
        confirm.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(-100, -26), new Vector2(170, 54));
        var cancel = UIFactory.Button(dialog, "KEEP RACING", ButtonStyle.Ghost, theme, "CancelButton");
        cancel.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(100, -26), new Vector2(170, 54));
        // The question must not be on screen when the menu first appears; the widget receives the
        // dialog as a field to open it later.
        dialog.GameObject.SetActive(false);

        var widget = holder.GameObject.AddComponent<CornerMenuWidget>();
        widget.systems = systems;
        widget.menuRoot = root.GameObject;
        widget.menuButton = menuButton;
        widget.backdropButton = backdrop;
        widget.entries = entries.GameObject;
        widget.launchpadButton = launchpad;
        widget.dialog = dialog.GameObject;
        widget.confirmButton = confirm;
        widget.cancelButton = cancel;
        return widget;
    }

    private static VexaNotificationView BuildNotice(Canvas canvas, UITheme theme)
    {
        var holder = UIFactory.Rect(canvas, "NotificationWidget");
        holder.Stretch();
        var root = UIFactory.Rect(holder, "ViewRoot");
        root.Stretch();
        var banner = UIFactory.Panel(root, "Notice", new Color(16, 20, 44, 230), 20, theme);
        // The banner hangs over whatever screen is in use, so it must not take clicks meant for
        // the controls beneath it.
        banner.RaycastTarget = false;
        banner.OutlineColor = new Color(255, 255, 255, 70);
        banner.OutlineWidth = 2;
        banner.ShadowColor = new Color(0, 0, 0, 110);
        // Wide enough for a sentence on one line, short of the tower's arm on the right of the launchpad.
        banner.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(740, 78));
        var label = UIFactory.Label(banner, "", 22, Color.White, TextAlign.Center, TextFont.Bold, "Text");
        label.RichText = true;
        label.Wrap = true;
        label.MinFontSize = 14;
        label.RectTransform.Stretch(20, 6, 20, 6);
        // The component goes on the holder, outside viewRoot and the banner. Switching either of
        // them off therefore leaves active the object whose routine has to end the notice.
        var view = holder.GameObject.AddComponent<VexaNotificationView>();
        view.viewRoot = root.GameObject;
        view.notificationObject = banner.GameObject;
        view.notificationLabel = label;
        // Replaces the view's default of 1 second.
        view.showTime = 2.5f;
        return view;
    }

    /// <summary>The desktop's review prompt on its own canvas over the widgets.</summary>
    public static ReviewPromptDialog BuildReviewPrompt(GameObject owner, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        bool wasActive = owner.ActiveSelf;
        // ReviewPromptDialog.Awake subscribes Close only if closeButton is already set. Were the
        // dialog to wake before the fields below are assigned, the THANKS button would do nothing.
        owner.SetActive(false);
        var canvasObject = owner.CreateChild("ReviewCanvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Counted from the modals' order, not from this class's own, so the prompt stays above the
        // modals even if their order is changed.
        canvas.SortOrder = VexaModalsBuilder.CANVAS_ORDER + 100;
        // This panel is the dialog's root and the card is its child, so one SetActive call shows
        // or hides the dimming and the card together.
        var dim = UIFactory.Panel(canvas, "ReviewPrompt", new Color(6, 8, 20, 170), 0, theme);
        dim.RectTransform.Stretch();
        var card = UIFactory.Panel(dim, "Card", theme.Panel, 26, theme);
        card.OutlineColor = new Color(255, 255, 255, 50);
        card.OutlineWidth = 2;
        card.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 280));
        var title = UIFactory.Label(card, "", 32, Color.White, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(500, 44));
        var message = UIFactory.Label(card, "", 21, theme.Text, TextAlign.Center, TextFont.Regular, "Message");
        message.Wrap = true;
        message.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(480, 100));
        var ok = UIFactory.Button(card, "THANKS", ButtonStyle.Primary, theme, "CloseButton");
        // Down the card's height of 280, the title takes 24 to 68, the message 80 to 180 and this
        // button 202 to 256. A taller message needs a taller card.
        ok.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(200, 54));
        var dialog = owner.AddComponent<ReviewPromptDialog>();
        dialog.root = dim.GameObject;
        dialog.titleLabel = title;
        dialog.messageLabel = message;
        dialog.closeButton = ok;
        // Hidden before the owner is switched back on, so the card with its empty title and
        // message is not shown before RequestReview fills it.
        dim.GameObject.SetActive(false);
        owner.SetActive(wasActive);
        return dialog;
    }
}
