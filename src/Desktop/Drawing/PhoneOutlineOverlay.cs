/*
 * Paints fixed shapes and text in immediate mode and keeps nothing between calls, so it has to run
 * each frame after the viewport's content. Draw turns the outline and screen height into a strip
 * height, paints the black parts inside a scissor, then passes the edges of the middle part to
 * DrawStatusBar. That method centres the clock and the icons in the space left on either side,
 * with sizes that follow the strip height.
 */
using System.Numerics;
using Uwolnij.Desktop.Window;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Draws the phone's outline over the viewport: a rounded notch at the top centre with the status
/// bar beside it, or a black strip with a camera hole. Both span the strip above the safe area.
/// </summary>
public static class PhoneOutlineOverlay
{
    const float NotchWidthFraction = 0.46f;
    static readonly RL.Color StatusText = new(242, 244, 248, 255);

    public static void Draw(ViewportLayout layout, PhoneOutline outline, FontSet fonts)
    {
        var v = layout.Viewport;
        float inset = MathF.Round(PhoneOutlines.TopInset(outline, layout.ScreenHeight));
        // An inset of 0.5 or less has rounded to zero by here; returning before the scissor begins
        // keeps begin and end paired.
        if (inset <= 0) return;
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        if (outline == PhoneOutline.Notch)
        {
            float w = MathF.Round(v.Width * NotchWidthFraction), x = v.X + MathF.Round((v.Width - w) / 2f);
            // The cap of w / 4 leaves the middle rectangle at least half the notch's width. With
            // inset 40 and w 184, r is 22: the circles centre 18 below the top and end at 40,
            // level with that rectangle. They also reach 4 above the viewport, which the scissor
            // cuts off.
            float r = MathF.Min(inset * 0.55f, w / 4f);
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(x, v.Y, w, inset - r), RL.Color.Black);
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(x + r, v.Y, w - 2 * r, inset), RL.Color.Black);
            RL.Raylib.DrawCircleV(new Vector2(x + r, v.Y + inset - r), r, RL.Color.Black);
            RL.Raylib.DrawCircleV(new Vector2(x + w - r, v.Y + inset - r), r, RL.Color.Black);
            // Speaker slit and camera in the notch.
            float slitW = w * 0.22f, slitH = MathF.Max(2f, inset * 0.09f);
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle(v.X + (v.Width - slitW) / 2f, v.Y + inset * 0.32f, slitW, slitH), 1f, 6, new RL.Color(38, 40, 46, 255));
            RL.Raylib.DrawCircleV(new Vector2(v.X + v.Width / 2f + slitW * 0.9f, v.Y + inset * 0.32f + slitH / 2f), MathF.Max(1.5f, inset * 0.1f), new RL.Color(28, 34, 56, 255));
            DrawStatusBar(fonts, v, inset, x, x + w);
        }
        else
        {
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(v.X, v.Y, v.Width, inset), RL.Color.Black);
            var hole = new Vector2(v.Center.X, v.Y + inset / 2f);
            float radius = MathF.Min(inset * 0.2f, 11f);
            RL.Raylib.DrawCircleV(hole, radius, new RL.Color(30, 32, 38, 255));
            RL.Raylib.DrawCircleV(hole, radius * 0.55f, new RL.Color(20, 26, 48, 255));
            // One radius is left free on each side of the hole.
            DrawStatusBar(fonts, v, inset, hole.X - radius * 2f, hole.X + radius * 2f);
        }
        RL.Raylib.EndScissorMode();
    }

    /// <summary>Clock on the left of the middle part, signal and battery on its right, in the strip's height.</summary>
    static void DrawStatusBar(FontSet fonts, WindowRect v, float inset, float middleLeft, float middleRight)
    {
        float size = Math.Clamp(inset * 0.42f, 9f, 20f);
        float cy = v.Y + inset / 2f;
        const string Clock = "12:00";
        var m = RL.Raylib.MeasureTextEx(fonts.Bold, Clock, size, 0f);
        float leftMid = (v.X + middleLeft) / 2f;
        RL.Raylib.DrawTextEx(fonts.Bold, Clock, new Vector2(MathF.Round(leftMid - m.X / 2f), MathF.Round(cy - m.Y / 2f)), size, 0f, StatusText);

        // Four signal bars, then a battery with its tip.
        float unit = size / 6f, rightMid = (middleRight + v.Right) / 2f;
        float barsW = 4 * unit * 1.6f, batteryW = size * 1.3f, batteryH = size * 0.6f, gap = size * 0.35f;
        // x starts the whole group, bars to battery tip, so that it is centred on rightMid.
        float x = rightMid - (barsW + gap + batteryW + unit) / 2f;
        for (int i = 0; i < 4; i++)
        {
            // Heights grow from 0.3 to 0.81 of size; subtracting h from a shared bottom edge makes
            // the bars rise from one baseline.
            float h = size * (0.3f + 0.17f * i);
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(x + i * unit * 1.6f, cy + size * 0.32f - h, unit, h), StatusText);
        }
        x += barsW + gap;
        var body = new RL.Rectangle(x, cy - batteryH / 2f, batteryW, batteryH);
        RL.Raylib.DrawRectangleRoundedLinesEx(body, 0.3f, 4, MathF.Max(1f, unit * 0.6f), StatusText);
        // The fill sits 1.1 units inside the body and spans 80% of the inner width, a fixed charge
        // level.
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x + unit * 1.1f, body.Y + unit * 1.1f, (batteryW - unit * 2.2f) * 0.8f, batteryH - unit * 2.2f), StatusText);
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x + batteryW + unit * 0.3f, cy - batteryH * 0.2f, unit * 0.8f, batteryH * 0.4f), StatusText);
    }
}
