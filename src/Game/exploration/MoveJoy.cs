using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>Listener of a joystick's deflection, each component in −1 … 1.</summary>
public delegate void MoveAction(Vector2 move);

/// <summary>A small on-screen joystick: while held, the knob follows the finger and <see cref="OnMove"/> reports the deflection.</summary>
public sealed class MoveJoy : Component, IPointerDownHandler, IPointerUpHandler
{
    const float PixelScale = 0.0078125f;

    public event MoveAction OnMove = static _ => { };

    internal UiRect? _hat;
    internal bool _holded;

    protected override void OnCreate()
    {
        _hat = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UiRect>() : null;
    }

    public void OnPointerDown(PointerEvent e) => _holded = true;

    public void OnPointerUp(PointerEvent e) => _holded = false;

    protected override void OnUpdate()
    {
        if (!_holded)
        {
            SetHat(new Vector2(0.5f, 0.5f));
            return;
        }
        var p = Input.PointerPosition;
        float a = Math.Clamp(p.X * PixelScale, 0f, 1f), b = Math.Clamp(p.Y * PixelScale, 0f, 1f);
        SetHat(new Vector2(a, b));
        OnMove?.Invoke(new Vector2(2f * a - 1f, 2f * b - 1f));
    }

    void SetHat(Vector2 v)
    {
        if (_hat is null) return;
        _hat.Pivot = v;
        _hat.AnchorMin = v;
        _hat.AnchorMax = v;
    }
}
