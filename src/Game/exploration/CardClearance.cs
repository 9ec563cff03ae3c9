using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.ExplorationMode;

/// <summary>
/// Keeps the view in front of a freed character's card clear: while a card is up the wand sinks
/// out of the view and flying missiles are not drawn; when the card goes the wand comes back up.
/// No throw can start meanwhile (the phase is past the catch), so the wand's aim is left alone.
/// </summary>
public sealed class CardClearance : Component
{
    /// <summary>The wand's object, moved down in its parent's space.</summary>
    public Transform? Wand;

    /// <summary>How far down the wand goes, in its parent's units.</summary>
    public float LowerBy = 0.6f;

    /// <summary>Share of the way down (or up) covered per second.</summary>
    public float Speed = 4f;

    Vector3 _rest;
    float _lowered;
    readonly List<SceneObject> _hiddenMissileParts = new();

    /// <summary>0 with the wand at rest, 1 when it is all the way down.</summary>
    public float Lowered => _lowered;

    protected override void OnStart()
    {
        if (Wand is not null) _rest = Wand.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        bool cardUp = Monster.AnyCardShown;
        float target = cardUp ? 1f : 0f;
        if (_lowered != target && Wand is not null)
        {
            float step = Speed * Time.DeltaTime;
            _lowered = _lowered < target ? MathF.Min(target, _lowered + step) : MathF.Max(target, _lowered - step);
            Wand.LocalPosition = _rest - new Vector3(0, LowerBy * _lowered, 0);
        }

        if (cardUp)
        {
            foreach (var missile in Runtime.FindComponents<Missile>())
                foreach (var part in missile.Transform.Children)
                    if (part.SceneObject.ActiveSelf)
                    {
                        part.SceneObject.SetActive(false);
                        _hiddenMissileParts.Add(part.SceneObject);
                    }
        }
        else if (_hiddenMissileParts.Count > 0)
        {
            foreach (var part in _hiddenMissileParts)
                if (part.Exists) part.SetActive(true);
            _hiddenMissileParts.Clear();
        }
    }
}
