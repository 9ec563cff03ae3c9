using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Scenes;

/// <summary>Stand-in for the intro comic: "Dalej" marks the intro as seen and goes on to the menu.</summary>
public static class IntroScene
{
    public const string Name = "Intro";

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = Ui.Screen(scene).SceneObject;
        Ui.Text(root, "Title", "Intro", 0.5f, 0.62f, 1000, 200, fontSize: 120, bold: true);
        Ui.Button(root, "Dalej", () =>
        {
            runtime.Services.Find<IKeyValueStore>()?.SetInt(PersistedKeys.IntroPlayed, 1);
            LoadingScreen.Open(runtime, "Main");
        }, 0.5f, 0.2f, name: "Next");
        Ui.ErrorPopup(root);
        Ui.DebugLog(scene);
    }
}
