using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>
/// Keeps its stretched rectangle's top edge under the notch strip: under <see cref="Notch"/> once
/// its <see cref="NotchResizer"/> has sized it, or, without one, under the strip that the same
/// rule gives for the screen's safe area.
/// </summary>
public sealed class BelowNotch : Component
{
    public UiRect? Notch;

    UiRect? _rt;

    protected override void OnCreate()
    {
        _rt = GetComponent<UiRect>();
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        if (_rt is null) return;
        float strip = Notch is null ? NotchResizer.NotchHeight(Runtime.Screen) : Notch.SizeDelta.Y;
        // A screen not sized yet has no strip.
        if (!float.IsFinite(strip)) strip = 0f;
        if (_rt.OffsetMax.Y != -strip) _rt.OffsetMax = new Vector2(_rt.OffsetMax.X, -strip);
    }
}
