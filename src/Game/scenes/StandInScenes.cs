using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>The story's scenes: the maze, the look at the game for those who skipped the intro, and the outro.</summary>
public static class StandInScenes
{
    public const string TutorialLabirynt = TutorialLabiryntScene.Name;
    public const string Intro = IntroScene.Name;

    /// <summary>Registers "TutorialLabirynt", "ExampleGame" and "Outro", and "Intro" when no other builder has claimed that name.</summary>
    public static void Register(Runtime runtime)
    {
        TutorialLabiryntScene.Register(runtime);
        ExampleGameScene.Register(runtime);
        OutroScene.Register(runtime);
        if (!runtime.HasScene(Intro)) IntroScene.Register(runtime);
    }
}
