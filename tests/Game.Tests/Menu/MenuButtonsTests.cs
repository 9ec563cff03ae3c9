/*
 * Drives the buttons of the real menu scene through MenuWorld and checks what each one leads to. A
 * test sets fields of GameController and Server, starts the menu, taps buttons by caption, and
 * then reads the recorded browser addresses, the popup, the store or the scene reached. Settings
 * that decide which buttons appear must be in place before Start, whereas page addresses and the
 * account number are read at the click. MenuWorld's constructor resets the class-level state, so
 * tests change that state only after creating it.
 */
using Uwolnij.Game.Tests.Support;
using Uwolnij.Engine;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Game.Tests.Menu;

[Collection(GameCollection.Name)]
public sealed class MenuButtonsTests
{
    /// <summary>
    /// Only entry 7 matters: having 1 to 6 still shows the play button, and 7 alone is enough to
    /// replace it.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, true)]
    [InlineData(new[] { 7 }, false)]
    [InlineData(new[] { 3, 7 }, false)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, false)]
    public void Play_button_shows_until_the_wizard_is_free_then_the_entry_button(int[] freed, bool play)
    {
        var w = new MenuWorld();
        Server.AcquiredCharacters = freed.ToList();
        w.Start();

        Assert.Equal(play, w.Menu.ButtonPlay!.SceneObject.ActiveSelf);
        Assert.Equal(!play, w.Menu.ButtonZgloszenie!.SceneObject.ActiveSelf);
        // The remaining steps need the entry button, which is hidden in these rows.
        if (play) return;
        w.TapButton("Zgłoszenie");
        Assert.Equal(new[] { "WinScreen" }, w.ShownScreens);
        w.TapButton("Wróć");
        Assert.Empty(w.ShownScreens);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Contest_training_and_explanation_buttons_follow_the_configuration(bool konkurs, bool training)
    {
        var w = new MenuWorld();
        GameController.KonkursEnabled = konkurs;
        GameController.KonkursText = "Weź udział w konkursie";
        GameController.KonkursUrl = "https://uwolnij.example/konkurs";
        // The explanation button is set opposite to the contest button, so exactly one of the two
        // is shown in each row.
        GameController.OCoChodziEnabled = !konkurs;
        GameController.OCoChodziText = "O co chodzi w grze?";
        GameController.OCoChodziUrl = "https://uwolnij.example/o-grze";
        GameController.TrainingEnabled = training;
        w.Start();

        var contest = w.Menu.ButtonKonkurs!;
        var about = w.Menu.ButtonOCoChodzi!;
        Assert.Equal(konkurs, contest.SceneObject.ActiveSelf);
        // The listener count shows that a button switched off by the configuration is not wired up
        // either, rather than merely hidden.
        Assert.Equal(konkurs ? 1 : 0, contest.OnClick.ListenerCount);
        Assert.Equal(!konkurs, about.SceneObject.ActiveSelf);
        Assert.Equal(konkurs ? 0 : 1, about.OnClick.ListenerCount);
        Assert.Equal(training, w.Menu.ButtonTraining!.SceneObject.ActiveSelf);

        // The address is read when the button is clicked.
        GameController.KonkursUrl = "https://uwolnij.example/konkurs-2";
        Server.Id = 5;
        w.TapButton(konkurs ? "Weź udział w konkursie" : "O co chodzi w grze?");
        // The contest address is opened unchanged, while the explanation address gets the account
        // number, here the 5 assigned after the menu had started.
        Assert.Equal(new[] { konkurs ? "https://uwolnij.example/konkurs-2" : "https://uwolnij.example/o-grze?user=5" }, w.Browser.Opened);
    }

    /// <summary>How the browser service fails: refusing at once, failing later, or throwing.</summary>
    public enum BrowserFault { AtOnce, Later, Throws }

    [Theory]
    [InlineData("Mapa", BrowserFault.AtOnce, "https://uwolnij.example/mapa")]
    [InlineData("Mapa", BrowserFault.Later, "https://uwolnij.example/mapa")]
    [InlineData("Konkurs", BrowserFault.AtOnce, "https://uwolnij.example/konkurs")]
    [InlineData("Konkurs", BrowserFault.Throws, "https://uwolnij.example/konkurs")]
    [InlineData("O co chodzi?", BrowserFault.Later, "https://uwolnij.example/o-grze?user=12")]
    [InlineData("O co chodzi?", BrowserFault.Throws, "https://uwolnij.example/o-grze?user=12")]
    public void A_page_no_browser_can_open_is_shown_in_the_popup_with_its_address(string caption, BrowserFault fault, string address)
    {
        var w = new MenuWorld();
        GameController.MapUrl = "https://uwolnij.example/mapa";
        GameController.KonkursEnabled = true;
        GameController.KonkursText = "Konkurs";
        GameController.KonkursUrl = "https://uwolnij.example/konkurs";
        GameController.OCoChodziEnabled = true;
        GameController.OCoChodziText = "O co chodzi?";
        GameController.OCoChodziUrl = "https://uwolnij.example/o-grze";
        Server.Id = 12;
        var later = new TaskCompletionSource<bool>();
        // AtOnce returns a finished task, Later returns one that stays pending until the test
        // completes it, and Throws fails inside Open before there is any task. RecordingBrowser
        // notes the address before it calls Answer, so the address is recorded even when it
        // throws.
        w.Browser.Answer = _ => fault switch
        {
            BrowserFault.AtOnce => Task.FromResult(false),
            BrowserFault.Later => later.Task,
            _ => throw new InvalidOperationException("no opener"),
        };
        w.Start();
        // The popup starts hidden, and Screen finds it because its lookup by name includes
        // inactive objects.
        var popup = w.Screen("ErrorPopup");
        Assert.False(popup.ActiveSelf);

        w.TapButton(caption);
        Assert.Equal(new[] { address }, w.Browser.Opened);
        // While the answer is pending, five frames must pass without a popup. Once the task yields
        // false, a single frame has to be enough to show it.
        if (fault == BrowserFault.Later)
        {
            w.Host.Step(5);
            Assert.False(popup.ActiveSelf);
            later.SetResult(false);
            w.Host.Step();
        }
        Assert.True(popup.ActiveSelf);
        var text = popup.GetComponentInChildren<Label>()!.Text;
        // The exact text is compared with WebPage.FailedText; the two checks after it pin that
        // text's opening sentence and the address at its end.
        Assert.Equal(WebPage.FailedText(address), text);
        Assert.StartsWith("Nie udało się otworzyć przeglądarki.", text);
        Assert.EndsWith(address, text);
    }

    [Fact]
    public void A_page_a_browser_took_shows_no_popup_even_when_its_answer_comes_later()
    {
        var w = new MenuWorld();
        GameController.MapUrl = "https://uwolnij.example/mapa";
        var later = new TaskCompletionSource<bool>();
        w.Browser.Answer = _ => later.Task;
        w.Start();
        w.TapButton("Mapa");
        w.Host.Step(3);
        // The answer true arrives three frames after the tap, and three more frames give a wrongly
        // raised popup time to appear.
        later.SetResult(true);
        w.Host.Step(3);
        Assert.False(w.Screen("ErrorPopup").ActiveSelf);
    }

    [Theory]
    [InlineData("https://uwolnij.example/o-grze", 42, "https://uwolnij.example/o-grze?user=42")]
    [InlineData("https://uwolnij.example/o-grze?lang=pl", 42, "https://uwolnij.example/o-grze?lang=pl?user=42")]
    [InlineData("https://uwolnij.example/", 0, "https://uwolnij.example/?user=0")]
    [InlineData("https://uwolnij.example/x", -3, "https://uwolnij.example/x?user=-3")]
    public void Explanation_page_gets_the_account_number_appended(string url, int id, string expected)
    {
        var w = new MenuWorld();
        GameController.OCoChodziEnabled = true;
        GameController.OCoChodziText = "O co chodzi?";
        GameController.OCoChodziUrl = url;
        w.Start();
        // The number is set after Start, so a page address composed while the menu was being built
        // would carry the wrong one. Zero and negative numbers are appended like any other.
        Server.Id = id;
        w.TapButton("O co chodzi?");
        Assert.Equal(new[] { expected }, w.Browser.Opened);
    }

    [Fact]
    public void Map_button_opens_the_map_page_unchanged_and_intro_goes_through_the_loading_scene()
    {
        var w = new MenuWorld();
        GameController.MapUrl = "https://uwolnij.example/mapa?z=15";
        w.Start();
        w.TapButton("Mapa");
        // Unlike the explanation page, the map page gets no account number.
        Assert.Equal(new[] { "https://uwolnij.example/mapa?z=15" }, w.Browser.Opened);

        w.TapButton("Intro");
        // LoadedTarget is null unless "Loading" is the active scene, so this checks both the route
        // and the destination.
        Assert.Equal("Intro", w.LoadedTarget);
    }

    [Fact]
    public void Reset_asks_first_and_then_erases_the_store_but_not_what_is_in_memory()
    {
        var w = new MenuWorld();
        // Three keys are stored so that the count after "Anuluj" can show that cancelling erased
        // nothing.
        w.Store.SetInt(PersistedKeys.IntroPlayed, 1);
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Store.SetString(PersistedKeys.Hash, "device-account");
        Server.AcquiredCharacters = new() { 1, 2 };
        w.Start();

        w.TapButton("Resetuj dane");
        Assert.True(w.Screen("ResetDialog").ActiveSelf);
        Assert.True(w.Runtime.Ui.FindLabel(MainScene.ResetText)!.Fits);
        w.TapButton("Anuluj");
        Assert.False(w.Screen("ResetDialog").ActiveSelf);
        Assert.Equal(3, w.Store.Values.Count);

        w.TapButton("Resetuj dane");
        w.TapButton("Tak, usuń");
        Assert.Empty(w.Store.Values);
        // The erase touches only the key-value store; the characters held in Server stay until
        // something else replaces them.
        Assert.Equal(new[] { 1, 2 }, Server.AcquiredCharacters);
        Assert.True(w.Screen("ResetDone").ActiveSelf);
        w.TapButton("OK");
        Assert.False(w.Screen("ResetDone").ActiveSelf);
    }

    [Fact]
    public void After_a_reset_the_next_start_shows_the_intro_and_the_training_offer_again()
    {
        // With both permissions granted and the sensor running, StartGame at the end is not held
        // up by a waiting screen and can reach the training offer.
        var w = new MenuWorld().AllReady();
        w.Store.SetInt(PersistedKeys.IntroPlayed, 1);
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        GameController.TrainingEnabled = true;
        // The real scenes are registered here, and Start is told not to register its probe as
        // "Loading", because this test needs the loading scene to choose and open the next scene
        // itself.
        LoadingScene.Register(w.Runtime);
        IntroScene.Register(w.Runtime);
        MainScene.Register(w.Runtime);
        StandInScenes.Register(w.Runtime);
        w.Start(probeLoading: false);

        w.TapButton("Resetuj dane");
        w.TapButton("Tak, usuń");

        // The next pass through the loading scene, as at the next start.
        LoadingScreen.Open(w.Runtime, MainScene.Name);
        // "Main" was requested, but the played flag is gone from the store, so the loading scene
        // goes to the intro first.
        w.Host.StepUntil(() => w.Runtime.ActiveScene?.Name == "Intro", what: "the intro");
        // The skip control is not there as soon as the scene opens, so the test waits for it
        // before tapping.
        w.Host.StepUntil(() => w.Runtime.Ui.FindButtonByLabel(IntroScene.SkipLabel) is not null, what: "the skip control");
        w.TapButton(IntroScene.SkipLabel);
        w.Host.StepUntil(() => w.Runtime.ActiveScene?.Name == ExampleGameScene.Name, what: "the look at the game");
        w.TapButton(ExampleGameScene.MenuLabel);
        w.Host.StepUntil(() => w.Runtime.ActiveScene?.Name == MainScene.Name, what: "back in the menu");
        w.Host.Step(3);

        // w.Menu still refers to the menu of the first "Main" scene, so the component of the newly
        // loaded one has to be looked up.
        var menu = w.Runtime.FindComponent<MainMenu>()!;
        menu.StartGame();
        Assert.True(menu.TutorialScreen!.ActiveSelf);
    }

    [Fact]
    public void Every_text_of_the_menu_and_its_screens_fits_its_box()
    {
        var w = new MenuWorld();
        GameController.KonkursEnabled = GameController.OCoChodziEnabled = GameController.TrainingEnabled = true;
        GameController.KonkursText = "Konkurs z nagrodami dla najszybszych graczy";
        GameController.OCoChodziText = "O co chodzi w tej grze?";
        w.Start();
        // These screens are normally hidden, and the label search below covers active objects, so
        // they are all switched on together.
        foreach (var screen in new[] { "CameraScreen", "GpsScreen", "MapScreen", "TutorialScreen", "WinScreen", "ResetDialog", "ResetDone" })
            w.Screen(screen).SetActive(true);
        w.Far();
        w.Host.Step();

        // Empty labels are left out because they have nothing to fit. The count that follows keeps
        // the check from passing on a nearly empty list.
        var labels = w.Runtime.FindComponents<Label>().Where(l => l.Text.Length > 0).ToList();
        Assert.True(labels.Count > 30);
        Assert.All(labels, l => Assert.True(l.Fits, $"\"{l.Text}\" does not fit {l.UiRect.Size}"));
        Assert.NotNull(w.Runtime.Ui.FindLabel("Uwolnij"));
        Assert.NotNull(w.Runtime.Ui.FindLabel("Konkurs z nagrodami dla najszybszych graczy"));
    }

    [Fact]
    public void Buttons_stack_without_gaps_and_stay_inside_the_screen()
    {
        var w = new MenuWorld();
        GameController.TrainingEnabled = false;
        w.Start();
        // The captions are listed from top to bottom. Y grows upwards, so each button's top edge
        // must lie 26 canvas units below the bottom edge of the one before; a hidden button must
        // not widen that distance.
        var shown = new[] { "Graj", "Mapa", "Intro" }.Select(c => w.Runtime.Ui.FindButtonByLabel(c)!.UiRect!.RectInCanvas).ToList();
        for (int i = 1; i < shown.Count; i++)
            Assert.Equal(shown[i - 1].YMin - 26, shown[i].YMax, 0.01f);
        var reset = w.Runtime.Ui.FindButtonByLabel("Resetuj dane")!.UiRect!.RectInCanvas;
        // The last button has to end above the reset control, which itself must not run off the
        // bottom of the screen.
        Assert.True(shown[^1].YMin > reset.YMax);
        Assert.True(reset.YMin >= 0);
    }
}
