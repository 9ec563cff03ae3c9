using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The on-screen developer log. The first one survives every scene change; copies in later scenes
/// destroy themselves. Never give it secrets: it can be shown on screen.
/// </summary>
public sealed class DebugText : Component
{
    /// <summary>The one log kept across scenes.</summary>
    public static DebugText? Instance;

    /// <summary>The first text label among the panel's descendants.</summary>
    public Label? Text;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && Instance.Exists)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        SceneObject.KeepAcrossScenes();
    }

    /// <summary>Appends <paramref name="text"/> and a line feed to the log; ignored while there is no log.</summary>
    public static void Log(string text)
    {
        if (Instance is { Exists: true, Text: { } label }) label.Text = label.Text + text + "\n";
    }

    internal static void ResetForTests() => Instance = null;
}
