using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Net;
using VexaRush.Rooms.Transport.Udp;
using VexaRush.Services.Config;
using VexaRush.Services.Links;

namespace VexaRush.UI.Desktop;

/// <summary>
/// The list of open rooms nearby: a button looks for games on the local network (nothing is sent before it is
/// pressed, nor while local network play is off), and each room found gets a row with its code, the game's name,
/// its players and a button that joins it. Names come from the network and are shown cleaned and capped.
/// </summary>
public sealed class VexaRoomsNearbyPanel : Component
{
    public const int MAX_ROWS = 4;
    public const float SEARCH_SECONDS = 0.8f;
    public const string OFF_STATUS = "Local network play is off: nothing is sent or listened for.";
    public const string IDLE_STATUS = "Look for games opened to this network.";
    public const string THIS_RUN_STATUS = "Local network play is on for this run (--lan); games nearby can be looked for.";

    public Button? searchButton;
    public Button? lanToggleButton;
    public Label? statusLabel;
    public readonly List<(GameObject row, Label code, Label detail, Button join)> rows = new();

    /// <summary>How long a search gathers answers, in seconds.</summary>
    public float searchSeconds = SEARCH_SECONDS;
    /// <summary>Overrides the client the panel searches with (tests point one at loopback ports).</summary>
    public Func<DiscoveryClient>? discoveryFactory;
    /// <summary>The room this game is in, and the join of a room by code; by default the game's networking.</summary>
    public Func<string>? currentRoom;
    public Func<string, bool?>? joinRoom;
    public const string YOUR_ROOM = "your room";

    // The room a Join press is on its way to: its "Joining …" line goes once the game is there.
    private string? joining;

    private DiscoveryClient? discovery;
    private Task<IReadOnlyList<DiscoveredServer>>? searching;
    private readonly List<(string code, DiscoveredServer server)> shown = new();

    /// <summary>The rooms listed now, by code.</summary>
    public IReadOnlyList<(string code, DiscoveredServer server)> Shown => shown;
    public bool IsSearching => searching != null;

    protected override void Start()
    {
        if (searchButton != null) searchButton.OnClick += Search;
        if (lanToggleButton != null) lanToggleButton.OnClick += ToggleLan;
        for (int i = 0; i < rows.Count; i++)
        {
            int index = i;
            rows[i].join.OnClick += () => Join(index);
        }
        if (!LanPlayThisRun.IsOn(Runtime)) SetStatus(OFF_STATUS);
        else if (!LanPlayPrefs.For(Runtime).IsEnabled) SetStatus(THIS_RUN_STATUS);
        Refresh();
    }

    protected override void OnDestroy()
    {
        discovery?.Dispose();
        discovery = null;
    }

    private void ToggleLan()
    {
        var prefs = LanPlayPrefs.For(Runtime);
        prefs.IsEnabled = !prefs.IsEnabled;
        bool on = LanPlayThisRun.IsOn(Runtime);
        if (!on) { shown.Clear(); discovery?.Dispose(); discovery = null; }
        SetStatus(prefs.IsEnabled ? "Local network play is on from the next start; games nearby can be looked for now."
            : on ? "Local network play is off from the next start; this run stays open." : OFF_STATUS);
        Refresh();
    }

    /// <summary>Looks for games nearby (only when local network play is on).</summary>
    public void Search()
    {
        if (searching != null) return;
        if (!LanPlayThisRun.IsOn(Runtime)) { SetStatus(OFF_STATUS); return; }
        discovery ??= discoveryFactory?.Invoke() ?? new DiscoveryClient(LanPlayPrefs.For(Runtime).Targets);
        SetStatus("Looking for games nearby…");
        searching = discovery.SearchAsync(null, TimeSpan.FromSeconds(searchSeconds));
        Refresh();
    }

