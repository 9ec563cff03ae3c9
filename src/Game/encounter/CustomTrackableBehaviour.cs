using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;

namespace Uwolnij.Game;

/// <summary>
/// On an image target: shows the character of <see cref="ObjectToSpawn"/> standing on
/// <see cref="AttachPoint"/> when the target is found, or the character's trophy once it is freed.
/// </summary>
public sealed class CustomTrackableBehaviour : Component
{
    public SceneObject? ObjectToSpawn;
    public Transform? AttachPoint;

    /// <summary>What the target shows now: the character or its trophy.</summary>
    internal SceneObject? _instance;

    /// <summary>The character shown here was freed (also the practice character, which no list records).</summary>
    bool _freed;

    public SceneObject? Instance => IsThere(_instance) ? _instance : null;

    protected override void OnCreate()
    {
        if (!Lookup(out _, out var record) || AttachPoint is null) return;
        float s = Transform.LossyScale.X;
        // A target scaled to nothing has no sensible place for the character: keep the scene's.
        if (s == 0f || !float.IsFinite(s)) return;
        var o = record.Offset;
        AttachPoint.LocalPosition = new Vector3(o.X / s, o.Z / s, o.Y / s);
    }

    /// <summary>The AR camera found the target; also called by the capture sequence to show the trophy.</summary>
    public void OnTrackingFound()
    {
        if (IsThere(_instance))
        {
            _instance!.SetActive(true);
            return;
        }
        // The capture sequence calls in right after destroying its freed character.
        if (_instance?.GetComponent<Monster>() is { Captured: true }) _freed = true;
        if (!Lookup(out var monster, out var record)) return;

        if (!monster.Captured && !_freed && !Server.AcquiredCharacters.Contains(monster.Id))
        {
            var instance = Runtime.Instantiate(ObjectToSpawn!, AttachPoint ?? Transform);
            instance.Transform.LocalScale *= record.Scale;
            _instance = instance;
            return;
        }

        var gem = TrophyTemplate(monster.Id);
        if (gem is null)
        {
            Runtime.Log(LogLevel.Warning, $"Target '{SceneObject.Name}': no trophy for character {monster.Id}.");
            return;
        }
        var trophy = Runtime.Instantiate(gem, Transform);
        trophy.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        trophy.Transform.Rotate(new Vector3(90f, 0f, 0f));
        _instance = trophy;
    }

    /// <summary>The AR camera lost the target: on the map a trophy hides, a waiting character stays.</summary>
    public void OnTrackingLost()
    {
        if (GameController.State != GameState.Map || !IsThere(_instance)) return;
        if (_instance!.Transform.Parent != AttachPoint) _instance.SetActive(false);
    }

    /// <summary>Does what <see cref="OnTrackingFound"/> does.</summary>
    public void Create() => OnTrackingFound();

    SceneObject? TrophyTemplate(int id)
    {
        var player = Runtime.FindComponent<PlayerController>(includeInactive: true);
        if (player is null) return null;
        if (id < 0) return player.TutorialGem;
        var gems = player.Gems;
        return gems is not null && id < gems.Length ? gems[id] : null;
    }

    bool Lookup(out Monster monster, out MonsterData record)
    {
        monster = null!;
        record = null!;
        if (ObjectToSpawn?.GetComponent<Monster>() is not { } m) return false;
        monster = m;
        record = Monster.MonsterData.FirstOrDefault(r => r.Id == m.Id) ?? new MonsterData();
        return true;
    }

    /// <summary>The object exists and is not about to be destroyed at the end of this frame.</summary>
    internal static bool IsThere(SceneObject? o) => o is not null && o.Exists && !o.DestroyRequested;
}
