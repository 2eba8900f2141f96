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

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (problem == null) return;
        float w = runtime.Screen.DesignWidth, h = runtime.Screen.DesignHeight;
        list.Rect(new RectF(0, 0, w, h), new Color(24, 28, 48));
        list.Rect(new RectF(w / 2 - 420, h / 2 - 110, 840, 220), new Color(40, 44, 84), 16);
        list.Text("This replay cannot be shown", new Vector2(w / 2 - 390, h / 2 - 86), 32, new Color(255, 214, 90), TextFont.Bold);
        list.Text(ReplayFile.Clean(problem.Message, 90), new Vector2(w / 2 - 390, h / 2 - 26), 20, Color.White);
        list.Text("Press any key to go back", new Vector2(w / 2 - 390, h / 2 + 50), 20, new Color(190, 196, 225));
    }
}
