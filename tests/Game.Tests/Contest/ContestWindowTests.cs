/*
 * Exercises the contest registration window in a headless game that ContestWorld builds. A test
 * sets the static values on GameController first, because Open shows the window, which asks the
 * server for the player's status and picks the form or the registered panel. The test then taps,
 * types and steps frames, using Until where an answer comes over the network. Results are read
 * from the window's objects and from the requests the transport recorded.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Contest;

/// <summary>The contest window on the real game server on 127.0.0.1, and on a scripted peer for the refusals.</summary>
[Collection(GameCollection.Name)]
public sealed class ContestWindowTests(TestServer server)
{
    const string StatusFalse = """{"data":{"isRegistered":false}}""";

    /// <summary>
    /// Registers through the server client instead of the window, so the entry exists before Open
    /// asks for the status. Until steps the game until the callback has fired.
    /// </summary>
    static void RegisterOnServer(ContestWorld w)
    {
        var calls = new Calls();
        Server.RegisterContest("Ola", "Nowak", "600700800", "ola@example.pl", "A-1", calls);
        w.Game.Until(() => calls.Count == 1, "the registration");
        Assert.Equal(201, calls.Last.Status);
    }

    /// <summary>
    /// Of the four combinations only a running contest with an unregistered player gives the form.
    /// The status is requested in all four, even with the contest switched off, and SendedText
    /// follows the contest switch alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_form_shows_only_while_the_contest_runs_for_a_player_not_yet_registered(bool konkurs, bool registered, bool form)
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = konkurs;
        if (registered) RegisterOnServer(w);
        w.Open();

        Assert.Equal(form, w.FormShown);
        Assert.Equal(!form, w.RegisteredShown);
        Assert.Equal(konkurs, w.Window.SendedText!.ActiveSelf);
        Assert.Equal(1, w.Game.Transport.Count("GET /api/contest/is-registered"));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void Only_exactly_seven_freed_characters_ask_for_the_game_time(int freed, bool asked)
    {
        using var w = new ContestWorld(server.BaseAddress);
        // Two captures 1 h 2 min 3 s apart give the server a game time.
        var first = new Calls();
        Server.AddCharacter(1, first);
        w.Game.Until(() => first.Count == 1, "the first capture");
        // 3723 s is 3600 + 120 + 3, which the window later shows as 01:02:03.
        w.Game.Clock.Now = w.Game.Clock.Now.AddSeconds(3723);
        var second = new Calls();
        Server.AddCharacter(2, second);
        w.Game.Until(() => second.Count == 1, "the second capture");
        // Replaces the client's own list after the two real captures, so the window counts 6, 7 or
        // 8 while the server still has the two captures that span the time.
        Server.AcquiredCharacters = Enumerable.Range(1, freed).ToList();

        w.Open();
        if (asked) w.Game.Until(() => w.Window.TimeText1!.Text != ContestForm.NoTime, "the game time");
        // Rows that expect no request have nothing to wait for, so five extra frames give a wrong
        // one the chance to be sent before the count.
        w.Game.Host.Step(5);

        Assert.Equal(asked ? 1 : 0, w.Game.Transport.Count("GET /api/contest/time"));
        var shown = asked ? "01:02:03" : ContestForm.NoTime;
        Assert.Equal(shown, w.Window.TimeText1!.Text);
        Assert.Equal(shown, w.Window.TimeText2!.Text);
    }

    [Fact]
    public void A_filled_form_registers_on_the_server_with_the_fields_in_order()
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = true;
        w.Open();
        Assert.True(w.FormShown);
        Assert.False(w.Window.AcceptButton!.Interactable);

        w.FillValid();
        // Valid fields alone leave the button disabled; the rules toggle is the second condition.
        Assert.False(w.Window.AcceptButton.Interactable);
        w.Accept();
        Assert.True(w.Window.AcceptButton.Interactable);
        w.Game.TapOn(w.Window.AcceptButton.SceneObject);
        w.Game.Until(() => w.RegisteredShown, "the registered panel");

        Assert.False(w.FormShown);
        var sent = w.Game.Transport.Sent.Last(s => s.Path == "/api/contest");
        Assert.Equal(new[] { "firstname", "lastname", "phone", "email", "paragon" }, sent.Form!.Select(f => f.Key));
        Assert.Equal(new[] { "Zażółć", "Gęślą-Jaźń", "+48 600-700-800", "zazolc@example.pl", "0123/2026" }, sent.Form!.Select(f => f.Value));
        // A fresh status request proves that the server stored the entry, which the registered
        // panel by itself would not.
        var status = new Calls();
        Server.IsRegisteredContest(status);
        w.Game.Until(() => status.Count == 1, "the status");
        Assert.True(RegisterWindow.IsRegisteredAnswer(status.Last.Text));
    }

    [Theory]
    [InlineData(201, true)]
    [InlineData(204, true)]
    [InlineData(400, false)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    public async Task Only_an_answer_starting_with_2_registers_else_the_form_comes_back_with_the_popup(int status, bool ok)
    {
        await using var peer = await ScriptedPeer.StartAsync();
        // Answers that the player is not registered, so the form opens and there is something to
        // send.
        peer.On("GET /api/contest/is-registered", 200, StatusFalse);
        peer.On("POST /api/contest", status, "{}");
        // Status 0: nothing listens; the status reply fails as well, which opens the form.
        using var w = new ContestWorld(status == 0 ? DeadAddress.Get() : peer.BaseAddress);
        // A token held already: no account to register first.
        Server._token = "Bearer scripted";
        GameController.KonkursEnabled = true;
        w.Open();
        Assert.True(w.FormShown);
        w.FillValid();
        w.Accept();
        w.Window.Send();
        // Both panels are hidden while the request is pending. If the form stayed visible, the
        // wait below would end at once, before any reply.
        Assert.False(w.FormShown);
        Assert.False(w.RegisteredShown);
        w.Game.Until(() => w.FormShown || w.RegisteredShown, "the send reply");

        Assert.Equal(ok, w.RegisteredShown);
        Assert.Equal(!ok, w.FormShown);
        var popup = ErrorPopup.Instance!;
        Assert.Equal(!ok, popup.SceneObject.ActiveSelf);
        if (ok) return;
        Assert.Equal("Nie udało się wysłać formularza. Sprawdź numer biletu.", popup.Text);
        // After a refusal the typed values and the ticked rules stay, so the player can send again
        // without filling in the form anew.
        Assert.Equal("Zażółć", w.Window.Name!.Text);
        Assert.Equal("Gęślą-Jaźń", w.Window.LastName!.Text);
        Assert.Equal("+48 600-700-800", w.Window.Phone!.Text);
        Assert.Equal("zazolc@example.pl", w.Window.Mail!.Text);
        Assert.Equal("0123/2026", w.Window.Ticket!.Text);
        Assert.True(w.Window.AcceptButton!.Interactable);
    }

    [Fact]
    public void Switching_the_rules_toggle_off_disables_the_button_in_the_same_frame()
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = true;
        w.Open();
        w.FillValid();
        w.Accept();
        var button = w.Window.AcceptButton!;
        Assert.True(button.Interactable);

        // No frame matches -1, and enabledThen starts as true, so the test fails if the toggle
        // never reports off or the probe never reads in that frame.
        long offAt = -1;
        bool enabledThen = true;
        w.Window.AcceptToggle!.OnValueChanged.AddListener(on => { if (!on) offAt = w.Game.Host.Clock.Frame; });
        var probe = w.Window.SceneObject.AddComponent<LateProbe>();
        probe.Read = () => { if (offAt == w.Game.Host.Clock.Frame) enabledThen = button.Interactable; };
        w.Accept();
        Assert.True(offAt > 0);
        Assert.False(enabledThen);
        Assert.False(button.Interactable);
    }

    /// <summary>Reads something at the end of every frame, after the window's update.</summary>
    sealed class LateProbe : Component
    {
        public Action? Read;
        protected override void OnLateUpdate() => Read?.Invoke();
    }

    [Fact]
    public void A_trailing_space_turns_an_anchored_field_red_until_the_edit_ends_and_the_trim_turns_it_green()
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = true;
        w.Open();
        w.FillValid();
        w.Accept();
        var name = w.Window.Name!;
        var v = name.GetComponent<ColorOnInputValidate>()!;
        Assert.Equal(ContestForm.Good, v.Target!.Color);

        w.Game.TapOn(name.SceneObject);
        w.Game.Host.Type(" ");
        Assert.Equal("Zażółć ", name.Text);
        Assert.Equal(ContestForm.Bad, v.Target.Color);
        Assert.False(v.IsValid);
        Assert.False(w.Window.AcceptButton!.Interactable);

        // Enter ends the edit: the field trims its text, the validator recolours from the trimmed
        // text, and the button that the invalid name had disabled comes back.
        w.Game.Host.Press(Key.Enter);
        Assert.Equal("Zażółć", name.Text);
        Assert.Equal(ContestForm.Good, v.Target.Color);
        Assert.True(w.Window.AcceptButton.Interactable);
    }

    [Fact]
    public void The_rules_button_is_captioned_from_the_configuration_and_opens_the_address_of_the_moment()
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = true;
        GameController.RegulaminText = "Regulamin konkursu Uwolnij";
        GameController.RegulaminUrl = "https://uwolnij.example/regulamin";
        w.Open();
        Assert.Equal("Regulamin konkursu Uwolnij", w.Window.RegulaminButton!.LabelText);

        // Changed after opening, so only a handler that reads the address at the moment of the tap
        // opens the second one.
        GameController.RegulaminUrl = "https://uwolnij.example/regulamin-2";
        w.Game.TapOn(w.Window.RegulaminButton.SceneObject);
        Assert.Equal(new[] { "https://uwolnij.example/regulamin-2" }, w.Browser.Opened);
    }

    [Fact]
    public void Rules_no_browser_can_open_are_shown_in_the_popup_with_their_address()
    {
        using var w = new ContestWorld(server.BaseAddress);
        GameController.KonkursEnabled = true;
        GameController.RegulaminText = "Regulamin konkursu";
        GameController.RegulaminUrl = "https://uwolnij.example/regulamin";
        w.Browser.Answer = _ => Task.FromResult(false);
        w.Open();
        w.Game.TapOn(w.Window.RegulaminButton!.SceneObject);
        // Inactive objects are searched too, so a popup left hidden fails on the assertion below
        // and not on the lookup.
        var popup = w.Game.Runtime.AllObjects(includeInactive: true).Single(o => o.Name == "ErrorPopup");
        Assert.True(popup.ActiveSelf);
        Assert.Equal("Nie udało się otworzyć przeglądarki.\nAdres strony: https://uwolnij.example/regulamin",
            popup.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void The_finish_button_leads_to_the_outro_through_the_loading_scene()
    {
        using var w = new ContestWorld(server.BaseAddress);
        // With the contest off the registered panel opens even for a player who has not
        // registered, so no registration is needed first.
        GameController.KonkursEnabled = false;
        w.Open();
        Assert.True(w.RegisteredShown);
        w.Game.TapOn(w.Game.ButtonLabelled(ContestForm.FinishText).SceneObject);
        // Opened is filled by the loading scene's builder, which reads TargetScene as it runs, so
        // the target has to be set before that scene is loaded.
        Assert.Equal(new[] { "Outro" }, w.Opened);
        Assert.Equal("Outro", LoadingScreen.TargetScene);
    }
}
