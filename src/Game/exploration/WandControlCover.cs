using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;

namespace Uwolnij.Game;

/// <summary>The screen area the player swipes on: samples the finger once per physics step while held, and releases the throw.</summary>
public sealed class WandControlCover : Component, IPointerDownHandler, IPointerUpHandler
{
    internal bool _holded;

    public bool Holded => _holded;

    public void OnPointerDown(PointerEvent e) => _holded = true;

    public void OnPointerUp(PointerEvent e)
    {
        _holded = false;
        Runtime.FindComponent<PlayerController>()?.TryReleaseMissile();
    }

    protected override void OnPhysicsStep()
    {
        if (!_holded) return;
        var p = Input.PointerPosition;
        var screen = Runtime.Screen;
        Runtime.FindComponent<PlayerController>()?.AddPosition(new Vector2(p.X / screen.Width * 2f - 1f, p.Y / screen.Height * 2f - 1f));
    }
}
