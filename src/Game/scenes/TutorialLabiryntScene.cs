using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Presentation;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The scene "TutorialLabirynt": a hedge maze built from the picture "maze/maze.png", a light
/// that follows the finger (walls hold it), a golden finish in the far corner and a finish screen
/// whose "Dalej" goes on to the practice catch. The board's canvas stands in front of an
/// orthographic main camera, so the camera's screen-to-world conversion lands on it; rows and
/// pieces are placed by layout groups, walls and the light carry solid 2D boxes.
/// </summary>
public static class TutorialLabiryntScene
{
    public const string Name = "TutorialLabirynt";
    public const string MapPath = "maze/maze.png";

    /// <summary>Sizes in reference units: short pieces are the walls' lines, long ones the corridors.</summary>
    public const float ShortSize = 28, LongSize = 140, PlayerSize = 80, FinishSize = 104;

    /// <summary>Centre of the board, in reference units from the top left of a 1080 × 1920 screen.</summary>
    public static readonly Vector2 BoardCentre = new(540, 1010);

    public const float PlayerSpeed = 700f;
    public const string HintText = "Dotknij planszy i prowadź światełko palcem do złotej gwiazdy.";
    public const string FinishText = "Udało się! Światełko dotarło do gwiazdy. Teraz spróbuj uwolnić pierwszą postać.";

    static readonly Color Hedge = Color.FromHex("#2F6B3C");
    static readonly Color HedgeDark = Color.FromHex("#1E4A29");
    static readonly Color Gravel = Color.FromHex("#E4D6B0");
    static readonly Color Lawn = Color.FromHex("#16301E");
    static readonly Color Gold = Color.FromHex("#F2B544");
    static readonly Color Light = Color.FromHex("#8FD8FF");

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    /// <summary>Width (or height) of the picture's column (or row) <paramref name="i"/>.</summary>
    public static float PieceSize(int i) => i % 2 == 1 ? LongSize : ShortSize;

    public static Vector2 BoardSize(int width, int height) => new(Span(width), Span(height));

    static float Span(int n)
    {
        float s = 0;
        for (int i = 0; i < n; i++) s += PieceSize(i);
        return s;
    }

    /// <summary>The centre of texel (x, y), y from the bottom, in reference units from the top left of a 1080 × 1920 screen.</summary>
    public static Vector2 TexelCentre(int width, int height, int x, int y)
    {
        var size = BoardSize(width, height);
        int fromTop = height - 1 - y;
        return new Vector2(BoardCentre.X - size.X / 2 + Span(x) + PieceSize(x) / 2,
                           BoardCentre.Y - size.Y / 2 + Span(fromTop) + PieceSize(fromTop) / 2);
    }

    /// <summary>The start cell (top left) and the finish cell (bottom right) of a map, y from the bottom.</summary>
    public static (int X, int Y) Start(Texture2D map) => (1, map.Height - 2);
    public static (int X, int Y) Finish(Texture2D map) => (map.Width - 2, 1);

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var map = AssetPictures.Load(runtime.Services.Find<IGameAssets>(), MapPath);
        if (map is null) runtime.Log(LogLevel.Warning, $"Maze: '{MapPath}' is missing or unreadable.");

        var cameraObject = scene.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.OrthographicSize = 960;
        camera.BackgroundColor = Lawn;

        var canvas = Ui.Screen(scene, background: Lawn);
        canvas.RenderCamera = camera;
        canvas.PlaneDistance = TutorialLabirynth.PointerDepth;
        var screen = canvas.SceneObject;
        // The board's pieces carry 2D boxes of their laid-out size, so under a notch the whole
        // layout moves down rather than shrinking.
        var root = Ui.BelowNotch(screen).SceneObject;

        Ui.Text(root, "Title", "Labirynt", 0.5f, 0.5f, 1000, 130, fontSize: 96, color: Gold, bold: true).UiRect.AnchoredPosition = new(0, 960 - 230);
        var hint = Ui.Text(root, "Hint", HintText, 0.5f, 0.5f, 920, 140, fontSize: 40, color: Theme.Text);
        hint.UiRect.AnchoredPosition = new(0, 960 - 340);

        int w = map?.Width ?? 1, h = map?.Height ?? 1;
        var size = BoardSize(w, h);
        var maze = new SceneObject("Maze", root).AddComponent<UiRect>();
        maze.Place(new Vector2(0.5f, 0.5f), size + new Vector2(24, 24), new Vector2(0, 960 - BoardCentre.Y));
        var frame = UiFactory.CreateImage(maze.SceneObject, "Frame", HedgeDark);
        frame.CornerRadius = 18;
        frame.RaycastTarget = false;

        var boardImage = UiFactory.CreateImage(maze.SceneObject, "Board", Hedge);
        boardImage.UiRect.Stretch(12, 12, 12, 12);
        boardImage.SceneObject.AddComponent<LinearLayout>().Vertical = true;

        var finishScreen = BuildFinishScreen(screen, out var next);

        var finish = UiFactory.CreateImage(maze.SceneObject, "Finish", Gold, StarPicture());
        finish.RaycastTarget = false;
        var finishBox = finish.SceneObject.AddComponent<BoxCollider2D>();
        finishBox.IsTrigger = true;
        finish.SceneObject.AddComponent<SetBoxColliderToRectTransformSize>();