    protected override void Update()
    {
        if (searching is { IsCompleted: true } task)
        {
            searching = null;
            shown.Clear();
            if (task.IsCompletedSuccessfully)
            {
                foreach (var server in task.Result)
                    foreach (var room in server.Rooms)
                        if (shown.Count < MAX_ROWS) shown.Add((room.Name, server));
                SetStatus(shown.Count == 0 ? "No open games nearby. Ask the host to turn on local network play." : $"{shown.Count} open room{(shown.Count == 1 ? "" : "s")} nearby.");
            }
            else
            {
                SetStatus("Could not look for games nearby: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            }
        }
        if (joining != null && joining == CurrentRoom)
        {
            SetStatus($"You are in {joining} now.");
            joining = null;
        }
        Refresh();
    }

    private ReactiveNetworkingSystem? Networking
    {
        get
        {
            var systems = SystemsContainer.For(Runtime);
            return systems.Initialized ? systems.GetSystem<ReactiveNetworkingSystem>() : null;
        }
    }

    private string CurrentRoom => currentRoom?.Invoke() ?? Networking?.LastConnectedRoomCode ?? "";

    private void Join(int index)
    {
        if (index >= shown.Count) return;
        var code = shown[index].code;
        if (code == CurrentRoom) { SetStatus($"You are in {code} already."); return; }
        bool? started = joinRoom != null ? joinRoom(code) : Networking?.JoinRoom(code);
        if (started == null) { SetStatus($"Room {code}: open the game to join it."); return; }
        Runtime.Log.Info($"Joining room {VexaRush.Net.LogText.Of(code)} nearby, on {VexaRush.Net.LogText.Of(shown[index].server.Endpoint.Host)}.");
        joining = started == true ? code : null;
        SetStatus(started == true ? $"Joining {code}…" : $"You are in {code} already.");
    }

    private void SetStatus(string text)
    {
        if (statusLabel != null) statusLabel.Text = text;
    }

    private void Refresh()
    {
        bool stored = LanPlayPrefs.For(Runtime).IsEnabled, on = LanPlayThisRun.IsOn(Runtime);
        if (lanToggleButton?.GetComponentInChildren<Label>() is { } toggleLabel)
            toggleLabel.Text = stored ? "Local network: on" : on ? "Local network: this run" : "Local network: off";
        if (searchButton != null) searchButton.Interactable = on && searching == null;
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = i < shown.Count;
            if (rows[i].row.ActiveSelf != used) rows[i].row.SetActive(used);
            if (!used) continue;
            var (code, server) = shown[i];
            var room = server.Rooms.First(r => r.Name == code);
            int players = room.Players;
            bool own = code == CurrentRoom;
            rows[i].code.Text = code;
            rows[i].detail.Text = $"{(own ? YOUR_ROOM : Where(room, server))}  ·  {players} player{(players == 1 ? "" : "s")}";
            // A game lists its own room too when it is open to the network; joining it would only reload it.
            if (rows[i].join.Interactable == own) rows[i].join.Interactable = !own;
        }
    }

    /// <summary>Whose room it is when the answer names its host (player text: cleaned and capped again here), else
    /// the server's name or address.</summary>
    public static string Where(DiscoveredRoom room, DiscoveredServer server) =>
        PlayerText.Name(room.Host) is { Length: > 0 } host ? host + "'s room"
        : server.Name.Length > 0 ? server.Name : server.Endpoint.Host;

    /// <summary>Builds the panel inside <paramref name="area"/> (about 420 by 420 design pixels).</summary>
    public static VexaRoomsNearbyPanel Build(UIRect area, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var root = UIFactory.Rect(area, "Rooms Nearby");
        root.Stretch();
        var panel = root.GameObject.AddComponent<VexaRoomsNearbyPanel>();
        var toggle = UIFactory.Button(root, "Local network: off", ButtonStyle.Ghost, theme, "Local Network Toggle");
        toggle.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, 0), new Vector2(204, 44));
        toggle.GetComponentInChildren<Label>()!.FontSize = 17;
        var search = UIFactory.Button(root, "Look nearby", ButtonStyle.Secondary, theme, "Search Nearby");
        search.GetComponent<UIRect>()!.Anchor(new Vector2(1, 0), new Vector2(0, 0), new Vector2(150, 44));
        search.GetComponentInChildren<Label>()!.FontSize = 17;
        var status = UIFactory.Label(root, IDLE_STATUS, 15, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Nearby Status");
        status.RectTransform.AnchorMin = new Vector2(0, 0);
        status.RectTransform.AnchorMax = new Vector2(1, 0);
        status.RectTransform.Pivot = Vector2.Zero;
        status.RectTransform.AnchoredPosition = new Vector2(0, 54);
        status.RectTransform.SizeDelta = new Vector2(0, 40);
        status.Wrap = true;
        panel.searchButton = search;
        panel.lanToggleButton = toggle;
        panel.statusLabel = status;
        for (int i = 0; i < MAX_ROWS; i++)
        {
            var row = UIFactory.Panel(root, "Room Row " + i, theme.PanelRaised, 12, theme);
            row.RaycastTarget = false;
            var rt = row.RectTransform;
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(0, 104 + i * 58);
            rt.SizeDelta = new Vector2(0, 50);
            var code = UIFactory.Label(row, "", 20, theme.Text, TextAlign.Left, TextFont.Bold, "Code");
            code.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(96, 26));
            var detail = UIFactory.Label(row, "", 14, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Detail");
            detail.RectTransform.Stretch(112, 0, 96, 0);
            detail.MinFontSize = 10;
            detail.Ellipsis = true;
            var join = UIFactory.Button(row, "Join", ButtonStyle.Success, theme, "Join");
            join.GetComponent<UIRect>()!.Anchor(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(84, 38));
            join.GetComponentInChildren<Label>()!.FontSize = 16;
            row.GameObject.SetActive(false);
            panel.rows.Add((row.GameObject, code, detail, join));
        }
        return panel;
    }
}
