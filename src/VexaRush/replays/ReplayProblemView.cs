using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Replays;

/// <summary>Why a replay could not be opened, and where the viewer would have gone back to.</summary>
public sealed record ReplayProblem(string Message, string ReturnScene);

/// <summary>Says why the replay did not open; any key, button or click goes back.</summary>
public sealed class ReplayProblemView : Component, IScreenSpaceDrawer
{
    public ReplayProblem? problem;

    public int ScreenOrder => 100;

    protected override void Update()
    {
        var input = Runtime.Input;
        bool back = input.PointerPressed || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)
            || input.GetPadButtonDown(PadButton.FaceDown) || input.GetPadButtonDown(PadButton.FaceRight);
        if (back && problem != null) ReplayScene.Back(Runtime, problem.ReturnScene);
    }

    /// <summary>Widest a line of the message may be, in design pixels.</summary>
    public const float MESSAGE_WIDTH = 780;
    public const float MESSAGE_SIZE = 20;
    private const int MAX_LINES = 4;

    /// <summary>
    /// The message in lines that fit the card: broken between words, never cut, so that the reason after a long
    /// file name stays in view (a message says what is wrong after the name).
    /// </summary>
    public static IReadOnlyList<string> Lines(string message, ITextMeasurer measurer)
    {
        var lines = Engine.UI.TextWrap.Break(ReplayFile.Clean(message, 400), MESSAGE_WIDTH, MESSAGE_SIZE, TextFont.Regular, wrap: true, measurer);
        if (lines.Count > MAX_LINES) lines = lines.Take(MAX_LINES - 1).Append(lines[^1]).ToList();
        return lines;
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (problem == null) return;
        float w = runtime.Screen.DesignWidth, h = runtime.Screen.DesignHeight;
        var lines = Lines(problem.Message, runtime.TextMeasurer);
        const float lineHeight = 28;
        float height = 170 + lines.Count * lineHeight;
        float top = h / 2 - height / 2;
        list.Rect(new RectF(0, 0, w, h), new Color(24, 28, 48));
        list.Rect(new RectF(w / 2 - 420, top, 840, height), new Color(40, 44, 84), 16);
        list.Text("This replay cannot be shown", new Vector2(w / 2 - 390, top + 24), 32, new Color(255, 214, 90), TextFont.Bold);
        for (int i = 0; i < lines.Count; i++)
            list.Text(lines[i], new Vector2(w / 2 - 390, top + 84 + i * lineHeight), MESSAGE_SIZE, Color.White);
        list.Text("Press any key to go back", new Vector2(w / 2 - 390, top + height - 50), 20, new Color(190, 196, 225));
    }
}
