/*
 * Turns pointer presses into playback commands and paints the replay's overlay from the current
 * playback state. Click and EmitScreen share the Timeline and Buttons rectangles, so what is drawn
 * is what answers a press. EmitScreen fills the draw list from back to front: names over the
 * runners, panels, timeline with its marks, buttons, then results, mark label and notice. Playback
 * is the shared state: Click changes it through its methods, and drawing reads it back. Runner
 * indices in events, results, the followed index and the views array refer to the replay's runner
 * list.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race.Play;
using static VexaRush.Replays.ReplayPalette;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

// The viewer's controls, drawn in design pixels (1280 x 720) and hit-tested against the pointer there.
public sealed partial class ReplayViewer
{
    private static readonly RectF Timeline = new(60, 612, 1160, 14);
    private static readonly Color Panel = new(10, 12, 30, 200);
    private static readonly Color HitMark = new(255, 96, 96);
    private static readonly Color FinishMark = Gold;

    /// <summary>
    /// Used both to measure the names for layout and to draw them; if the two sizes differed, the
    /// widths given to NameTagLayout would be wrong.
    /// </summary>
    private const float NAME_SIZE = 18;
    private const float NAME_LINE = 22;

    /// <summary>
    /// Set when a press lands on the timeline; while it is set, EmitMarkerLabel shows no label.
    /// </summary>
    private bool dragging;

    /// <summary>
    /// A new value needs a rectangle in Buttons, a case in Click and a label in EmitScreen. Without
    /// a case its press is consumed but does nothing, and without a label it reads BACK.
    /// </summary>
    private enum Control { Play, Slower, Faster, Previous, Next, FreeCamera, Copy, Back }

    /// <summary>
    /// The gaps at x 250 to 340 and 448 to 668 hold the speed and the followed runner's name, whose
    /// rectangles are written out in EmitScreen. Moving the buttons beside them means changing
    /// those too.
    /// </summary>
    private static readonly (Control control, RectF rect)[] Buttons =
    {
        (Control.Play, new RectF(60, 642, 130, 44)),
        (Control.Slower, new RectF(206, 642, 44, 44)),
        (Control.Faster, new RectF(340, 642, 44, 44)),
        (Control.Previous, new RectF(404, 642, 44, 44)),
        (Control.Next, new RectF(668, 642, 44, 44)),
        (Control.FreeCamera, new RectF(728, 642, 170, 44)),
        (Control.Copy, new RectF(914, 642, 196, 44)),
        (Control.Back, new RectF(1126, 642, 94, 44)),
    };

    private void Click(Vector2 at)
    {
        // The 10 pixel margin matches the playhead's radius, so its overhang can be grabbed at
        // either end. It reaches down to y 636, short of the buttons at 642, so the two areas do
        // not overlap.
        if (Timeline.Inflate(10).Contains(at))
        {
            dragging = true;
            Scrub(at);
            return;
        }
        foreach (var (control, rect) in Buttons)
        {
            if (!rect.Contains(at)) continue;
            Runtime.Input.PointerPressConsumed = true;
            var p = playback!;
            switch (control)
            {
                case Control.Play: TogglePause(); break;
                case Control.Slower: p.Slower(); break;
                case Control.Faster: p.Faster(); break;
                case Control.Previous: p.FollowNext(-1); break;
                case Control.Next: p.FollowNext(1); break;
                case Control.FreeCamera: ToggleFreeCamera(); break;
                case Control.Copy: CopyPath(); break;
                case Control.Back: Leave(); break;
            }
            return;
        }
    }

    /// <summary>
    /// Maps x to a fraction of the timeline: x 640 gives (640 - 60) / 1160 = 0.5. A press in the
    /// margin gives a value slightly outside 0 to 1, such as -0.009 at x 50, and it is passed on
    /// unclamped.
    /// </summary>
    private void Scrub(Vector2 at) => playback?.SeekFraction((at.X - Timeline.X) / Timeline.Width);

    /// <summary>
    /// The invariant culture keeps a decimal point whatever the device's language.
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops trailing zeros: 1 reads ×1, 0.5 reads ×0.5 and 0.25 reads ×0.25.
    /// </summary>
    private static string SpeedText(float speed) => "×" + speed.ToString("0.##", CultureInfo.InvariantCulture);

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (playback == null) return;
        var p = playback;
        var replay = p.Replay;
        // Names go in first so that the panels and buttons, added later, cover them where they
        // meet.
        EmitWorldMarks(runtime, list);

        list.Rect(new RectF(16, 16, 420, 76), Panel, 10);
        list.Text("REPLAY", new Vector2(30, 24), 26, FinishMark, TextFont.Bold);
        // Times count from the race's start, not the recording's. With a start at 5, time 3 reads
        // 0.0 and time 12.3 reads 7.3.
        string clock = $"{Seconds(MathF.Max(0, p.Time - replay.StartTime))} s of {Seconds(MathF.Max(0, p.End - replay.StartTime))} s";
        list.Text(clock, new Vector2(150, 28), 22, Ink);
        list.Text(p.Paused ? "paused" : p.AtEnd ? "ended" : "playing " + SpeedText(p.Speed), new Vector2(30, 60), 20, Dim);

        // A negative followed index means the free camera; the upper bound guards the lookup in
        // the runner list.
        string who = p.Followed >= 0 && p.Followed < replay.Runners.Count ? "Following " + replay.Runners[p.Followed].Name : "Free camera (WASD / stick)";
        list.Rect(new RectF(844, 16, 420, 44), Panel, 10);
        list.Text(who, new Vector2(860, 26), 22, Ink, TextFont.Bold);

        list.Rect(new RectF(40, 596, 1200, 112), Panel, 12);
        list.Rect(Timeline, new Color(70, 76, 120), 6);
        list.Rect(new RectF(Timeline.X, Timeline.Y, Timeline.Width * p.Fraction, Timeline.Height), new Color(120, 170, 255), 6);
        foreach (var m in p.Markers)
        {
            // With a replay from 0 to 40, a mark at 10 lands at 60 + 1160 * 0.25 = 350. The floor
            // of 0.001 avoids dividing by zero when start and end coincide. MarkerAt repeats this
            // formula and must stay in step, or labels would answer beside their marks.
            float x = Timeline.X + Timeline.Width * Math.Clamp((m.Time - p.Start) / MathF.Max(0.001f, p.End - p.Start), 0, 1);
            if (m.Kind == ReplayEventKind.Hit) list.Rect(new RectF(x - 2, Timeline.Y - 8, 4, Timeline.Height + 16), HitMark, 2);
            else list.Triangle(new Vector2(x - 6, Timeline.Y - 10), new Vector2(x + 6, Timeline.Y - 10), new Vector2(x, Timeline.Y + 2), FinishMark);
        }
        float head = Timeline.X + Timeline.Width * p.Fraction;
        list.Circle(new Vector2(head, Timeline.Center.Y), 10, Ink);

        foreach (var (control, rect) in Buttons)
        {
            list.Rect(rect, ButtonFill, 8);
            string label = control switch
            {
                Control.Play => p.Paused || p.AtEnd ? "PLAY" : "PAUSE",
                Control.Slower => "-",
                Control.Faster => "+",
                Control.Previous => "<",
                Control.Next => ">",
                Control.FreeCamera => p.Followed < 0 ? "FOLLOW" : "FREE CAMERA",
                Control.Copy => "COPY REPLAY FILE",
                _ => "BACK",
            };
            // One-character labels are drawn larger than the words.
            float size = label.Length > 2 ? 18 : 26;
            var measured = runtime.TextMeasurer.Measure(label, size, TextFont.Bold);
            list.Text(label, new Vector2(rect.Center.X - measured.X / 2, rect.Center.Y - measured.Y / 2), size, Ink, TextFont.Bold);
        }
        CenteredText(runtime, list, SpeedText(p.Speed), new RectF(250, 642, 90, 44), 22, Ink);
        string followed = p.Followed >= 0 && p.Followed < replay.Runners.Count ? replay.Runners[p.Followed].Name : "nobody";
        CenteredText(runtime, list, followed, new RectF(448, 642, 220, 44), 20, Ink);
        list.Text("Space pause   Left/Right -/+5 s   Up/Down speed   Tab follow next   F free camera   Ctrl+C copy path   Esc back",
            new Vector2(60, 690), 14, Dim);

        EmitLegend(runtime, list);
        if (ShowsResults) EmitResults(runtime, list);
        EmitMarkerLabel(runtime, list);

        // Comes last so that a notice stays readable over the results card, which covers the same
        // part of the screen.
        if (Runtime.Time.Time < noticeUntil) CenteredText(runtime, list, notice, new RectF(340, 110, 600, 40), 22, FinishMark);
    }

    /// <summary>
    /// Whether the places are shown: once every recorded finish has been passed (a scrub to the timeline's end lands
    /// a pixel short of it as often as on it), or at the end of a race nobody finished.
    /// </summary>
    public bool ShowsResults
    {
        get
        {
            var p = playback!;
            // The maximum value stands for no finish yet, so the first finish replaces it instead
            // of being compared with it. If none is found, the time never reaches it and AtEnd
            // alone decides.
            float lastFinish = float.MaxValue;
            foreach (var m in p.Markers)
                if (m.Kind == ReplayEventKind.Finish) lastFinish = lastFinish == float.MaxValue ? m.Time : MathF.Max(lastFinish, m.Time);
            return p.AtEnd || p.Time >= lastFinish;
        }
    }

    /// <summary>The race's places as its end screen showed them: place, name, seconds from the start.</summary>
    public IReadOnlyList<(string Place, string Name, string Time)> ResultRows()
    {
        var replay = playback!.Replay;
        // The place is the row's position in the recorded results, so their order must be kept.
        return replay.Results.Select((r, i) => ((i + 1).ToString(CultureInfo.InvariantCulture), replay.Runners[r.Runner].Name,
            r.TimeFinished.ToString("F3", CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>The marks of the timeline, said in words at the end of the key line.</summary>
    private static void EmitLegend(Runtime runtime, DrawList list)
    {
        const float y = 690, size = 14;
        // Laid out from right to left, starting at the timeline's right edge, so measured widths
        // push each word and its mark leftwards.
        float x = 1220 - runtime.TextMeasurer.Measure("hit", size).X;
        list.Text("hit", new Vector2(x, y), size, Dim);
        list.Rect(new RectF(x - 10, y + 1, 4, 14), HitMark, 2);
        x -= 32 + runtime.TextMeasurer.Measure("finish", size).X;
        list.Text("finish", new Vector2(x, y), size, Dim);
        list.Triangle(new Vector2(x - 16, y + 3), new Vector2(x - 4, y + 3), new Vector2(x - 10, y + 14), FinishMark);
    }

    /// <summary>Once the replay has played out: the places, in the middle of the screen, over the finished course.</summary>
    private void EmitResults(Runtime runtime, DrawList list)
    {
        var rows = ResultRows();
        const float width = 440, rowHeight = 32, head = 56;
        // An empty list still reserves one row for its message: 56 + 32 + 44 = 132. Three
        // finishers give 56 + 96 + 44 = 196. The final 44 leaves room for the hint.
        float height = head + Math.Max(1, rows.Count) * rowHeight + 44;
        var card = new RectF(640 - width / 2, 104, width, height);
        list.Rect(card, new Color(10, 12, 30, 230), 12);
        CenteredText(runtime, list, "RESULTS", new RectF(card.X, card.Y + 8, width, 40), 26, FinishMark);
        if (rows.Count == 0) CenteredText(runtime, list, "Nobody finished", new RectF(card.X, card.Y + head, width, rowHeight), 20, Dim);
        for (int i = 0; i < rows.Count; i++)
        {
            float y = card.Y + head + i * rowHeight;
            var (place, name, time) = rows[i];
            list.Text(place, new Vector2(card.X + 28, y + 4), 20, FinishMark, TextFont.Bold);
            list.Text(name, new Vector2(card.X + 64, y + 4), 20, Ink, TextFont.Bold);
            float tw = runtime.TextMeasurer.Measure(time, 20).X;
            list.Text(time, new Vector2(card.Right - 28 - tw, y + 4), 20, Ink);
        }
        string hint = playback!.AtEnd ? "Space plays it again" : playback.Paused ? "Space plays on" : "";
        CenteredText(runtime, list, hint, new RectF(card.X, card.Bottom - 40, width, 32), 16, Dim);
    }

    /// <summary>Under the pointer on the timeline, a mark says whose hit or finish it is.</summary>
    private void EmitMarkerLabel(Runtime runtime, DrawList list)
    {
        var input = Runtime.Input;
        var at = input.PointerPosition;
        // The margin of 12 takes in the marks' tips, which rise up to 10 pixels above the
        // timeline.
        if (dragging || !Timeline.Inflate(12).Contains(at) || MarkerAt(at.X) is not { } m) return;
        var replay = playback!.Replay;
        string who = m.Runner >= 0 && m.Runner < replay.Runners.Count ? replay.Runners[m.Runner].Name : "?";
        float seconds = MathF.Max(0, m.Time - replay.StartTime);
        string text;
        if (m.Kind == ReplayEventKind.Hit)
        {
            string how = (RunnerState)m.State switch
            {
                RunnerState.Frozen => "frozen",
                RunnerState.Stunned => "stunned",
                RunnerState.Shocked => "shocked",
                _ => "hit",
            };
            text = $"{who} {how} at {Seconds(seconds)} s";
        }
        else
        {
            // The index in the results gives the place, so index 1 reads 2nd. A runner without a
            // result row gives -1, and the text leaves the place out.
            int place = replay.Results.ToList().FindIndex(r => r.Runner == m.Runner);
            text = place >= 0 ? $"{who} finishes {Ordinal(place + 1)} at {Seconds(seconds)} s" : $"{who} finishes at {Seconds(seconds)} s";
        }
        var size = runtime.TextMeasurer.Measure(text, 18, TextFont.Bold);
        // Centres the box on the pointer but keeps it 16 pixels from either screen edge: the 40 on
        // the right is that gap plus the box's 24 of padding.
        float x = Math.Clamp(at.X - size.X / 2 - 12, 16, runtime.Screen.DesignWidth - size.X - 40);
        var box = new RectF(x, Timeline.Y - 58, size.X + 24, 36);
        list.Rect(box, new Color(10, 12, 30, 235), 8);
        list.Text(text, new Vector2(box.X + 12, box.Center.Y - size.Y / 2), 18, m.Kind == ReplayEventKind.Hit ? HitMark : FinishMark, TextFont.Bold);
    }

    /// <summary>The mark nearest to <paramref name="x"/> on the timeline, within a few pixels.</summary>
    private ReplayEvent? MarkerAt(float x)
    {
        var p = playback!;
        ReplayEvent? best = null;
        // A mark must be less than 7 pixels away to count. The strict comparison keeps the earlier
        // one in the list when two are equally near.
        float bestDistance = 7f;
        foreach (var m in p.Markers)
        {
            float mx = Timeline.X + Timeline.Width * Math.Clamp((m.Time - p.Start) / MathF.Max(0.001f, p.End - p.Start), 0, 1);
            float d = MathF.Abs(mx - x);
            if (d < bestDistance) (best, bestDistance) = (m, d);
        }
        return best;
    }

    private static string Ordinal(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n.ToString(CultureInfo.InvariantCulture) + "th",
    };

    private static void CenteredText(Runtime runtime, DrawList list, string text, RectF rect, float size, Color color)
    {
        // Measured in bold because it is drawn in bold; another font here would put the text off
        // centre.
        var m = runtime.TextMeasurer.Measure(text, size, TextFont.Bold);
        list.Text(text, new Vector2(rect.Center.X - m.X / 2, rect.Center.Y - m.Y / 2), size, color, TextFont.Bold);
    }

    /// <summary>Names over the runners, placed through the camera, none covering another.</summary>
    private void EmitWorldMarks(Runtime runtime, DrawList list)
    {
        if (camera == null || playback == null) return;
        var context = camera.CreateContext();
        var replay = playback.Replay;
        // One tag per view, in runner order: anchor x, top y and text width. The placed positions
        // are read back by the same index.
        var tags = new (float, float, float)[views.Length];
        for (int i = 0; i < views.Length; i++)
        {
            var at = views[i].Transform.Position;
            var screen = context.WorldToDesign(new Vector2(at.X, at.Y + 1.1f));
            tags[i] = (screen.X, screen.Y - 12, runtime.TextMeasurer.Measure(replay.Runners[i].Name, NAME_SIZE, TextFont.Bold).X);
        }
        var placed = NameTagLayout.Place(tags, runtime.Screen.DesignWidth, NAME_LINE);
        for (int i = 0; i < views.Length; i++)
        {
            var color = i == playback.Followed ? FinishMark : Ink;
            list.Text(replay.Runners[i].Name, new Vector2(placed[i].X, placed[i].Y), NAME_SIZE, color, TextFont.Bold, new Color(20, 20, 40));
        }
    }
}
