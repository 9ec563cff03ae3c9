using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>Keeps its stretched rectangle's top edge under the notch strip, after the strip has been sized.</summary>
public sealed class BelowNotch : Component
{
    public UiRect? Notch;

    UiRect? _rt;

    protected override void OnCreate() => _rt = GetComponent<UiRect>();

    protected override void OnLateUpdate()
    {
        if (_rt is null || Notch is null) return;
        _rt.OffsetMax = new Vector2(_rt.OffsetMax.X, -Notch.SizeDelta.Y);
    }
}
