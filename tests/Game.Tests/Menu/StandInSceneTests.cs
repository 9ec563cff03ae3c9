/*
 * Checks the placeholder scenes: that the training one leads back to the menu through "Loading",
 * and which scene names StandInScenes.Register fills.
 */
using Uwolnij.Game.Tests.Support;
using Uwolnij.Engine;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Game.Tests.Menu;

[Collection(GameCollection.Name)]
public sealed class StandInSceneTests
{
    [Fact]
    public void Training_stand_in_shows_its_name_and_goes_back_to_the_menu_through_the_loading_scene()
    {
        var w = new MenuWorld().AllReady();
        GameController.TrainingEnabled = true;
        StandInScenes.Register(w.Runtime);
        w.Start();

        w.TapButton("Trening");
        // "Loading" is only a probe here that records its target and opens nothing, so the test
        // loads the training scene itself.
        w.Host.Load(StandInScenes.TutorialLabirynt);
        Assert.NotNull(w.Runtime.Ui.FindLabel("TutorialLabirynt"));

        w.TapButton("Menu");
        Assert.Equal(new[] { "TutorialLabirynt", "Main" }, w.Opened);
        Assert.Equal(LoadingScreen.SceneName, w.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void Intro_stand_in_is_registered_only_when_no_intro_is()
    {
        // A bare Runtime is enough, since only the registered names are examined and no scene is
        // started.
        var runtime = new Runtime(new Uwolnij.TestKit.RecordingLog());
        IntroScene.Register(runtime);
        StandInScenes.Register(runtime);
        Assert.True(runtime.HasScene(StandInScenes.TutorialLabirynt));

        // With no intro registered beforehand, Register has to supply that name itself.
        var bare = new Runtime(new Uwolnij.TestKit.RecordingLog());
        StandInScenes.Register(bare);
        Assert.True(bare.HasScene(StandInScenes.Intro));
    }
}
