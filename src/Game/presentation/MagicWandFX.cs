using System.Collections;
using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>
/// The wand's effect sequence. "Fire1" while idle lets <see cref="wand_FX"/> go from the wand,
/// plays the spiral and the fire bolt, flashes both lights and after 2.8 s hangs the effect back
/// on the wand, hidden. A fire-bolt hit logs "Collision!" and stops both animations 0.2 s later.
/// </summary>
public sealed class MagicWandFX : Component
{
    public const string FireButton = "Fire1";
    public const string SpiralClip = "spiral";
    public const string FireBoltClip = "firebolt";
    public const float IdleSpeed = 2f, FireSpeed = 5f;
    public const float FireSeconds = 2.8f, HitSeconds = 0.2f, FadeSeconds = 0.5f;
    public const float FireBoltLightPeak = 4f, WandFireLightPeak = 5f;

    public SceneObject? wand_FX;
    public SceneObject? spiralAnimNode;
    public SceneObject? fireBoltAnimNode;
    public SceneObject? wandParent;
    public SceneObject? wand_FX_LocationNode;
    public Light? fireBoltLight;
    public Light? wandFireLight;
    public Animation? animA, animB;
    public bool wandMagicActive;

    protected override void OnStart()
    {
        wand_FX?.SetActive(false);
        animA = spiralAnimNode?.GetComponent<Animation>();
        animB = fireBoltAnimNode?.GetComponent<Animation>();
        SetSpeeds(IdleSpeed);
    }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(FireButton) && !wandMagicActive) StartTask(Fire());
        if (FireBoltCollision.wandHit) StartTask(Hit());
    }

    IEnumerator Fire()
    {
        wandMagicActive = true;
        if (wand_FX is not null)
        {
            wand_FX.SetActive(true);
            wand_FX.Transform.SetParent(null, keepWorld: true);
        }
        SetSpeeds(FireSpeed);
        animA?.Play();
        animB?.Play();
        if (fireBoltLight is not null) StartTask(FadeLight(fireBoltLight, FireBoltLightPeak));
        if (wandFireLight is not null) StartTask(FadeLight(wandFireLight, WandFireLightPeak));
        yield return Wait.Seconds(FireSeconds);
        if (wand_FX is not null)
        {
            if (wandParent is not null) wand_FX.Transform.SetParent(wandParent.Transform, keepWorld: true);
            if (wand_FX_LocationNode is not null)
            {
                wand_FX.Transform.Position = wand_FX_LocationNode.Transform.Position;
                wand_FX.Transform.EulerAngles = wand_FX_LocationNode.Transform.EulerAngles;
            }
            wand_FX.SetActive(false);
        }
        wandMagicActive = false;
    }

    /// <summary>Intensity peak × (1 − min(1, 2t)) each frame, ending with the frame in which t reaches 0.5 s (so at 0).</summary>
    IEnumerator FadeLight(Light light, float peak)
    {
        float t = 0;
        while (true)
        {
            t += Time.DeltaTime;
            light.Intensity = peak * (1 - MathF.Min(1, 2 * t));
            if (t >= FadeSeconds) yield break;
            yield return null;
        }
    }

    IEnumerator Hit()
    {
        DebugText.Log("Collision!");
        yield return Wait.Seconds(HitSeconds);
        animA?.Stop();
        animB?.Stop();
        FireBoltCollision.wandHit = false;
    }

    void SetSpeeds(float speed)
    {
        if (animA?.GetClip(SpiralClip) is not null) animA[SpiralClip].Speed = speed;
        if (animB?.GetClip(FireBoltClip) is not null) animB[FireBoltClip].Speed = speed;
    }
}
