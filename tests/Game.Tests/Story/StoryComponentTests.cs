/*
 * Tests the small components behind the story scenes: the typewriter label, the comic with its two
 * music tracks, the skip buttons of the intro and the delayed reveal. Helper methods build a
 * minimal scene in a StoryWorld and hand back the objects to watch. The tests then step frames,
 * often with a changed frame length or time scale, because typing and the reveal depend on game
 * time while the music fade is checked frame by frame.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class StoryComponentTests
{
    static (StoryWorld World, DuckTyping Typing, Label Label) Typewriter()
    {
        var w = new StoryWorld();
        DuckTyping typing = null!;
        Label label = null!;
        w.Host.Start(s =>
        {
            var canvas = UiFactory.CreateCanvas(s);
            // The label starts empty, so any text seen before TypeText was put there by the typing
            // component itself.
            label = UiFactory.CreateLabel(canvas, "Text", "");
            typing = label.SceneObject.AddComponent<DuckTyping>();
        });
        return (w, typing, label);
    }

    /// <summary>
    /// The count is progress times length, with halves going to the even neighbour: 0.5 × 5 = 2.5
    /// shows 2 characters, but 0.7 × 5 = 3.5 shows 4. A progress of 1.5 would ask for more
    /// characters than there are, so it has to stop at the full text.
    /// </summary>
    [Theory]
    [InlineData(0f, "abcde", "")]
    [InlineData(1f, "abcde", "abcde")]
    [InlineData(0.5f, "abcde", "ab")]     // 2.5 → 2
    [InlineData(0.7f, "abcde", "abcd")]   // 3.5 → 4
    [InlineData(0.3f, "abcde", "ab")]     // 1.5 → 2
    [InlineData(0.1f, "abcde", "")]       // 0.5 → 0
    [InlineData(0.9f, "abcde", "abcd")]   // 4.5 → 4
    [InlineData(1.5f, "abcde", "abcde")]
    [InlineData(0.5f, "", "")]
    [InlineData(1f, "", "")]
    public void The_label_shows_progress_times_length_characters_rounded_half_to_even(float progress, string text, string shown)
    {
        var (w, typing, label) = Typewriter();
        typing.TypeText(text);
        typing.Progress = progress;
        // The label is compared only after a frame, which gives the component the chance to apply
        // the new progress.
        w.Host.Step();
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void When_created_the_label_shows_the_whole_text_and_it_counts_as_finished()
    {
        var (_, typing, label) = Typewriter();
        Assert.Equal(DuckTyping.DefaultText, label.Text);
        Assert.True(typing.Finished);
    }

    /// <summary>
    /// Five characters at 0.1 s take 0.5 s, which is five frames of 0.1 s: unfinished after four,
    /// finished after the fifth. The frames stepped beforehand shift the starting time, up to about
    /// 100 s, because rounding in the clock differs there and could make the end come a frame early
    /// or late.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(123)]
    [InlineData(1000)]
    public void Finished_holds_at_exactly_length_times_the_time_per_character_with_tenth_second_frames(int framesBefore)
    {
        var (w, typing, _) = Typewriter();
        w.Host.FrameSeconds = 0.1f;
        w.Host.Step(framesBefore);
        typing.TypeText("abcde");
        w.Host.Step(4);
        Assert.False(typing.Finished);
        w.Host.Step();
        Assert.True(typing.Finished);
    }

    /// <summary>
    /// Three characters need 0.3 s. At 60 frames per second that is 18 frames, while 17 give only
    /// 0.283 s; at half speed it takes 36.
    /// </summary>
    [Theory]
    [InlineData(1f, 18, true)]    // 0.3 s of game time for three characters at 0.1 s
    [InlineData(1f, 17, false)]
    [InlineData(0.5f, 36, true)]
    [InlineData(0f, 600, false)]  // time stands still
    public void Finished_counts_game_time_since_the_text_began(float timeScale, int frames, bool finished)
    {
        var (w, typing, _) = Typewriter();
        w.Host.FrameSeconds = 1f / 60f;
        w.Host.Step();
        typing.TypeText("abc");
        Assert.False(typing.Finished);
        w.Host.Clock.TimeScale = timeScale;
        w.Host.Step(frames);
        Assert.Equal(finished, typing.Finished);
        // Finish ends the typing whatever the clock says, even in the case where time stands
        // still.
        typing.Finish();
        Assert.True(typing.Finished);
    }

    static (StoryWorld World, Komiks Komiks, SceneObject Tap, AudioSource A, AudioSource B) Comic()
    {
        var w = new StoryWorld();
        Komiks komiks = null!;
        SceneObject tap = null!;
        AudioSource a = null!, b = null!;
        w.Host.Start(s =>
        {
            var o = s.Create("Komiks");
            tap = s.Create("TapText");
            tap.SetActive(false);
            a = s.Create("A").AddComponent<AudioSource>();
            b = s.Create("B").AddComponent<AudioSource>();
            // The volumes start at the opposite ends of where the fade takes them, so movement
            // shows from the first frame.
            a.Volume = 0;
            b.Volume = 1;
            komiks = o.AddComponent<Komiks>();
            komiks.TapText = tap;
            komiks.SourceA = a;
            komiks.SourceB = b;
        });
        return (w, komiks, tap, a, b);
    }

    [Fact]
    public void The_first_frames_fade_the_first_track_in_and_the_second_out_by_a_tenth_of_the_gap()
    {
        var (w, komiks, _, a, b) = Comic();
        var seen = new List<(float A, float B)>();
        for (int i = 0; i < 3; i++)
        {
            w.Host.Step();
            seen.Add((a.Volume, b.Volume));
        }
        // Each frame closes a tenth of the remaining gap. The first track goes 0, 0.1, 0.1 + 0.09
        // = 0.19, 0.19 + 0.081 = 0.271, and the second is multiplied by 0.9 each time.
        Assert.Equal(new[] { 0.1f, 0.19f, 0.271f }, seen.Select(s => MathF.Round(s.A, 4)));
        Assert.Equal(new[] { 0.9f, 0.81f, 0.729f }, seen.Select(s => MathF.Round(s.B, 4)));
        w.Host.Step(120);
        Assert.True(a.Volume > 0.999f && b.Volume < 0.001f);

        // Switching swaps the two goals without a jump: from nearly 1 and 0, one frame leads to
        // about 0.9 and 0.1. Two decimals are compared because the fade comes close to its ends
        // without quite reaching them.
        komiks.SwitchSources();
        w.Host.Step();
        Assert.Equal(0.9f, a.Volume, 2);
        Assert.Equal(0.1f, b.Volume, 2);
    }

    [Theory]
    [InlineData(1f, 5f)]  // a tap during play fast-forwards
    [InlineData(0f, 1f)]  // a tap after StopTime resumes
    [InlineData(5f, 5f)]  // and further taps keep the pace
    public void A_tap_sets_the_pace_and_hides_the_hint(float before, float after)
    {
        var (w, komiks, tap, _, _) = Comic();
        w.Host.Step();
        // A pace of 0 is reached through StopTime, which also shows the hint; the other cases set
        // the clock directly and leave the hint hidden.
        if (before == 0f) komiks.StopTime();
        else w.Host.Clock.TimeScale = before;
        Assert.Equal(before == 0f, tap.ActiveSelf);
        w.Host.Tap(540, 960);
        Assert.Equal(after, w.Host.Clock.TimeScale);
        Assert.False(tap.ActiveSelf);
    }

    [Fact]
    public void StartGame_records_the_intro_and_goes_to_the_menu_through_the_loading_scene()
    {
        var (w, komiks, _, _, _) = Comic();
        komiks.StartGame();
        w.Host.Step();
        // The record must be written as well as the menu opened, since a later start looks at it
        // to decide whether to play the intro.
        Assert.Equal(1, w.Store.GetInt(PersistedKeys.IntroPlayed));
        Assert.Equal(new[] { "Main" }, w.Opened);
    }

    [Theory]
    [InlineData("ButtonSkip", true, 1)]
    [InlineData("Skip", true, 1)]
    [InlineData("SkipOrSkip", true, 1)]   // one action per operation named
    [InlineData("skip", true, 0)]         // case matters
    [InlineData("Next", true, 0)]
    [InlineData("ButtonSkip", false, 0)]  // hidden when the binding runs
    public void Skip_buttons_are_bound_by_a_substring_of_their_name(string name, bool active, int actions)
    {
        var w = new StoryWorld();
        // An empty scene under the target's name gives the button somewhere to go.
        w.Runtime.RegisterScene(Intro.SkipTarget, _ => { });
        Button button = null!;
        w.Host.Start(s =>
        {
            var canvas = UiFactory.CreateCanvas(s);
            // Intro is added before the button exists and still has to bind it, so the binding
            // must wait until the scene has been set up.
            canvas.SceneObject.AddComponent<Intro>();
            button = UiFactory.CreateButton(canvas, name, "Pomiń");
            button.SceneObject.SetActive(active);
        });
        w.Host.Step();
        Assert.Equal(actions, button.OnClick.ListenerCount);
        // Unbound buttons have nothing to invoke, so those cases end here.
        if (actions == 0) return;
        button.OnClick.Invoke();
        w.Host.Step();
        Assert.Equal(Intro.SkipTarget, w.SceneName);
        Assert.Empty(w.Opened); // directly, not through the loading scene
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(0f, -1)]
    public void The_delayed_reveal_waits_game_seconds_and_brings_the_target_to_its_spot(float timeScale, int frames)
    {
        var w = new StoryWorld();
        UiRect spot = null!, target = null!;
        w.Host.Start(s =>
        {
            var canvas = UiFactory.CreateCanvas(s);
            // The spot lies near a corner and the target in the middle, so the final distance
            // check passes only if the target was moved.
            spot = new SceneObject("Spot", canvas.SceneObject).AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-150, -100), new Vector2(0.5f, 0.5f));
            target = new SceneObject("Target", canvas.SceneObject).AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            target.SceneObject.SetActive(false);
            var show = spot.SceneObject.AddComponent<ShowAfterTime>();
            show.Time = 1f;
            show.Target = target.SceneObject;
        });
        w.Host.Clock.TimeScale = timeScale;
        int shownAt = -1;
        // The limit of 200 frames leaves room for the slowest case, which may take 122, and ends
        // the case where time stands still with shownAt at -1.
        for (int i = 1; i <= 200 && shownAt < 0; i++)
        {
            w.Host.Step();
            if (target.SceneObject.ActiveSelf) shownAt = i;
        }
        if (frames < 0)
        {
            Assert.Equal(-1, shownAt);
            return;
        }
        // One second is 60 frames at full speed and 120 at half speed; up to two more are allowed
        // for the component's start and the frame that reacts.
        Assert.InRange(shownAt, frames, frames + 2);
        Assert.True(Vector2.Distance(w.Centre(spot), w.Centre(target)) < 0.01f, $"{w.Centre(target)} is not at {w.Centre(spot)}");
    }
}
