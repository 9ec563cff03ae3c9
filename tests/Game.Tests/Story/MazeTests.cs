/*
 * Tests the maze of the story from its picture to its finish. The early tests build a bare board
 * from tiny generated maps and compare the names of the created pieces, or move a lone token
 * without a board. The later ones load the real maze scene through Maze(), steer the token with
 * simulated touches and compare positions in reference units. MazePath supplies the route through
 * the shipped plan for the test that plays it to the end. Texel rows count from the bottom while
 * board rows and screen positions count from the top, so many lines convert between the two.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Presentation;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class MazeTests
{
    static SceneObject Template(string name) => Templates.Create(name);

    /// <summary>A board on a plain object, with one-letter templates: rows "S"/"L", walls "WS"/"WL", spaces "SS"/"SL".</summary>
    static TutorialLabirynth Board(StoryWorld w, Texture2D map)
    {
        TutorialLabirynth board = null!;
        // The board is built by the time Start returns, so callers can read its children without
        // stepping a frame. The map and templates therefore have to be set inside this callback.
        w.Host.Start(s =>
        {
            board = s.Create("Board").AddComponent<TutorialLabirynth>();
            board.Map = map;
            board.Row = new TutorialLabirynth.Item { Short = Template("S"), Long = Template("L") };
            board.Wall = new TutorialLabirynth.Item { Short = Template("WS"), Long = Template("WL") };
            board.Space = new TutorialLabirynth.Item { Short = Template("SS"), Long = Template("SL") };
        });
        return board;
    }

    /// <summary>
    /// Lets tests give texels with y counted from the bottom, while Generate passes rows counted
    /// from the top. With height 3, row 2 becomes y = 0.
    /// </summary>
    static Texture2D Map(int width, int height, Func<int, int, Color> texel) =>
        Texture2D.Generate(width, height, (x, row) => texel(x, height - 1 - row));

    static string Rows(TutorialLabirynth b) => string.Join(" ", b.Transform.Children.Select(r => r.SceneObject.Name));

    static string Pieces(Transform row) => string.Join(" ", row.Children.Select(p => p.SceneObject.Name));

    /// <summary>
    /// Even indexes take the short template and odd ones the long, for rows and pieces alike. A 3 ×
    /// 7 map thus gives seven rows, S L S L S L S, of three pieces each, SS SL SS.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "S L S L S", "SS SL SS SL SS")]
    [InlineData(1, 1, "S", "SS")]
    [InlineData(3, 7, "S L S L S L S", "SS SL SS")]
    public void Rows_run_short_long_from_the_top_and_pieces_short_long_from_the_left(int width, int height, string rows, string pieces)
    {
        var board = Board(new StoryWorld(), Map(width, height, (_, _) => Color.White));
        Assert.Equal(rows, Rows(board));
        Assert.All(board.Transform.Children, r => Assert.Equal(pieces, Pieces(r)));
    }

    /// <summary>
    /// Green and blue play no part: (0, 255, 128) is wall although it is a bright colour, and (1,
    /// 0, 0) is space although it looks black.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 255, 128, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(255, 255, 255, false)]
    public void A_texel_is_wall_exactly_when_its_red_is_0(byte r, byte g, byte b, bool wall)
    {
        var board = Board(new StoryWorld(), Map(1, 1, (_, _) => Color.FromBytes(r, g, b)));
        Assert.Equal(wall ? "WS" : "SS", Pieces(board.Transform.GetChild(0)));
    }

    [Fact]
    public void Texel_rows_count_from_the_bottom_edge()
    {
        // Only texel (1, 0), the middle of the bottom line, is space.
        var board = Board(new StoryWorld(), Map(3, 3, (x, y) => x == 1 && y == 0 ? Color.White : Color.Black));
        // The first child is the top row, so the single space at y = 0 shows up in the last child,
        // index 2.
        Assert.Equal("WS WL WS", Pieces(board.Transform.GetChild(0)));
        Assert.Equal("WS SL WS", Pieces(board.Transform.GetChild(2)));
    }

    [Fact]
    public void The_shipped_plan_is_odd_sized_walled_round_and_opens_the_start_and_the_finish()
    {
        var map = new StoryWorld().Maze;
        // With odd sizes the alternation both begins and ends on a short row or piece, which is
        // where the outer walls lie.
        Assert.True(map.Width % 2 == 1 && map.Height % 2 == 1, $"{map.Width} × {map.Height}");
        for (int x = 0; x < map.Width; x++)
            Assert.True(TutorialLabirynth.IsWallTexel(map, x, 0) && TutorialLabirynth.IsWallTexel(map, x, map.Height - 1));
        var (sx, sy) = TutorialLabiryntScene.Start(map);
        // Pixels holds the top line first, hence the flipped row, and red is the lowest byte of a
        // pixel. The start is marked by a red of 1, which is still space because only 0 is wall.
        Assert.Equal(1u, map.Pixels[(map.Height - 1 - sy) * map.Width + sx] & 0xFFu); // red 1/255: space
        Assert.False(TutorialLabirynth.IsWallTexel(map, sx, sy));
        Assert.NotNull(MazePath.Find(map));
    }

    /// <summary>
    /// At speed 5 and a physics step of 0.02 s the token covers 0.1 per step. The target (3, 0, 4)
    /// is 5 away, so one step goes 0.1 × (0.6, 0, 0.8) = (0.06, 0, 0.08). The target (0.03, 0,
    /// 0.04) is only 0.05 away, and a full step would overshoot it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]          // on the target: nothing moves
    [InlineData(0.06f, 0.08f, 0f, 0.06f, 0.08f, 0f)] // exactly one step away: reached
    [InlineData(0.03f, 0f, 0.04f, 0.03f, 0f, 0.04f)] // closer than a step, in depth too: reached exactly
    [InlineData(3f, 0f, 4f, 0.06f, 0f, 0.08f)]      // far: one step along the way
    public void One_physics_step_moves_towards_the_target_without_overshoot(float tx, float ty, float tz, float x, float y, float z)
    {
        var w = new StoryWorld();
        LabirynthPlayer token = null!;
        w.Host.Start(s => token = s.Create("Token").AddComponent<LabirynthPlayer>());
        Assert.Equal(5f, token.MoveSpeed);
        Assert.Equal(Vector3.Zero, token.TargetPos);
        w.Host.Step(); // the start; physics from the next frame on
        // Physics step and frame are made equal so that the single Step below runs one physics
        // step.
        w.Host.Clock.PhysicsStep = 0.02f;
        w.Host.FrameSeconds = 0.02f;
        token.TargetPos = new Vector3(tx, ty, tz);
        w.Host.Step();
        var p = token.Transform.Position;
        Assert.Equal(new Vector3(x, y, z), p, new Near(1e-5f));
    }

    [Fact]
    public void Only_a_2D_trigger_finishes_the_token_a_3D_one_does_not()
    {
        var w = new StoryWorld();
        LabirynthPlayer token = null!;
        SceneObject finishScreen = null!, sphere = null!, area = null!;
        w.Host.Start(s =>
        {
            finishScreen = s.Create("FinishScreen");
            finishScreen.SetActive(false);
            var t = s.Create("Token");
            // The token carries a collider of both kinds, so it can meet the sphere and the area
            // alike and only the kind of contact decides the outcome.
            t.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            t.AddComponent<SphereCollider>().Radius = 0.5f;
            token = t.AddComponent<LabirynthPlayer>();
            token.FinishScreen = finishScreen;
            sphere = s.Create("Sphere");
            sphere.AddComponent<SphereCollider>().Radius = 0.5f;
            sphere.SetActive(false);
            area = s.Create("Area");
            area.Transform.Position = new Vector3(0, 0, 5); // 2D boxes meet in x-y whatever their depth
            area.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            area.SetActive(false);
        });
        w.Host.Step();

        sphere.SetActive(true);
        w.Host.Step(3);
        // Proves that the 3D contact really took place; without this the unchanged finish screen
        // could just mean that the two missed each other.
        Assert.True(w.Runtime.Physics.AreTouching(token.GetComponent<SphereCollider>()!, sphere.GetComponent<SphereCollider>()!));
        Assert.False(finishScreen.ActiveSelf);
        Assert.True(token.Enabled);

        area.SetActive(true);
        w.Host.Step(3);
        Assert.True(finishScreen.ActiveSelf);
        Assert.False(token.Enabled);
    }

    sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so need equal hash codes, which only a
        /// constant can guarantee.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Loads the real maze scene and steps one frame so that its components have started before a
    /// test touches them.
    /// </summary>
    static (StoryWorld World, LabirynthPlayer Token, Texture2D Map) Maze()
    {
        var w = new StoryWorld();
        TutorialLabiryntScene.Register(w.Runtime);
        w.Host.Load(TutorialLabiryntScene.Name);
        w.Host.Step();
        return (w, w.Runtime.FindComponent<LabirynthPlayer>()!, w.Maze);
    }

    static Vector2 TokenAt(StoryWorld w, LabirynthPlayer token) => w.Centre(token.GetComponent<UiRect>()!);

    [Fact]
    public void The_board_lays_out_the_plan_and_the_token_starts_still_on_the_start_cell()
    {
        var (w, token, map) = Maze();
        var board = w.Runtime.FindComponent<TutorialLabirynth>()!;
        Assert.Equal(map.Height, board.Transform.ChildCount);
        var start = TutorialLabiryntScene.Start(map);
        var cell = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, start.X, start.Y);
        Assert.True(Vector2.Distance(cell, TokenAt(w, token)) < 0.5f);
        // Every piece sits where the plan says, walls with a solid box of their own size.
        var row = board.Transform.GetChild(1);
        var piece = row.GetChild(4).SceneObject;
        // Child 1 from the top is texel line Height - 2, and child 4 of that row is column 4.
        var centre = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, 4, map.Height - 2);
        Assert.True(Vector2.Distance(centre, w.Centre(piece.GetComponent<UiRect>()!)) < 0.5f);
        // Walls, the token and the finish size their boxes to their rectangles each frame.
        var walls = board.SceneObject.GetComponentsInChildren<BoxCollider2D>().ToList();
        Assert.Contains(walls, b => b.Size.X == TutorialLabiryntScene.LongSize);
        Assert.Contains(walls, b => b.Size.X == TutorialLabiryntScene.ShortSize);
        var finish = w.Runtime.FindObject("Finish")!.GetComponent<BoxCollider2D>()!;
        Assert.True(finish.IsTrigger);
        Assert.Equal(new Vector2(TutorialLabiryntScene.FinishSize), finish.Size);
        foreach (var box in walls.Append(finish).Append(token.GetComponent<BoxCollider2D>()!))
        {
            Assert.NotNull(box.GetComponent<SetBoxColliderToRectTransformSize>());
            Assert.Equal(box.GetComponent<UiRect>()!.Size, box.Size);
        }
        Assert.All(walls, b => Assert.False(b.IsTrigger));
        // Half a minute of game time is not needed: thirty frames would already show a token
        // drifting towards a default target.
        w.Host.Step(30);
        Assert.True(Vector2.Distance(cell, TokenAt(w, token)) < 0.5f, "the token moved before the first touch");
    }

    [Fact]
    public void A_press_and_release_in_place_aim_at_the_same_point_under_the_finger()
    {
        var (w, token, map) = Maze();
        var camera = Camera.Main(w.Runtime)!;
        var target = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, 3, map.Height - 2);
        w.Host.PointerTo(target.X, target.Y);
        w.Runtime.Input.PressPointer();
        w.Host.Step();
        var pressed = token.TargetPos;
        w.Runtime.Input.ReleasePointer();
        w.Host.Step();
        Assert.Equal(pressed, token.TargetPos);
        // The expected target is worked out from the same screen point through the camera, so the
        // test also covers the conversion from touch to world.
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(w.Host.ToScreen(target.X, target.Y), 1000)), pressed);
        w.Host.Step(60);
        Assert.True(Vector2.Distance(target, TokenAt(w, token)) < 0.5f);
    }

    [Fact]
    public void Dragging_along_the_path_reaches_the_finish_which_stops_the_token_and_Dalej_leads_to_the_practice_catch()
    {
        var (w, token, map) = Maze();
        var corners = MazePath.Corners(map);
        // The finish screen is still hidden here, so it is sought by walking down from the scene's
        // roots.
        var finishScreen = w.Runtime.FindObject("Maze")!.Scene!.Roots.SelectMany(r => r.SelfAndDescendants()).First(o => o.Name == "FinishScreen");
        for (int i = 1; i < corners.Count && !finishScreen.ActiveSelf; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // The finger moves at most 8 units per step, so a leg of 100 units takes 12 + 1 = 13
            // steps. The added 1 keeps the count above zero for very short legs.
            w.Host.Drag(a.X, a.Y, b.X, b.Y, steps: (int)(Vector2.Distance(a, b) / 8) + 1);
            // The token trails behind the finger; these frames let it reach the corner before the
            // next leg, or it would cut across and catch on a wall.
            w.Host.Step(20);
        }
        Assert.True(finishScreen.ActiveSelf);
        Assert.False(token.Enabled);

        // Touching the board no longer moves the token.
        var at = TokenAt(w, token);
        var start = corners[0];
        w.Host.Tap(start.X, start.Y);
        w.Host.Step(60);
        Assert.Equal(at, TokenAt(w, token));

        w.TapButton("Dalej");
        // The practice catch is requested through the loading scene, so that scene is the current
        // one while the target is only recorded in Opened.
        Assert.Equal(new[] { "TutorialGame" }, w.Opened);
        Assert.Equal(LoadingScreen.SceneName, w.SceneName);
    }

    [Fact]
    public void Without_its_plan_the_maze_stays_empty_and_never_finishes()
    {
        GameStatics.ResetAll();
        // A bare host is used because StoryWorld would bring the plan with it. The scene must
        // still load, leave the token enabled and log a line that names the missing map.
        var host = new HeadlessHost();
        TutorialLabiryntScene.Register(host.Runtime);
        host.Load(TutorialLabiryntScene.Name);
        host.Step(30);
        Assert.Empty(host.Runtime.FindComponent<TutorialLabirynth>()!.Transform.Children);
        Assert.True(host.Runtime.FindComponent<LabirynthPlayer>()!.Enabled);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains(TutorialLabiryntScene.MapPath));
    }

    [Fact]
    public void A_drag_straight_through_a_wall_does_not_pass()
    {
        var (w, token, map) = Maze();
        // From the start cell straight down: the texel below it is wall.
        var (sx, sy) = TutorialLabiryntScene.Start(map);
        // A precondition of the test: if the plan changed and this texel became space, the drag
        // would prove nothing.
        Assert.True(TutorialLabirynth.IsWallTexel(map, sx, sy - 1));
        var from = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, sx, sy);
        var to = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, sx, sy - 4);
        w.Host.Drag(from.X, from.Y, to.X, to.Y, steps: 20);
        w.Host.Step(120);
        // Reference units grow downwards, so the wall's upper edge is its centre minus half its
        // height. Texel sy - 1 lies below the start because texel rows grow upwards.
        var wallTop = TutorialLabiryntScene.TexelCentre(map.Width, map.Height, sx, sy - 1).Y - TutorialLabiryntScene.ShortSize / 2;
        var at = TokenAt(w, token);
        // Compares the token's lower edge with the wall, allowing half a unit of contact depth.
        // The next check demands more than 10 units of movement, so a token that ignored the
        // finger cannot pass.
        Assert.True(at.Y + TutorialLabiryntScene.PlayerSize / 2 <= wallTop + 0.5f, $"the token is at {at}, the wall begins at {wallTop}");
        Assert.True(at.Y > from.Y + 10, "the token did not move towards the finger at all");
    }
}

/// <summary>The way through the shipped plan, from its start cell to its finish.</summary>
public static class MazePath
{
    /// <summary>
    /// Searches from start to finish over the texels that are not wall and gives null when there is
    /// no route. Corners relies on a route being found, so it may only be used with a plan that can
    /// be solved.
    /// </summary>
    public static List<(int X, int Y)>? Find(Texture2D map) =>
        GridRoute.Find(map.Width, map.Height, (x, y) => !TutorialLabirynth.IsWallTexel(map, x, y), TutorialLabiryntScene.Start(map), TutorialLabiryntScene.Finish(map));

    /// <summary>The way's turning points (start and finish included) in reference units from the top left.</summary>
    public static List<Vector2> Corners(Texture2D map) =>
        GridRoute.Corners(Find(map)!).Select(p => TutorialLabiryntScene.TexelCentre(map.Width, map.Height, p.X, p.Y)).ToList();
}
