/*
 * Builds the reconnecting banner once, in Start, and hands its root object to the device's
 * networking system. Nothing here polls the connection, so after Start the banner's visibility
 * depends on whoever holds that object.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Net;

namespace VexaRush.Services.Startup;

/// <summary>The banner the game scene shows while the room connection is being rebuilt after a drop.</summary>
public sealed class ReconnectingOverlay : Component
{
    public const string TEXT = "Reconnecting…";
    public const int SORT_ORDER = 700;

    public GameObject? Banner { get; private set; }

    protected override void Start()
    {
        var systems = SystemsContainer.For(Runtime);
        // Without initialized systems there is no banner: Start runs once and does not retry, so
        // Banner stays null.
        var net = systems.Initialized ? systems.GetSystem<ReactiveNetworkingSystem>() : null;
        if (net == null) return;
        var canvasObject = GameObject.CreateChild("Reconnecting Canvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        var theme = UITheme.Default;
        var pill = UIFactory.Panel(canvas, "Banner", new Color(20, 24, 48, 230), 26);
        pill.OutlineColor = theme.Accent;
        pill.OutlineWidth = 2;
        // Lets presses pass through the pill to what lies beneath.
        pill.RaycastTarget = false;
        pill.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(320, 56));
        var label = UIFactory.Label(pill, TEXT, 26, theme.Text, TextAlign.Center, TextFont.Bold, "Text");
        label.RectTransform.Stretch();
        Banner = canvasObject;
        // Set from the current state, because a reconnect may already be under way when this
        // starts.
        canvasObject.SetActive(net.CurrentRoomState == ReactiveNetworkingSystem.RoomState.RECONNECTING);
        net.reconnectingOverlay = canvasObject;
    }
}
