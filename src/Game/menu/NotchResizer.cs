using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>
/// Sizes its top-anchored rectangle, every frame, to the strip above the screen's safe area,
/// in units of the 1920-high reference layout.
/// </summary>
public sealed class NotchResizer : Component
{
    const float ReferenceHeight = 1920f;

    UiRect? _rt;

    protected override void OnCreate() => _rt = GetComponent<UiRect>();

    protected override void OnUpdate() => Resize();

    public void Resize()
    {
        if (_rt is null) return;
        _rt.SizeDelta = new Vector2(_rt.SizeDelta.X, NotchHeight(Runtime.Screen));
        _rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Height of the strip above the safe area, in reference units.</summary>
    public static float NotchHeight(ScreenInfo screen)
    {
        float height = screen.Height;
        var safe = screen.SafeArea;
        return (height - safe.Y - safe.Height) / height * ReferenceHeight;
    }
}
