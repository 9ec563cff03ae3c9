/*
 * Lays out a static closing screen in code, on a centre-anchored layout 1920 units high. Register
 * hands Build to the runtime under Name, and Build then creates the canvas, a root fitted under
 * the notch, and the content from top to bottom. No state is kept between builds; the only way
 * onward set up here is the button, which opens the menu through the loading screen.
 */
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>The scene "Outro", where the contest form leads: dawn over the freed park, the credits and "Menu".</summary>
public static class OutroScene
{
    public const string Name = "Outro";

    public const string EndText =
        "Pieczęć pękła. O świcie Syrenka, Bazyliszek, Złota Kaczka, Utopiec, Strzyga i Borowy wrócili na swoje miejsca, " +
        "a Czarnoksiężnik, wolny i zawstydzony, obiecał już nigdy nie więzić legend. Łazienki znów są bezpieczne — dzięki Tobie.";

    public static readonly string[] Credits =
    [
        "Uwolnij — gra miejska",
        "Historia, obrazki i muzyka: zespół Uwolnij",
        "Dziękujemy za wspólną przygodę!",
    ];

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = Ui.Screen(scene, background: Color.FromHex("#14192B"));
        canvas.SceneObject.AddComponent<NormalTime>();
        var root = Ui.FitUnderNotch(canvas.SceneObject).SceneObject;

        var title = Ui.Text(root, "Title", "Koniec", 0.5f, 0.5f, 1000, 130, fontSize: 96, color: Theme.Warning, bold: true);
        // Offsets count up from the centre, so 960 - y puts an element's centre y units below the
        // layout's top: 150 gives +810.
        title.UiRect.AnchoredPosition = new Vector2(0, 960 - 150);

        var frame = UiFactory.CreateImage(root, "PictureFrame", Color.FromHex("#F1F3F8"));
        frame.CornerRadius = 10;
        frame.RaycastTarget = false;
        Ui.At(frame, 0.5f, 0.5f, 1000, 890, new Vector2(0, 960 - 685));
        var picture = UiFactory.CreateImage(frame.SceneObject, "Picture", Color.White, ComicArt.OutroPicture());
        picture.RaycastTarget = false;
        // Insetting by 8 on each side leaves the frame's colour visible as a border around a 984 ×
        // 874 picture.
        picture.UiRect.Stretch(8, 8, 8, 8);

        var text = Ui.Text(root, "Text", EndText, 0.5f, 0.5f, 980, 330, fontSize: 38, color: Theme.Text);
        text.AutoShrink = true;
        text.UiRect.AnchoredPosition = new Vector2(0, 960 - 1330);

        for (int i = 0; i < Credits.Length; i++)
        {
            // The 56-unit step equals the line height, so three lines fill 1512 to 1680. A fourth
            // would end at 1736, overlapping the button that starts at 1730.
            var line = Ui.Text(root, $"Credits{i + 1}", Credits[i], 0.5f, 0.5f, 980, 56, fontSize: i == 0 ? 40 : 32, color: i == 0 ? Theme.Warning : Theme.TextDim, bold: i == 0);
            line.UiRect.AnchoredPosition = new Vector2(0, 960 - (1540 + i * 56));
        }

        Ui.Button(root, "Menu", () => LoadingScreen.Open(scene.Runtime, MainScene.Name), 0.5f, 0.5f, 600, 140, Theme.Accent, name: "ButtonMenu")
            .UiRect!.AnchoredPosition = new Vector2(0, 960 - 1800);
        Ui.ErrorPopup(canvas.SceneObject);
        Ui.DebugLog(scene);
    }
}
