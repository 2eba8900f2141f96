/*
 * Shows the saved races as a scrolling list from which one can be played, and lets the player set
 * how many are kept. Build places one ReplayListView in the scene and calls Load, which reads the
 * entries once; Update and EmitScreen then work on that list from frame to frame. Keys, pad, wheel
 * and clicks all end in Select, ChangeKept, Play or Leave. The selected index and the first shown
 * index are shared by input and drawing, and RowRect serves both, so a click lands on the row that
 * was drawn there.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Engine;
using static VexaRush.Replays.ReplayPalette;

namespace VexaRush.Replays;

/// <summary>
/// The "Replays" list: the profile's kept races, newest first, each with its date, players and places; choosing one
/// plays it and leaving the viewer comes back here. How many races are kept (<see cref="ReplayLibrary.KEPT_SETTING"/>)
/// is set here too; races past a lowered count are shown dimmed and go when the next race is kept, not at a click.
/// </summary>
public static class ReplayListScene
{
    public const string NAME = "Replays";

    /// <summary>
    /// LoadScene finds the list by this name, so a device must be registered before it opens the
    /// list; ReplayOverlay does so when it creates its viewer.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        var view = scene.CreateObject("ReplayList").AddComponent<ReplayListView>();
        // For prefers a library already set as a service, which is how the overlay's viewer lists
        // the files of the device around it. It gives null when there is neither a service nor a
        // settings file, and Load accepts that.
        view.Load(ReplayLibrary.For(scene.Runtime));
    }
}

/// <summary>Draws the list and takes its clicks, keys and pad, in design pixels (1280 x 720).</summary>
public sealed class ReplayListView : Component, IScreenSpaceDrawer
{
    public const int ROWS_SHOWN = 8;
    /// <summary>
    /// The step from one row to the next; RowRect takes 6 off the height, which leaves a gap where
    /// a click hits no row.
    /// </summary>
    private const float ROW_HEIGHT = 52;
    private static readonly RectF Card = new(140, 50, 1000, 620);
    private static readonly RectF Less = new(880, 74, 44, 44);
    private static readonly RectF More = new(1000, 74, 44, 44);
    private static readonly RectF BackButton = new(990, 600, 120, 48);
    private static readonly Color Faint = new(120, 126, 160);
    private static readonly Color RowFill = new(36, 42, 84);
    private static readonly Color SelectedFill = new(70, 84, 160);

    private ReplayLibrary? library;
    private IReadOnlyList<ReplayEntry> entries = Array.Empty<ReplayEntry>();
    /// <summary>
    /// Both are indexes into entries; first is the entry drawn in the top row.
    /// </summary>
    private int selected, first;

    public int ScreenOrder => 100;
    public IReadOnlyList<ReplayEntry> Entries => entries;
    public int Selected => selected;
    public int KeptCount => library?.KeptCount ?? 0;

    public void Load(ReplayLibrary? from)
    {
        library = from;
        // List reads and parses the replay files, so the result is held here instead of being
        // asked for while drawing.
        entries = from?.List() ?? Array.Empty<ReplayEntry>();
        // The inner Max matters for an empty list: Count - 1 would be -1, and Math.Clamp throws
        // when its upper bound is below its lower one.
        selected = Math.Clamp(selected, 0, Math.Max(0, entries.Count - 1));
    }

    /// <summary>Plays the entry; leaving the viewer comes back to the list.</summary>
    public void Play(int index)
    {
        // With no entries selected is still 0, so Enter on an empty list ends here.
        if (index < 0 || index >= entries.Count) return;
        ReplayScene.OpenFile(Runtime, entries[index].Path, ReplayListScene.NAME);
    }

    public void ChangeKept(int by)
    {
        // The library's setter clamps to 1 to 100 and stores the setting, so -1 at 1 stays at 1.
        // No file is deleted here; that happens in the library's Save.
        if (library != null) library.KeptCount += by;
    }

    public void Leave() => ReplayScene.Back(Runtime, ReplayOverlay.CLOSE);

    private RectF RowRect(int shownIndex) => new(Card.X + 30, Card.Y + 100 + shownIndex * ROW_HEIGHT, Card.Width - 60, ROW_HEIGHT - 6);

    protected override void Update()
    {
        var input = Runtime.Input;
        // Selection moves before Enter is looked at, so pressing both in one frame plays the newly
        // selected row. The wheel counts by its sign alone, one row a frame.
        if (input.GetKeyDownOrRepeat(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown) || input.Wheel < 0) Select(selected + 1);
        if (input.GetKeyDownOrRepeat(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp) || input.Wheel > 0) Select(selected - 1);
        if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) ChangeKept(-1);
        if (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) ChangeKept(1);
        // Play, Leave and Click form one chain, so at most one of them runs in a frame.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.FaceDown)) Play(selected);
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(PadButton.FaceRight)) Leave();
        else if (input.PointerPressed) Click(input.PointerPosition);
    }

    private void Select(int index)
    {
        if (entries.Count == 0) return;
        selected = Math.Clamp(index, 0, entries.Count - 1);
        // Scrolls just far enough to show the selection: with first 0, choosing index 8 sets first
        // to 8 - 8 + 1 = 1, so rows 1 to 8 show.
        if (selected < first) first = selected;
        if (selected >= first + ROWS_SHOWN) first = selected - ROWS_SHOWN + 1;
    }

    private void Click(Vector2 at)
    {
        if (Less.Contains(at)) ChangeKept(-1);
        else if (More.Contains(at)) ChangeKept(1);
        else if (BackButton.Contains(at)) Leave();
        else
        {
            for (int i = 0; i < ROWS_SHOWN && first + i < entries.Count; i++)
            {
                // The rectangle takes the row on screen, while the entry is first + i: with first
                // 3, the top row plays entry 3.
                if (!RowRect(i).Contains(at)) continue;
                selected = first + i;
                Play(selected);
                return;
            }
        }
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        float w = runtime.Screen.DesignWidth, h = runtime.Screen.DesignHeight;
        list.Rect(new RectF(0, 0, w, h), new Color(24, 28, 48));
        list.Rect(Card, new Color(40, 44, 84), 16);
        list.Text("REPLAYS", new Vector2(Card.X + 30, Card.Y + 24), 34, Gold, TextFont.Bold);

        if (library != null)
        {
            Right(runtime, list, "Keep the last", Less.X - 14, Less.Center.Y, 20, Dim);
            Button(runtime, list, Less, "-");
            // The number is centred in the gap between the two buttons, 1000 - 924 = 76 wide.
            Centered(runtime, list, library.KeptCount.ToString(CultureInfo.InvariantCulture), new RectF(Less.Right, Less.Y, More.X - Less.Right, Less.Height), 24, Ink);
            Button(runtime, list, More, "+");
            list.Text("races", new Vector2(More.Right + 12, More.Center.Y - 12), 20, Dim);
        }

        if (entries.Count == 0)
        {
            string empty = library == null ? "This device keeps no replays." : "No races kept yet: every race you run or watch is kept here.";
            list.Text(empty, new Vector2(Card.X + 30, Card.Y + 120), 22, Dim);
        }
        for (int i = 0; i < ROWS_SHOWN && first + i < entries.Count; i++)
        {
            int index = first + i;
            var e = entries[index];
            var row = RowRect(i);
            list.Rect(row, index == selected ? SelectedFill : RowFill, 10);
            // Entries are newest first, so those from KeptCount on are the oldest: with 10 entries
            // and 8 kept, indexes 8 and 9 are dimmed. KeptCount is read anew at each draw, so the
            // rows follow the buttons at once.
            bool going = index >= KeptCount;
            var ink = going ? Faint : Ink;
            string date = e.RecordedAt.ToLocalTime().ToString("ddd d MMM, HH:mm", CultureInfo.InvariantCulture);
            list.Text(date, new Vector2(row.X + 16, row.Center.Y - 12), 20, ink, TextFont.Bold);
            list.Text(e.Players == 1 ? "1 player" : $"{e.Players} players", new Vector2(row.X + 220, row.Center.Y - 11), 19, going ? Faint : Dim);
            var places = string.Join("   ", e.Places.Select((name, p) => $"{p + 1}. {name}"));
            if (going) places = "goes after the next race";
            // Text starts 340 into a row 940 wide and may take 580, which leaves 20 free at the
            // right edge.
            list.Text(Fit(runtime, places, row.Width - 360, 19), new Vector2(row.X + 340, row.Center.Y - 11), 19, ink);
        }
        if (first > 0) list.Triangle(new Vector2(w / 2 - 10, Card.Y + 96), new Vector2(w / 2 + 10, Card.Y + 96), new Vector2(w / 2, Card.Y + 86), Dim);
        if (first + ROWS_SHOWN < entries.Count)
        {
            // The place of a ninth row, just below the last one shown, y = 50 + 100 + 8 * 52 =
            // 566, above the back button at 600.
            float y = RowRect(ROWS_SHOWN).Y;
            list.Triangle(new Vector2(w / 2 - 10, y), new Vector2(w / 2 + 10, y), new Vector2(w / 2, y + 10), Dim);
        }

        Button(runtime, list, BackButton, "BACK");
        list.Text("Up/Down choose   Enter play   -/+ races kept   Esc back", new Vector2(Card.X + 30, BackButton.Center.Y - 9), 16, Dim);
    }

    private static void Button(Runtime runtime, DrawList list, RectF rect, string label)
    {
        list.Rect(rect, ButtonFill, 8);
        Centered(runtime, list, label, rect, label.Length > 1 ? 20 : 26, Ink);
    }

    private static void Centered(Runtime runtime, DrawList list, string text, RectF rect, float size, Color color)
    {
        var m = runtime.TextMeasurer.Measure(text, size, TextFont.Bold);
        list.Text(text, new Vector2(rect.Center.X - m.X / 2, rect.Center.Y - m.Y / 2), size, color, TextFont.Bold);
    }

    private static void Right(Runtime runtime, DrawList list, string text, float right, float centerY, float size, Color color)
    {
        var m = runtime.TextMeasurer.Measure(text, size);
        list.Text(text, new Vector2(right - m.X, centerY - m.Y / 2), size, color);
    }

    /// <summary>The text cut with an ellipsis to fit <paramref name="width"/>.</summary>
    private static string Fit(Runtime runtime, string text, float width, float size)
    {
        if (runtime.TextMeasurer.Measure(text, size).X <= width) return text;
        // Drops one character at a time and measures with the ellipsis included. If nothing fits,
        // n reaches 0 and the ellipsis alone is returned, even when it is wider than the width.
        int n = text.Length;
        while (n > 0 && runtime.TextMeasurer.Measure(text[..n] + "…", size).X > width) n--;
        return text[..n] + "…";
    }
}
