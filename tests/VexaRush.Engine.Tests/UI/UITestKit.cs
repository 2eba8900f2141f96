using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

/// <summary>A headless device with one canvas, and helpers that click and type like a user.</summary>
internal sealed class UITestKit
{
    public readonly Runtime Runtime = new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
    public readonly Canvas Canvas;
    public SimulatedInput Input => (SimulatedInput)Runtime.Input.Source;

    public UITestKit()
    {
        Canvas = UIFactory.CreateCanvas(Runtime.Scenes.ActiveScene);
        Runtime.Step(1 / 60f);
    }

    public Button ButtonAt(Vector2 topLeft, Vector2 size, Component? parent = null)
    {
        var b = UIFactory.Button(parent ?? Canvas, "OK");
        b.GetComponent<UIRect>()!.Anchor(Vector2.Zero, topLeft, size);
        return b;
    }

    /// <summary>Presses and releases the pointer at a point over two frames.</summary>
    public void Click(Vector2 p)
    {
        Input.TapPointer(p);
        Runtime.Step(1 / 60f);
        Runtime.Step(1 / 60f);
    }

    public void Tap(Key key, params Key[] held)
    {
        foreach (var h in held) Input.Press(h);
        Input.Tap(key);
        Runtime.Step(1 / 60f);
        foreach (var h in held) Input.Release(h);
        Runtime.Step(1 / 60f);
    }

    public void Type(string s)
    {
        Input.Type(s);
        Runtime.Step(1 / 60f);
    }
}
