using System.Collections;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>A panel that shows a short message to the player for three seconds of game time.</summary>
public sealed class ErrorPopup : Component
{
    public const float ShowSeconds = 3f;

    /// <summary>The popup created last; callers reach the popup through it.</summary>
    public static ErrorPopup? Instance;

    Label? _text;
    TaskHandle? _closeTask;

    public string Text => _text?.Text ?? "";

    protected override void OnCreate()
    {
        _text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        Instance = this;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/>; the panel hides three seconds after the last call.</summary>
    public void Open(string text)
    {
        // The popup of a scene that is gone: nothing to show it on.
        if (!Exists) return;
        if (_text is not null) _text.Text = text;
        SceneObject.SetActive(true);
        _closeTask?.Stop();
        _closeTask = StartTask(CloseLater());
    }

    IEnumerator CloseLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        SceneObject.SetActive(false);
    }

    internal static void ResetForTests() => Instance = null;
}
