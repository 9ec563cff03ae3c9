using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>Placeholder scenes that show their name and lead back to the menu through the loading scene.</summary>
public static class StandInScenes
{
    public const string TutorialLabirynt = "TutorialLabirynt";
    public const string Intro = "Intro";
    public const string PracticeLabel = "Dalej: próbne uwolnienie";

    /// <summary>Registers "TutorialLabirynt", and "Intro" only when no other builder has claimed that name.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(TutorialLabirynt, scene => Build(scene, TutorialLabirynt));
        if (!runtime.HasScene(Intro)) runtime.RegisterScene(Intro, scene => Build(scene, Intro));
    }

    public static void Build(Scene scene, string title)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        UiFactory.CreateImage(canvas.SceneObject, "Background", Color.FromHex("#12151E"));
        var label = UiFactory.CreateLabel(canvas.SceneObject, "Title", title, 90, Color.FromHex("#F2B84B"));
        label.Bold = true;
        label.AutoShrink = true;
        label.Wrap = false;
        label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 160), new Vector2(0, 200));
        var note = UiFactory.CreateLabel(canvas.SceneObject, "Note", "Ta część gry jest jeszcze w budowie.", 42, Color.FromHex("#9AA3B5"));
        note.AutoShrink = true;
        note.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, 40));
        var back = UiFactory.CreateButton(canvas.SceneObject, "ButtonMenu", "Menu", new Vector2(600, 140), Color.FromHex("#7C5CFF"), 52);
        back.UiRect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 140), new Vector2(0, -200));
        back.OnClick.AddListener(() => LoadingScreen.Open(scene.Runtime, MainScene.Name));
        if (title != TutorialLabirynt) return;
        // Until the maze is built, its finish is a button that leads on to the practice catch.
        var practice = UiFactory.CreateButton(canvas.SceneObject, "ButtonTutorialGame", PracticeLabel, new Vector2(600, 140), Color.FromHex("#2E7D4F"), 52);
        practice.UiRect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 140), new Vector2(0, -380));
        practice.OnClick.AddListener(() => LoadingScreen.Open(scene.Runtime, TutorialGameScene.SceneName));
    }
}
