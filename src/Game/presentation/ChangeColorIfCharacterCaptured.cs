using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>Tints a character's picture: <see cref="EnabledColor"/> once the character is free, <see cref="DisabledColor"/> before.</summary>
public sealed class ChangeColorIfCharacterCaptured : Component
{
    public int Id;
    public Color DisabledColor;
    public Color EnabledColor;

    internal Graphic? _gfx;

    protected override void OnCreate() => _gfx = GetComponent<Graphic>();

    protected override void OnUpdate()
    {
        if (_gfx is null) return;
        _gfx.Color = Server.AcquiredCharacters.Contains(Id) ? EnabledColor : DisabledColor;
    }
}