        var token = UiFactory.CreateImage(maze.SceneObject, "Player", Light);
        token.CornerRadius = PlayerSize / 2;
        token.RaycastTarget = false;
        var tokenBox = token.SceneObject.AddComponent<BoxCollider2D>();
        tokenBox.IsTrigger = false;
        token.SceneObject.AddComponent<SetBoxColliderToRectTransformSize>();
        token.SceneObject.AddComponent<Rigidbody2D>();
        var player = token.SceneObject.AddComponent<LabirynthPlayer>();
        player.MoveSpeed = PlayerSpeed;
        player.FinishScreen = finishScreen;
        next.OnClick.AddListener(player.NextPhase);

        if (map is not null)
        {
            PlaceOnTexel(finish.UiRect, map, Finish(map), FinishSize);
            PlaceOnTexel(token.UiRect, map, Start(map), PlayerSize);
        }
        else finish.SceneObject.SetActive(false); // no plan, no way to a finish

        var board = boardImage.SceneObject.AddComponent<TutorialLabirynth>();
        board.Map = map;
        board.Player = player;
        board.Wall = new TutorialLabirynth.Item { Long = Piece("WallLong", LongSize, Hedge, solid: true), Short = Piece("WallShort", ShortSize, Hedge, solid: true) };
        board.Space = new TutorialLabirynth.Item { Long = Piece("SpaceLong", LongSize, Gravel, solid: false), Short = Piece("SpaceShort", ShortSize, Gravel, solid: false) };
        board.Row = new TutorialLabirynth.Item { Long = RowTemplate("RowLong", LongSize), Short = RowTemplate("RowShort", ShortSize) };

        // The finish screen draws over the board.
        finishScreen.Transform.SetAsLastSibling();
        Ui.ErrorPopup(screen);
        Ui.DebugLog(scene);
    }

    /// <summary>Centres <paramref name="rect"/> on a texel of the board, inside the "Maze" frame (12 units of border).</summary>
    static void PlaceOnTexel(UiRect rect, Texture2D map, (int X, int Y) texel, float size)
    {
        var board = BoardSize(map.Width, map.Height);
        var c = TexelCentre(map.Width, map.Height, texel.X, texel.Y) - (BoardCentre - board / 2);
        rect.Place(new Vector2(0, 1), new Vector2(size, size), new Vector2(12 + c.X, -(12 + c.Y)), new Vector2(0.5f, 0.5f));
    }

    static SceneObject Piece(string name, float width, Color color, bool solid)
    {
        var o = Templates.Create(name);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(width, 0);
        o.AddComponent<Image>().Color = color;
        if (solid)
        {
            // Rows lay their pieces out with coinciding anchors and a centred pivot, so the size
            // delta is the piece's laid-out size.
            o.AddComponent<BoxCollider2D>().IsTrigger = false;
            o.AddComponent<SetBoxColliderToRectTransformSize>();
        }
        return o;
    }

    static SceneObject RowTemplate(string name, float height)
    {
        var o = Templates.Create(name);
        o.AddComponent<UiRect>().SizeDelta = new Vector2(0, height);
        o.AddComponent<LinearLayout>();
        return o;
    }

    static SceneObject BuildFinishScreen(SceneObject parent, out Button next)
    {
        var panel = Ui.Modal(parent, "FinishScreen", 920, 760, out var window).SceneObject;
        var star = UiFactory.CreateImage(panel, "Star", Gold, StarPicture());
        star.RaycastTarget = false;
        Ui.At(star, 0.5f, 0.8f, 170, 170);
        Ui.Text(panel, "Title", "Brawo!", 0.5f, 0.6f, 820, 110, fontSize: 72, color: Gold, bold: true);
        Ui.Text(panel, "Text", FinishText, 0.5f, 0.38f, 800, 200, fontSize: 42, color: Theme.Text);
        next = Ui.Button(panel, "Dalej", () => { }, 0.5f, 0.13f, 520, 140, Theme.Accent, name: "NextPhase");
        window.SetActive(false);
        return window;
    }

    static Texture2D? _star;

    /// <summary>A five-pointed white star on a transparent ground, tinted by the image colour.</summary>
    static Texture2D StarPicture() => _star ??= Texture2D.Generate(96, 96, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 48, 48 - (y + 0.5f));
        float a = MathF.Atan2(p.X, p.Y);
        float edge = StarRadius(a) - p.Length();
        return Color.White.WithAlpha(Math.Clamp(edge, 0f, 1f));
    }, "star");

    /// <summary>Distance from the centre to the star's outline in direction <paramref name="a"/> (radians from straight up).</summary>
    static float StarRadius(float a)
    {
        const float outer = 46, inner = 19;
        float seg = 2 * MathF.PI / 10;
        float t = ((a % (2 * seg)) + 2 * seg) % (2 * seg);
        // Between an outer point (t = 0) and an inner corner (t = seg), along a straight edge.
        float u = t <= seg ? t : 2 * seg - t;
        var p0 = new Vector2(outer, 0);
        var p1 = new Vector2(inner * MathF.Cos(seg), inner * MathF.Sin(seg));
        var dir = new Vector2(MathF.Cos(u), MathF.Sin(u));
        // Ray from the centre along dir meets the edge p0–p1.
        var e = p1 - p0;
        float denom = dir.X * e.Y - dir.Y * e.X;
        if (MathF.Abs(denom) < 1e-6f) return outer;
        float s = (p0.X * e.Y - p0.Y * e.X) / denom;
        return s;
    }
}
