using System.Collections;
using Uwolnij.Engine;

namespace Uwolnij.Game.Location;

/// <summary>The too-far message: hidden at first, shown for 3 s whenever a character refuses a hit from too far away.</summary>
public sealed class GpsMessageWindow : Component
{
    const float ShowSeconds = 3f;

    protected override void OnCreate()
    {
        Monster.OnError += show;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => Monster.OnError -= show;

    public void show()
    {
        if (!Exists) return;
        SceneObject.SetActive(true);
        StartTask(_hide());
    }

    IEnumerator _hide()
    {
        yield return Wait.Seconds(ShowSeconds);
        SceneObject.SetActive(false);
    }
}
