using Uwolnij.Engine;
using Uwolnij.Game.Location;

namespace Uwolnij.Game;

/// <summary>Fades its picture in as the player comes near the wizard's place (the character with id 7).</summary>
public sealed class WizardRain : Component
{
    public const int WizardId = 7;

    internal MonsterData? _data;
    internal Graphic? _gfx;

    protected override void OnCreate()
    {
        _data = Monster.MonsterData.FirstOrDefault(m => m.Id == WizardId);
        _gfx = GetComponent<RawImage>();
    }

    protected override void OnUpdate()
    {
        if (_gfx is null) return;
        float alpha = 0f;
        // Without the wizard's place, or without a fighting distance, there is no rain to show.
        if (_data is not null && GameController.DistanceMonster > 0f)
            alpha = 1f - GPS.Distance(_data.Lat, _data.Lon) / GameController.DistanceMonster;
        _gfx.Color = _gfx.Color.WithAlpha(alpha);
    }
}
