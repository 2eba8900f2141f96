/*
 * Sets the card's height every late update from the number of active rows, so rows switched during
 * the frame's updates are already counted.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Race.Results;

/// <summary>Keeps the results card as tall as the rows it shows.</summary>
public sealed class RaceDisplayCardFit : Component
{
    public List<VexaRunnerResultView> rows = new();
    public float header = 84, rowHeight = 56, footer = 24, minRows = 1;

    protected override void LateUpdate()
    {
        if (GetComponent<UIRect>() is not { } rect) return;
        int shown = 0;
        foreach (var row in rows) if (row.GameObject.ActiveSelf) shown++;
        // Three rows of 56 give 84 + 168 + 24 = 276.
        float height = header + Math.Max(minRows, shown) * rowHeight + footer;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
