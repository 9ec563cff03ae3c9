using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The scene "Intro": the comic of the Czarnoksiężnik who locked the guardians of Łazienki away.
/// Seven drawn panels, a narrator's caption and the mage's speech box typed out by
/// <see cref="DuckTyping"/>, two music tracks cross-faded by <see cref="Komiks"/>. One
/// animation clip is the comic's timeline: it fades the panels in, drives both typewriters'
/// progress and calls the comic's operations at their moments. A skip control ("Pomiń")
/// appears after a few seconds and opens "ExampleGame".
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";
    public const string TapHint = "Dotknij ekranu, aby przejść dalej";
    public const string SkipLabel = "Pomiń";
    public const float SkipDelay = 1.5f;

    /// <summary>Seconds per typed character, and the pauses around the lines, at a time scale of 1.</summary>
    public const float TypeSeconds = 0.045f, PanelFade = 0.8f, LineGap = 0.5f, Hold = 1.6f;

    /// <summary>One step of the comic: the panel shown, the lines said (mage first when asked), and what happens around them.</summary>
    public sealed record Beat(int Panel, string? Narrator, string? Mage, bool Pause = false, bool SwitchMusic = false, bool MageFirst = false);

    public static readonly IReadOnlyList<Beat> Story =
    [
        new(0, "Warszawa, Łazienki Królewskie. Kiedy park pustoszeje, nad stawem przy Pałacu na Wyspie budzą się stare legendy.", null),
        new(1, "Od wieków strzegło go sześcioro: Syrenka, Bazyliszek, Złota Kaczka, Utopiec, Strzyga i Borowy.", null, Pause: true),
        new(2, "Aż pewnej nocy z mgły nad wodą wyszedł Czarnoksiężnik.", "Ten park jest mój! Wasze legendy zgasną jak świece na wietrze.", SwitchMusic: true),
        new(3, "Rzucił zaklęcie i zamknął każdą z postaci w kryształowej klatce, każdą w innym zakątku parku.", null, Pause: true),
        new(4, "Ale czar odbił się od tafli stawu i uwięził także jego samego.", "Nie! Moja moc… Nikt nie złamie tej pieczęci!", Pause: true),
        new(5, "Pieczęć złamie tylko ktoś z różdżką w telefonie. Idź w miejsca z mapy, znajdź plakat z postacią i machnij palcem, by rzucić zaklęcie.", null, SwitchMusic: true),
        new(6, "Uwolnij ich wszystkich!", "Spróbuj, jeśli się odważysz. Mnie zostaw na sam koniec…", Pause: true, MageFirst: true),
    ];

    static readonly Color Ink = Color.FromHex("#0A0C14");
    static readonly Color Caption = Color.FromHex("#F3E6C4");
    static readonly Color CaptionInk = Color.FromHex("#2A2114");
    static readonly Color MageBox = Color.FromHex("#3B2166");
    static readonly Color MageName = Color.FromHex("#D9B8FF");

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    /// <summary>
    /// Draws the panels and makes the music that building the scene would (each once per run), so a
    /// caller may do it on another thread beforehand; the scene then takes them ready.
    /// </summary>
    public static void Prepare() => Prepare(0, 1);

    /// <summary>Share <paramref name="part"/> of <paramref name="parts"/> of <see cref="Prepare()"/>, for a caller that spreads it over threads.</summary>
    public static void Prepare(int part, int parts)
    {
        for (int i = part; i < ComicArt.PanelCount; i += parts) ComicArt.Panel(i);
        if (part == 0) ComicMusic.Park();
        if (part == parts - 1) ComicMusic.Wizard();
    }

    public static void Build(Scene scene)
    {
        var canvas = Ui.Screen(scene, background: Ink);
        // The comic uses the whole height: under a notch it shrinks to fit below it.
        var root = Ui.FitUnderNotch(canvas.SceneObject).SceneObject;

        // Panels, stacked: each one fades in over the ones before it.
        var frame = UiFactory.CreateImage(root, "PanelFrame", Color.FromHex("#F1F3F8"));
        frame.RaycastTarget = false;
        frame.CornerRadius = 10;
        Ui.At(frame, 0.5f, 0.5f, 1016, 1016, new Vector2(0, 960 - 640));
        var panels = new CanvasGroup[ComicArt.PanelCount];
        for (int i = 0; i < panels.Length; i++)
        {
            var img = UiFactory.CreateImage(frame.SceneObject, $"Panel{i + 1}", Color.White, ComicArt.Panel(i));
            img.RaycastTarget = false;
            img.UiRect.Stretch(8, 8, 8, 8);
            panels[i] = img.SceneObject.AddComponent<CanvasGroup>();
            panels[i].Alpha = 0;
        }

        var narratorBox = UiFactory.CreateImage(root, "NarratorBox", Caption);
        narratorBox.CornerRadius = 12;
        narratorBox.RaycastTarget = false;
        Ui.At(narratorBox, 0.5f, 0.5f, 1016, 260, new Vector2(0, 960 - 1300));
        var narratorLabel = UiFactory.CreateLabel(narratorBox.SceneObject, "NarratorText", "", 40, CaptionInk, TextAlign.TopLeft);
        narratorLabel.UiRect.Stretch(34, 24, 34, 24);
        var narrator = narratorLabel.SceneObject.AddComponent<DuckTyping>();
        narrator.TimePerCharacter = TypeSeconds;

        var mageBox = UiFactory.CreateImage(root, "MageBox", MageBox);
        mageBox.CornerRadius = 28;
        mageBox.RaycastTarget = false;
        Ui.At(mageBox, 0.5f, 0.5f, 1016, 250, new Vector2(0, 960 - 1590));
        var mageGroup = mageBox.SceneObject.AddComponent<CanvasGroup>();
        mageGroup.Alpha = 0;
        var mageName = UiFactory.CreateLabel(mageBox.SceneObject, "MageName", "Czarnoksiężnik", 32, MageName, TextAlign.TopLeft);
        mageName.Bold = true;
        mageName.UiRect.Stretch(34, 190, 34, 14);
        var mageLabel = UiFactory.CreateLabel(mageBox.SceneObject, "MageText", "", 42, Theme.Text, TextAlign.TopLeft);
        mageLabel.Bold = true;
        mageLabel.UiRect.Stretch(34, 20, 34, 64);
        var mage = mageLabel.SceneObject.AddComponent<DuckTyping>();
        mage.TimePerCharacter = TypeSeconds;

        var tap = Ui.Text(root, "TapText", TapHint, 0.5f, 0.5f, 1000, 80, fontSize: 38, color: Theme.Warning, bold: true);
        tap.UiRect.AnchoredPosition = new Vector2(0, 960 - 1800);
        tap.SceneObject.SetActive(false);

        var komiksObject = scene.Create("Komiks");
        var komiks = komiksObject.AddComponent<Komiks>();
        komiks.TapText = tap.SceneObject;
        komiks.NarratorText = narrator;
        komiks.MageText = mage;
        komiks.SourceA = Music(komiksObject, "MusicA", ComicMusic.Park());
        komiks.SourceB = Music(komiksObject, "MusicB", ComicMusic.Wizard());

        var timeline = komiksObject.AddComponent<Animation>();
        timeline.Clip = Timeline(komiks, panels, narrator, mage, mageGroup);

        BuildSkip(root);
        Ui.ErrorPopup(canvas.SceneObject);
        Ui.DebugLog(scene);
    }

    static AudioSource Music(SceneObject parent, string name, AudioClip clip)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    /// <summary>The skip control: hidden until <see cref="ShowAfterTime"/> brings it to its spot in the top right corner.</summary>
    static void BuildSkip(SceneObject root)
    {
        var skip = new SceneObject("Skip", root).AddComponent<UiRect>();
        skip.Place(new Vector2(0.5f, 0.5f), new Vector2(250, 100));
        skip.SceneObject.AddComponent<Intro>();
        var button = UiFactory.CreateButton(skip.SceneObject, "ButtonSkip", SkipLabel, new Vector2(250, 100), Color.FromHex("#283044"), 40);
        if (button.TargetGraphic is Image img) img.CornerRadius = 50;
        button.UiRect!.Stretch();
        skip.SceneObject.SetActive(false);

        var spot = new SceneObject("SkipSpot", root).AddComponent<UiRect>();
        spot.Place(new Vector2(1, 1), new Vector2(250, 100), new Vector2(-40 - 125, -22 - 50), new Vector2(0.5f, 0.5f));
        var show = spot.SceneObject.AddComponent<ShowAfterTime>();
        show.Time = SkipDelay;
        show.Target = skip.SceneObject;
    }

    /// <summary>When each beat's parts happen, in seconds of the timeline.</summary>
    public sealed record Timing(float Start, float NarratorAt, float NarratorFor, float MageAt, float MageFor, float End);

    public static List<Timing> Timings()
    {
        var list = new List<Timing>();
        float t = 0.3f;
        foreach (var b in Story)
        {
            float nFor = (b.Narrator?.Length ?? 0) * TypeSeconds, mFor = (b.Mage?.Length ?? 0) * TypeSeconds;
            float first = t + LineGap;
            float nAt = b.MageFirst ? first + mFor + LineGap : first;
            float mAt = b.MageFirst ? first : first + nFor + LineGap;
            float end = MathF.Max(nAt + nFor, mAt + mFor) + Hold;
            list.Add(new Timing(t, nAt, nFor, mAt, mFor, end));
            t = end + 0.2f;
        }
        return list;
    }

    static AnimationClip Timeline(Komiks komiks, CanvasGroup[] panels, DuckTyping narrator, DuckTyping mage, CanvasGroup mageBox)
    {
        var timings = Timings();
        float length = timings[^1].End + 0.4f;
        var clip = new AnimationClip("Komiks", length, (_, t) =>
        {
            for (int i = 0; i < panels.Length; i++)
            {
                int first = IndexOfPanel(i);
                panels[i].Alpha = first < 0 ? 0 : Math.Clamp((t - timings[first].Start) / PanelFade, 0, 1);
            }
            int beat = LastStartedBeat(timings, t);
            if (beat < 0) return;
            var at = timings[beat];
            narrator.Progress = Progress(t, at.NarratorAt, at.NarratorFor);
            mage.Progress = Progress(t, at.MageAt, at.MageFor);
            mageBox.Alpha = Story[beat].Mage is null ? 0 : Math.Clamp((t - at.MageAt + 0.3f) / 0.3f, 0, 1);
        });
        for (int i = 0; i < Story.Count; i++)
        {
            var b = Story[i];
            var at = timings[i];
            if (b.SwitchMusic) clip.AddEvent(at.Start, _ => komiks.SwitchSources());
            clip.AddEvent(at.Start, _ => { komiks.SetNarratorText(""); komiks.SetMageText(""); });
            if (b.Narrator is { } n) clip.AddEvent(at.NarratorAt, _ => komiks.SetNarratorText(n));
            if (b.Mage is { } m) clip.AddEvent(at.MageAt, _ => komiks.SetMageText(m));
            if (b.Pause) clip.AddEvent(at.End, _ => komiks.StopTime());
        }
        clip.AddEvent(length, _ => komiks.StartGame());
        return clip;
    }

    // A plain loop: a predicate capturing the time would be a new closure every frame.
    static int LastStartedBeat(List<Timing> timings, float t)
    {
        for (int i = timings.Count - 1; i >= 0; i--) if (timings[i].Start <= t) return i;
        return -1;
    }

    static int IndexOfPanel(int panel)
    {
        for (int i = 0; i < Story.Count; i++) if (Story[i].Panel == panel) return i;
        return -1;
    }

    static float Progress(float t, float at, float duration) =>
        duration <= 0 ? 1 : Math.Clamp((t - at) / duration, 0, 1);
}
