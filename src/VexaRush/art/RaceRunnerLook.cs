using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Art;

/// <summary>
/// A placeholder runner drawn from shapes: a rounded body the size of the runner's box, eyes,
/// and legs posed by the animation's "state" value; squashed against the wall while "splat".
/// It is the runner's animation controller until the character art arrives.
/// </summary>
public sealed class RaceRunnerLook : Renderer, IRunnerAnimator
{
    public Vector2 BodySize = new(0.7f, 1.0f);
    public Color BodyColor = new(255, 110, 90);
    /// <summary>Shown while frozen.</summary>
    public GameObject? iceBlock;

    public int State { get; private set; }
    public bool Splat { get; private set; }

    public void SetInteger(string name, int value)
    {
        if (name != VexaRunner.ANIMATOR_STATE_INT) return;
        State = value;
        if (iceBlock != null) iceBlock.SetActive(value == (int)VexaRunner.RunnerState.Frozen);
    }

    public void SetBool(string name, bool value)
    {
        if (name == VexaRunner.ANIMATOR_SPLAT_BOOL) Splat = value;
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var state = (VexaRunner.RunnerState)State;
        var pos = Transform.Position;
        var centre = new Vector2(pos.X, pos.Y);
        float w = BodySize.X, h = BodySize.Y;
        if (Splat) { w *= 0.55f; h *= 1.1f; centre.X += BodySize.X * 0.2f; }
        float ppu = ctx.PixelsPerUnit;
        var body = state switch
        {
            VexaRunner.RunnerState.Frozen => Color.Lerp(BodyColor, new Color(170, 230, 255), 0.6f),
            VexaRunner.RunnerState.Stunned or VexaRunner.RunnerState.Shocked => Color.Lerp(BodyColor, new Color(255, 245, 120), 0.5f),
            VexaRunner.RunnerState.Respawning => BodyColor.WithAlpha(0.7f),
            _ => BodyColor,
        };

        // Legs: apart while running, tucked in the air, together when standing.
        float t = ctx.Runtime.Time.Time * 14f;
        float legSpread = state switch
        {
            VexaRunner.RunnerState.Running => MathF.Sin(t) * 0.16f,
            VexaRunner.RunnerState.Jumping or VexaRunner.RunnerState.Falling => 0.12f,
            _ => 0f,
        };
        var hip = centre + new Vector2(0f, -h * 0.3f);
        var legColor = BodyColor.Darken(0.45f);
        float legWidth = 0.12f * ppu;
        list.Line(ctx.WorldToDesign(hip + new Vector2(-0.1f, 0f)), ctx.WorldToDesign(hip + new Vector2(-0.1f + legSpread, -h * 0.22f)), legWidth, legColor);
        list.Line(ctx.WorldToDesign(hip + new Vector2(0.1f, 0f)), ctx.WorldToDesign(hip + new Vector2(0.1f - legSpread, -h * 0.22f)), legWidth, legColor);

        var topLeft = ctx.WorldToDesign(centre + new Vector2(-w / 2f, h / 2f));
        var bodyRect = new RectF(topLeft.X, topLeft.Y, w * ppu, h * 0.8f * ppu);
        list.Rect(bodyRect.Inflate(0.04f * ppu), body.Darken(0.4f), w * 0.45f * ppu);
        list.Rect(bodyRect, body, w * 0.4f * ppu);

        // Visor and eye looking ahead.
        var visor = ctx.WorldToDesign(centre + new Vector2(w * 0.08f, h * 0.22f));
        list.Rect(new RectF(visor.X, visor.Y, w * 0.42f * ppu, h * 0.2f * ppu), new Color(40, 50, 80), 0.08f * ppu);
        var eye = ctx.WorldToDesign(centre + new Vector2(w * 0.3f, h * 0.12f));
        list.Circle(eye, 0.06f * ppu, state == VexaRunner.RunnerState.Stunned ? Color.Yellow : new Color(140, 240, 255));
    }
}
