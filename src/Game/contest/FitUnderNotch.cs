using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Menu;

namespace Uwolnij.Game.Contest;

/// <summary>
/// Shrinks its full-screen rectangle about its bottom edge, every frame, so that its top stays
/// under the strip above the screen's safe area (a notch or a camera cut-out).
/// </summary>
public sealed class FitUnderNotch : Component
{
    const float ReferenceHeight = 1920f;

    UiRect? _rt;

    protected override void OnCreate()
    {
        _rt = GetComponent<UiRect>();
        if (_rt is not null) _rt.Pivot = new Vector2(0.5f, 0);
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        float k = Math.Clamp((ReferenceHeight - NotchResizer.NotchHeight(Runtime.Screen)) / ReferenceHeight, 0.5f, 1f);
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}
