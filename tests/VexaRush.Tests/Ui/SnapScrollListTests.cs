/*
 * Drags and steps a SnapScrollList of three panels and checks that it comes to rest on a whole
 * panel. The constructor builds the viewport, content and panels, and gives the list its
 * references before the first frame. Drag imitates a pointer over several frames and then lets the
 * list settle, so the tests read only the final index and position.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Common;

namespace VexaRush.Tests.Ui;

/// <summary>The snapping row of the character selection, dragged and stepped as a player would.</summary>
public class SnapScrollListTests
{
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
    private readonly SnapScrollList list;
    private SimulatedInput Input => (SimulatedInput)runtime.Input.Source;

    public SnapScrollListTests()
    {
        var canvas = UIFactory.CreateCanvas(runtime.Scenes.ActiveScene);
        var viewport = UIFactory.Rect(canvas, "Viewport").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 300));
        var content = UIFactory.Rect(viewport, "Content").Stretch();
        for (int i = 0; i < 3; i++) UIFactory.Rect(content, "Panel" + i).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 280));
        list = viewport.GameObject.AddComponent<SnapScrollList>();
        list.viewport = viewport;
        list.content = content;
        list.panelSpacing = 250f;
        runtime.Step(0.02f);
    }

    /// <summary>
    /// The movement is spread evenly over five frames, as a real drag would be; the 60 frames after
    /// release give the list 1.2 s to come to rest.
    /// </summary>
    private void Drag(float dx)
    {
        var from = new Vector2(640, 360);
        Input.PointerPosition = from;
        Input.PointerDown = true;
        runtime.Step(0.02f);
        for (int i = 1; i <= 5; i++)
        {
            Input.PointerPosition = from + new Vector2(dx * i / 5f, 0);
            runtime.Step(0.02f);
        }
        Input.PointerDown = false;
        for (int i = 0; i < 60; i++) runtime.Step(0.02f);
    }

    /// <summary>
    /// One panel is 250 units. A drag of -60 covers only 0.24 of that yet moves on, so the flick
    /// rule decides and not the nearest panel; -480 covers 1.92 and settles on 2. Overshooting
    /// either end is held to 0 or 2.
    /// </summary>
    [Theory]
    [InlineData("a short flick to the left moves on by one", -60f, 1)]
    [InlineData("a nudge under the flick distance springs back", -20f, 0)]
    [InlineData("a long drag settles on the nearest panel", -480f, 2)]
    [InlineData("dragging past the last panel stops at it", -2000f, 2)]
    [InlineData("dragging before the first panel stays on it", 400f, 0)]
    public void A_drag_settles_on_a_whole_panel(string what, float dx, int panel)
    {
        _ = what;
        Drag(dx);
        Assert.Equal(panel, list.NearestIndex);
        Assert.Equal(panel, list.Position, 3);
        Assert.Equal("Panel" + panel, list.NearestPanel()!.GameObject.Name);
    }

    [Fact]
    public void Arrow_keys_and_steps_move_a_panel_at_a_time_and_a_jump_is_immediate()
    {
        Input.Tap(Key.Right);
        for (int i = 0; i < 60; i++) runtime.Step(0.02f);
        Assert.Equal(1, list.NearestIndex);

        // Five steps from panel 1 would lead to 6; the list stops at its last panel, 2.
        list.Step(5);
        for (int i = 0; i < 60; i++) runtime.Step(0.02f);
        Assert.Equal(2, list.NearestIndex);

        list.JumpTo(0);
        // Read without stepping a frame, since a jump must not glide.
        Assert.Equal(0f, list.Position);
        Assert.Equal(0f, list.NearestPanel()!.AnchoredPosition.X);
    }
}
