/*
 * Execute draws a frame's commands in list order, so later ones cover earlier ones. Draw sends
 * positions through the view's ToWindow and multiplies lengths by its Scale, then makes the raylib
 * calls, with fonts and textures taken from the two caches. The clip stack is the state shared
 * between commands: Execute resets it to the viewport, and clip commands narrow and restore it.
 * DrawReadout takes window pixels directly and is unaffected by the view, so it has to follow
 * Execute to stay on top.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> straight at window resolution: every design-pixel
/// coordinate and size is scaled by the letterbox fit, so shapes and text are as sharp as the
/// window allows. Everything is clipped to the design area; the bars around it stay dark.
/// </summary>
public sealed class DrawListExecutor
{
    /// <summary>The colour of the bars beside or above the design area.</summary>
    public static readonly Color LetterboxColor = new(6, 7, 12);

    private readonly FontCache fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Clips in window pixels, innermost on top. Each is already cut to the one below it, so the
    /// top alone gives the scissor.
    /// </summary>
    private readonly Stack<RectF> clips = new();

    public DrawListExecutor(FontCache fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Execute(DrawList list, Color clearColor, ViewTransform view)
    {
        var viewport = view.Viewport;
        // Cleared before a scissor is set, because a scissor would limit the clear too and leave
        // old pixels in the bars.
        RL.ClearBackground(Rl(LetterboxColor));
        // Drops clips that an earlier list began and did not end.
        clips.Clear();
        clips.Push(viewport);
        ApplyScissor(viewport);
        RL.DrawRectangleRec(ToRl(viewport), Rl(clearColor));

        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++) Draw(in commands[i], view);

        RL.EndScissorMode();
    }

    private void Draw(in DrawCommand c, ViewTransform view)
    {
        float s = view.Scale;
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                if (c.Texture == null) return;
                var tex = textures.Get(c.Texture);
                // A negative source width or height makes raylib mirror the sprite on that axis.
                var src = new Rectangle(c.Source.X, c.Source.Y, c.FlipX ? -c.Source.Width : c.Source.Width, c.FlipY ? -c.Source.Height : c.Source.Height);
                RL.DrawTexturePro(tex, src, ToRl(view.ToWindow(c.Dest)), c.Origin * s, c.Rotation, Rl(c.Color));
                break;
            }
            case DrawKind.Rect:
                DrawRect(view.ToWindow(c.Dest), c.Origin * s, c.Rotation, c.Size * s, c.Color);
                break;
            case DrawKind.RectOutline:
            {
                var r = view.ToWindow(c.Dest);
                // Here Origin.X carries the corner radius and Size the stroke. The stroke is at
                // least one pixel: size 1 at scale 0.5 would be half a pixel and is drawn as 1.
                float radius = c.Origin.X * s, thick = Math.Max(1f, c.Size * s);
                if (radius > 0)
                {
                    // Raylib strokes a rounded outline outside its rectangle; move it in so that
                    // both kinds of outline lie inside the rectangle they outline.
                    var inner = r.Inflate(-thick);
                    // The radius shrinks with the rectangle so that the outer edge keeps the one
                    // asked for: radius 12 with stroke 2 gives 10 inside and 12 outside.
                    RL.DrawRectangleRoundedLinesEx(ToRl(inner), Roundness(inner, Math.Max(0, radius - thick)), 0, thick, Rl(c.Color));
                }
                else RL.DrawRectangleLinesEx(ToRl(r), thick, Rl(c.Color));
                break;
            }
            case DrawKind.GradientRect:
            {
                // Color goes to both left corners and Color2 to both right ones, so the blend runs
                // from left to right.
                var r = view.ToWindow(c.Dest);
                // Corners in drawing order: top-left, bottom-left, bottom-right, top-right.
                RL.DrawRectangleGradientEx(ToRl(r), Rl(c.Color), Rl(c.Color2), Rl(c.Color2), Rl(c.Color));
                break;
            }
            case DrawKind.Circle:
                // For circles Dest holds the centre in X and Y and the radius in Width.
                RL.DrawCircleV(view.ToWindow(new Vector2(c.Dest.X, c.Dest.Y)), c.Dest.Width * s, Rl(c.Color));
                break;
            case DrawKind.CircleOutline:
            {
                float outer = c.Dest.Width * s, thick = Math.Max(1f, c.Size * s);
                // The stroke grows inwards: radius 20 with stroke 3 fills from 17 to 20. A stroke
                // wider than the radius gives a full disc.
                RL.DrawRing(view.ToWindow(new Vector2(c.Dest.X, c.Dest.Y)), Math.Max(0, outer - thick), outer, 0, 360, 0, Rl(c.Color));
                break;
            }
            case DrawKind.Line:
                RL.DrawLineEx(view.ToWindow(c.P1), view.ToWindow(c.P2), Math.Max(1f, c.Size * s), Rl(c.Color));
                break;
            case DrawKind.Triangle:
            {
                // Raylib shows a triangle only when its corners run counter-clockwise, so they are
                // ordered first.
                var (a, b, d) = TriangleWinding.ForRaylib(view.ToWindow(c.P1), view.ToWindow(c.P2), view.ToWindow(c.P3));
                RL.DrawTriangle(a, b, d, Rl(c.Color));
                break;
            }
            case DrawKind.Text:
                DrawText(in c, view);
                break;
            case DrawKind.ClipBegin:
            {
                // Cutting to the current clip keeps a nested one from widening it: 50 to 150
                // inside 0 to 100 leaves 50 to 100.
                var r = RectF.Intersect(view.ToWindow(c.Dest), clips.Peek());
                clips.Push(r);
                ApplyScissor(r);
                break;
            }
            case DrawKind.ClipEnd:
                // The viewport clip at the bottom of the stack is never popped.
                if (clips.Count > 1) clips.Pop();
                ApplyScissor(clips.Peek());
                break;
        }
    }

    private static void DrawRect(RectF r, Vector2 origin, float rotation, float radius, Color color)
    {
        // Corners of half a window pixel or less are drawn square, by the call that takes a
        // rotation itself.
        if (radius <= 0.5f)
        {
            RL.DrawRectanglePro(ToRl(r), origin, rotation, Rl(color));
            return;
        }
        var local = new Rectangle(-origin.X, -origin.Y, r.Width, r.Height);
        if (rotation == 0)
        {
            // r.X and r.Y place the pivot, not the corner: a pivot at (100, 50) with origin (20,
            // 10) puts the top-left corner at (80, 40).
            RL.DrawRectangleRounded(new Rectangle(r.X + local.X, r.Y + local.Y, r.Width, r.Height), Roundness(r, radius), 0, Rl(color));
            return;
        }
        // The rounded call takes no rotation, so the matrix moves zero to the pivot and turns
        // around it. The push and pop must stay paired, or later shapes would be turned too.
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.X, r.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        RL.DrawRectangleRounded(local, Roundness(r, radius), 0, Rl(color));
        Rlgl.PopMatrix();
    }

    private void DrawText(in DrawCommand c, ViewTransform view)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Size <= 0) return;
        float px = c.Size * view.Scale;
        var face = fonts.Get(c.Font, px, c.Text);
        var pos = view.ToWindow(new Vector2(c.Dest.X, c.Dest.Y));
        bool rotated = c.Rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(pos.X, pos.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            // The matrix already holds the position; keeping it here would add it twice.
            pos = Vector2.Zero;
        }
        if (c.Color2.A > 0)
        {
            // An outline from copies around the text, about a fifteenth of its size thick.
            float w = Math.Max(1f, px / 15f);
            var outline = Rl(c.Color2);
            // Eight copies, 45 degrees apart, go down before the text so that it covers their
            // middle. At 30 pixels they are offset by 2; below 15 the offset stays 1.
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.PI / 4f;
                face.Draw(c.Text, pos + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, px, outline);
            }
        }
        face.Draw(c.Text, pos, px, Rl(c.Color));
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>
    /// Raylib wants roundness as a share of half the shorter side: radius 10 on 100 by 40 gives 20
    /// / 40 = 0.5. The floor avoids dividing by zero, and larger radii stop at 1.
    /// </summary>
    private static float Roundness(RectF r, float radius) =>
        Math.Clamp(2f * radius / Math.Max(0.0001f, Math.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Raylib keeps one scissor and does not nest them, so each call replaces the last; hence the
    /// stack.
    /// </summary>
    private static void ApplyScissor(RectF window)
    {
        var (x, y, w, h) = ViewTransform.Scissor(window);
        RL.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A line of text on a dark plate at a window position, over everything (the frame-time readout).</summary>
    public void DrawReadout(string text, float x, float y, float px)
    {
        var face = fonts.Get(TextFont.Bold, px, text);
        var size = face.Measure(text, px);
        // The plate reaches 6 pixels past the text at the sides and 4 above and below: text of 80
        // by 20 gets 92 by 28.
        RL.DrawRectangleRounded(new Rectangle(x - 6, y - 4, size.X + 12, size.Y + 8), 0.3f, 4, new RlColor(0, 0, 0, 190));
        face.Draw(text, new Vector2(x, y), px, new RlColor(120, 255, 160, 255));
    }
}
