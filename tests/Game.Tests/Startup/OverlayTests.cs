/*
 * Exercises the error popup and the debug log in a headless runtime whose clock the tests advance
 * by hand. The constructor clears the game's static state and registers four small scenes; a test
 * loads one and reaches the overlay through its static Instance. Because that state is static,
 * Dispose clears it again and the class sits in a shared xUnit collection, whose tests do not run
 * in parallel with one another.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Startup;

[Collection(GameCollection.Name)]
public sealed class OverlayTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public OverlayTests()
    {
        GameStatics.ResetAll();
        _host.Runtime.RegisterScene("A", scene => Ui.ErrorPopup(Ui.Screen(scene).SceneObject));
        _host.Runtime.RegisterScene("B", scene => Ui.ErrorPopup(Ui.Screen(scene).SceneObject));
        _host.Runtime.RegisterScene("LogA", scene => { Ui.Screen(scene); Ui.DebugLog(scene); });
        _host.Runtime.RegisterScene("LogB", scene => { Ui.Screen(scene); Ui.DebugLog(scene); });
    }

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void Popup_starts_hidden_and_a_second_open_restarts_the_three_seconds()
    {
        _host.Runtime.LoadScene("A");
        var popup = ErrorPopup.Instance!;
        Assert.False(popup.SceneObject.ActiveSelf);

        _host.Step();
        double t0 = _host.Clock.GameTime;
        popup.Open("Błąd połączenia z serwerem");
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("Błąd połączenia z serwerem", popup.Text);
        // Summed frame lengths can land just under 2.0, so the tolerance avoids one extra frame.
        // Reopening here moves the hiding from 3 s to 2 + 3 = 5 s.
        _host.StepUntil(() => _host.Clock.GameTime - t0 >= 2.0 - 1e-6, 200);
        popup.Open("Nie udało się wysłać formularza. Sprawdź numer biletu.");
        Assert.Equal("Nie udało się wysłać formularza. Sprawdź numer biletu.", popup.Text);

        _host.StepUntil(() => _host.Clock.GameTime - t0 >= 4.95, 400);
        Assert.True(popup.SceneObject.ActiveSelf);
        _host.StepUntil(() => !popup.SceneObject.ActiveSelf, 10, "hidden 5 s after the first call");
        Assert.InRange(_host.Clock.GameTime - t0, 4.98, 5.05);
    }

    [Fact]
    public void Popup_counts_game_time()
    {
        _host.Runtime.LoadScene("A");
        _host.Step();
        _host.Clock.TimeScale = 0.5f;
        ErrorPopup.Instance!.Open("x");
        // At half speed 5.5 s of stepping is 2.75 s of game time, short of the 3 s; another 0.6 s
        // makes it 3.05 s.
        _host.StepSeconds(5.5f);
        Assert.True(ErrorPopup.Instance.SceneObject.ActiveSelf);
        _host.StepSeconds(0.6f);
        Assert.False(ErrorPopup.Instance.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_later_scene_popup_takes_over_and_the_old_one_ignores_calls()
    {
        _host.Runtime.LoadScene("A");
        var first = ErrorPopup.Instance!;
        _host.Step();
        _host.Runtime.LoadScene("B");
        _host.Step();
        Assert.NotSame(first, ErrorPopup.Instance);
        Assert.Equal("B", ErrorPopup.Instance!.SceneObject.Scene!.Name);
        // The test passes if neither this call nor the next frame throws.
        first.Open("gone");
        _host.Step();
    }

    [Fact]
    public void The_first_log_survives_with_its_text_and_copies_remove_themselves()
    {
        _host.Runtime.LoadScene("LogA");
        var log = DebugText.Instance!;
        DebugText.Log("one");
        DebugText.Log("two");
        Assert.Equal("one\ntwo\n", log.Text!.Text);
        Assert.False(log.Text.SceneObject.ActiveInHierarchy); // hidden until the device panel shows it

        _host.Step();
        _host.Runtime.LoadScene("LogB");
        // LogB builds a log of its own, and these frames let it remove itself before the count
        // below, which must include inactive objects because the log is hidden.
        _host.Step(2);
        Assert.Same(log, DebugText.Instance);
        Assert.True(log.Exists);
        Assert.Equal("one\ntwo\n", log.Text.Text);
        Assert.Single(_host.Runtime.FindComponents<DebugText>(includeInactive: true));
        DebugText.Log("three");
        Assert.EndsWith("three\n", log.Text.Text);
    }
}
