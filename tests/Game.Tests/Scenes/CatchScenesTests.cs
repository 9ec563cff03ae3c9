/*
 * Plays whole scenes frame by frame and checks both their contents and the course of a catch. Open
 * brings the game to the menu, runs an optional preparation and passes through the loading scene;
 * a test then shows a poster to the fake camera, swipes until a condition holds, and reads the
 * outcome from scene objects, the static Server and GameController, and the recorded requests. A
 * catch moves GameController from Map to MonsterCatch, then to MonsterCatchToMap, and back to Map
 * with a tap. Conditions with a frame limit stand in for fixed waits where a missile or a reply is
 * awaited.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Presentation;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Contest;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Scenes;

/// <summary>
/// The real "Game" and "TutorialGame" scenes, built from the catalogue of the real game server,
/// with the fake AR camera and location sensor: what they hold, and catches played through them
/// with swipes on the screen.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CatchScenesTests(TestServer server) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so game, sensor and permissions
    /// start fresh every time and Dispose ends the game again.
    /// </summary>
    readonly TestGame _game = new(server.BaseAddress);
    readonly FakeLocationService _location = new() { Status = LocationServiceStatus.Running };
    readonly FakePermissions _permissions = new();

    Runtime Runtime => _game.Runtime;

    public void Dispose() => _game.Dispose();

    /// <summary>Starts the game past the intro to the menu, then opens <paramref name="scene"/> through the loading scene.</summary>
    void Open(string scene, Action? beforeLoad = null)
    {
        // The order matters: beforeLoad runs when the menu is up and before the scene is built.
        // What it changes in Monster.MonsterData or Server.AcquiredCharacters is therefore there
        // when the scene reads them.
        _game.StartToMenu(_location, _permissions);
        beforeLoad?.Invoke();
        LoadingScreen.Open(Runtime, scene);
        WaitFor(scene);
    }

    /// <summary>Waits for <paramref name="scene"/>, confirming the loading scene's AR warning on the way.</summary>
    void WaitFor(string scene)
    {
        // The warning is looked for on each poll because it may come up at any frame, or not at
        // all. The tap sits inside the condition, since without it the wait could run out on the
        // loading scene.
        _game.Until(() =>
        {
            if (Runtime.Ui.FindButtonByLabel("Rozumiem") is { } ok) _game.TapOn(ok.SceneObject);
            return _game.SceneName == scene;
        }, scene + " opens");
        // Two more frames let the objects of the new scene start before a test looks at them.
        _game.Host.Step(2);
    }

    /// <summary>
    /// Looked up on each use and not kept, so it belongs to the scene open at that moment. In a
    /// scene without a player it is null despite the "!".
    /// </summary>
    PlayerController Player => Runtime.FindComponent<PlayerController>()!;

    /// <summary>
    /// The poster hangs at the camera's height of 1.5. Turning it −90° about X takes its own Z
    /// axis, the upward direction of the picture, to world up, so it stands like a poster on a
    /// wall.
    /// </summary>
    static ArPose PosterAhead(float metres, float east = 0f) => new(new Vector3(east, 1.5f, metres), Euler.FromDegrees(-90, 0, 0));

    /// <summary>In the AR world each poster stands at a place of its own: 10 m east of the last.</summary>
    void FacePoster(int id)
    {
        // Camera and poster move together, so the view is the same for each id: for id 3 the
        // camera is at x = 30 and the poster at (30, 1.5, 3), three metres straight ahead.
        _game.Ar.CameraPose = new ArPose(new Vector3(10f * id, 1.5f, 0), Quaternion.Identity);
        _game.Ar.Show(ArTargets.ForCharacter(id), PosterAhead(3f, 10f * id));
    }

    /// <summary>An upward swipe on the lower half of the screen, as a finger would make it.</summary>
    void SwipeUp() => _game.Host.Drag(540, 1500, 560, 800, steps: 8);

    /// <summary>Swipes, waiting for each missile to end, until <paramref name="done"/> holds.</summary>
    int SwipeUntil(Func<bool> done, string what, int maxSwipes = 40)
    {
        // Returns the number of swipes used, which a caller can check against a range. Each round
        // waits until no missile is left, as the outcome of a throw is not known earlier, and then
        // gives one more frame for its effects. The limit turns a catch that makes no progress
        // into a failure instead of an endless loop.
        for (int i = 1; i <= maxSwipes; i++)
        {
            SwipeUp();
            _game.Until(() => !Runtime.FindComponents<Missile>().Any(), "the missile ends");
            _game.Host.Step();
            if (done()) return i;
        }
        // Gathered for the message alone. No character may be held at this point, so its id and hp
        // are read with null checks.
        var held = Player.MonsterAttachPoint!.SceneObject.GetComponentInChildren<Monster>();
        throw new TimeoutException($"{what}: not after {maxSwipes} swipes (phase {GameController.State}, misses {Player.Misses}, held {held?.Id} hp {held?.Hp}, popup {ErrorPopup.Instance?.SceneObject.ActiveSelf})");
    }

    /// <summary>
    /// Turned directions carry rounding errors, so points within 0.001 of each other count as
    /// equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("Throw")]
    [InlineData("Hit")]
    [InlineData("Explosion")]
    [InlineData("Shatter")]
    public void The_catch_sounds_are_made_in_code_audible_and_unclipped(string name)
    {
        // The last arm serves "Explosion" and any name not listed, so a new sound needs an arm of
        // its own or the explosion would be tested in its place.
        var clip = name switch
        {
            "Throw" => Uwolnij.Game.Scenes.Art.Sounds.Throw,
            "Hit" => Uwolnij.Game.Scenes.Art.Sounds.Hit,
            "Shatter" => Uwolnij.Game.Scenes.Art.Sounds.Shatter,
            _ => Uwolnij.Game.Scenes.Art.Sounds.Explosion,
        };
        Assert.InRange(clip.Length, 0.3f, 1f);
        float peak = clip.Samples.Max(MathF.Abs);
        // Full scale is 1, so a peak under 0.999 leaves the wave unclipped and one of at least 0.2
        // keeps it audible. With a peak of 0.8, for instance, the tail checked below has to stay
        // under 0.4.
        Assert.InRange(peak, 0.2f, 0.999f);
        // Fades out: the last twentieth is much quieter than the loudest part.
        var tail = clip.Samples.Skip(clip.Samples.Length * 19 / 20).Select(MathF.Abs).Max();
        Assert.True(tail < peak * 0.5f, $"{name} ends at {tail} of {peak}");
    }

    [Fact]
    public void Game_scene_has_a_poster_template_trophy_and_picture_for_every_catalogue_character()
    {
        Open(GameScene.SceneName);

        var ids = Monster.MonsterData.Select(m => m.Id).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, ids);
        var targets = Runtime.FindComponents<CustomTrackableBehaviour>().ToList();
        // Sequences are compared in order, so this asks for exactly one target per catalogue
        // record, in catalogue order, each listening for the poster name made from its id.
        Assert.Equal(ids.Select(ArTargets.ForCharacter), targets.Select(t => t.GetComponent<ImageTargetEvents>()!.TargetName));

        var lines = new HashSet<string>();
        foreach (var t in targets)
        {
            var m = t.ObjectToSpawn!.GetComponent<Monster>()!;
            // Id 7 is the boss and no other, which the refusal and the count of six in other tests
            // depend on.
            Assert.Equal(m.Id == 7, m.IsBoss);
            Assert.NotEmpty(m.EndDesc1);
            // Add returns false for a text already in the set, so two characters sharing their
            // second line fail here.
            Assert.True(lines.Add(m.EndDesc2), $"character {m.Id} has lines of its own");
            Assert.NotNull(m.HitSound);
            Assert.NotNull(t.ObjectToSpawn.GetComponent<AudioSource>());
            Assert.True(t.ObjectToSpawn.GetComponent<SphereCollider>()!.IsTrigger);
            // The glade can be switched off while no catch runs, so the search falls back to a
            // list that includes inactive objects. All characters must refer to the same one.
            Assert.Same(Runtime.FindObject("Enviro") ?? Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Enviro"), m.Enviro);
            Assert.NotNull(m.Gem!.GetComponentInChildren<Canvas>(includeInactive: true));
            Assert.True(m.Gem.GetComponentsInChildren<Label>(includeInactive: true).Count() >= 2);
            Assert.NotNull(m.MissileVacuum);
            Assert.False(m.EndVacuum!.ActiveSelf);
            Assert.True(t.ObjectToSpawn.GetComponentsInChildren<MeshRenderer>().Count() >= 10, $"character {m.Id} is built from shapes");
            Assert.NotNull(t.ObjectToSpawn.GetComponentInChildren<Animator>());
            // Gems is indexed by character id and not by position in the catalogue.
            Assert.NotNull(Player.Gems[m.Id]);
        }
        // Each look is its own: no two characters share their set of colours.
        var palettes = targets.Select(t => string.Join(",", t.ObjectToSpawn!.GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.Material.Color).Distinct().OrderBy(c => c.R).ThenBy(c => c.G).ThenBy(c => c.B))).ToList();
        // Each palette is the sorted list of distinct colours joined into one text, so the order
        // of the meshes plays no part. Equal counts before and after Distinct mean that no two are
        // the same.
        Assert.Equal(palettes.Count, palettes.Distinct().Count());

        Assert.NotNull(Player.TutorialGem);
        var pictures = Runtime.FindComponents<ChangeColorIfCharacterCaptured>(includeInactive: true).Select(p => p.Id).ToArray();
        // The collection's pictures are inactive while its window is closed, hence includeInactive
        // in the search above.
        Assert.Equal(ids, pictures);
        Assert.NotNull(Runtime.FindComponent<WizardRain>());
        Assert.NotNull(Runtime.FindComponent<CapturedText>());
        Assert.NotNull(Runtime.FindComponent<GpsMap>());
        Assert.NotNull(Runtime.FindComponent<GpsCoordsText>());
        Assert.NotNull(Runtime.FindComponent<GpsMessageWindow>(includeInactive: true));
        Assert.NotNull(ErrorPopup.Instance);

        var wand = Runtime.FindComponent<Wand>()!;
        Assert.NotNull(wand.EmitPoint);
        Assert.NotNull(wand.ShotClip);
        var missile = wand.MissileTemplate!.GetComponent<Missile>()!;
        Assert.NotNull(missile.Clip);
        Assert.NotNull(missile.Explosion!.GetComponent<DestroyAfterTime>());
        Assert.NotNull(wand.MissileTemplate.GetComponentInChildren<ParticleSystem>());
        Assert.NotNull(Runtime.FindComponent<WandControlCover>());
        var sw = Runtime.FindComponent<Uwolnij.Game.Menu.CameraSwitch>()!;
        Assert.NotNull(sw.WorldImage!.GetComponentInChildren<ArCameraFeed>());
        Assert.False(Player.WinScreen!.ActiveSelf);
        Assert.False(Player.WizardText!.ActiveSelf);
        Assert.False(Player.ContinueText!.ActiveSelf);
        // The contest window asks the server only once its win screen shows.
        Assert.Equal(0, _game.Transport.Count("GET /api/contest/is-registered"));
    }

    [Fact]
    public void A_catch_in_the_game_scene_goes_from_the_poster_to_the_trophy_on_the_real_server()
    {
        Open(GameScene.SceneName);
        var syrenka = Monster.MonsterData.First(m => m.Id == 1);
        // The sensor is put on the character's catalogue coordinates before the first swipe. The
        // practice catches set no location.
        _location.At(syrenka.Lat, syrenka.Lon);
        _game.Ar.CameraPose = new ArPose(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var target = Runtime.FindComponents<CustomTrackableBehaviour>().First(t => t.GetComponent<ImageTargetEvents>()!.TargetName == "postac1");

        _game.Ar.Show("postac1", PosterAhead(3f));
        // Two frames let the target notice the poster and create its character, which is what
        // Instance holds from here on.
        _game.Host.Step(2);
        var character = target.Instance!;
        Assert.Same(target.AttachPoint, character.Transform.Parent);
        Assert.Equal(1, character.GetComponent<Monster>()!.Id);
        Assert.Equal(new Vector3(0, 1.5f, 3f), target.Transform.Position);
        Assert.Same(character.Transform, Player.Target);
        // On the upright poster the figure stands up the picture, its face (−z) out of it toward the player.
        AssertNear(target.Transform.TransformDirection(Vector3.UnitZ), character.Transform.Up);
        AssertNear(Vector3.UnitZ, character.Transform.Forward);

        // The first swipe is aimed at the character and starts the catch.
        SwipeUp();
        Assert.Single(Runtime.FindComponents<Missile>());
        _game.Until(() => GameController.State == GameState.MonsterCatch, "the catch starts");
        // Starting the catch moves the same character object from the poster's attach point to the
        // player's, so it no longer follows the poster.
        Assert.Same(Player.MonsterAttachPoint, character.Transform.Parent);
        Assert.True(Runtime.FindObject("Enviro")!.ActiveSelf);
        Assert.Equal(Vector3.Zero, Player.Transform.Position);
        // Held upright in the glade ahead of the player, its face toward the camera.
        AssertNear(Vector3.UnitY, character.Transform.Up);
        AssertNear(Vector3.UnitZ, character.Transform.Forward);
        Assert.InRange(character.Transform.Position.Z, 3f, 6f);

        int swipes = SwipeUntil(() => GameController.State == GameState.MonsterCatchToMap, "the capture is confirmed");
        // At least three more swipes are needed after the one that started the catch. The upper
        // bound grants MissLimit further swipes for each of those three.
        Assert.InRange(swipes, 3, 3 + Player.MissLimit * 3);
        Assert.Contains(1, Server.AcquiredCharacters);
        // The id is in the local list and exactly one request went out, so the capture was neither
        // lost nor sent twice.
        Assert.Equal(1, _game.Transport.Count("POST /api/characters/1/add-for-user"));

        var monster = character.GetComponent<Monster>()!;
        // Being freed and showing the card are separate steps: the phase changes first, and the
        // prompt comes up later. A tap before that would not test the same thing.
        _game.Until(() => Player.ContinueText!.ActiveSelf, "the card and the prompt show");
        var labels = monster.Gem!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(monster.EndDesc1, labels[0]);
        Assert.Equal(monster.EndDesc2, labels[1]);
        // By the time the prompt shows, the card has reached its full scale of 10 on each axis.
        Assert.Equal(new Vector3(10), monster.Gem.GetComponentInChildren<Canvas>()!.Transform.LocalScale);
        Assert.Equal(CatchScene.ContinueText, Player.ContinueText!.GetComponentInChildren<Label>()!.Text);

        _game.Host.Tap(540, 960);
        Assert.Equal(GameState.Map, GameController.State);
        // The variable still refers to the removed object, so Exists tells that it is gone. The
        // target now holds the trophy as its Instance, attached to the poster itself and not to
        // the attach point.
        Assert.False(character.Exists);
        Assert.Equal("Gem 1", target.Instance!.Name);
        Assert.Same(target.Transform, target.Instance.Transform.Parent);
        Assert.False(Player.WinScreen!.ActiveSelf);
        Assert.Contains(("Played", "True"), _game.Push.Tags);

        var picture = Runtime.FindComponents<ChangeColorIfCharacterCaptured>(includeInactive: true).First(p => p.Id == 1);
        _game.TapOn(Runtime.FindComponent<CapturedWindow>()!.SceneObject);
        // Forty frames give the opened window time to show itself and recolour the picture.
        _game.Host.Step(40);
        Assert.Equal(CollectionPanel.Freed, picture.GetComponent<Image>()!.Color);
        // The total is 6 although the catalogue has seven characters, because the boss is left out
        // of it.
        Assert.Equal("Uwolnione: 1 z 6", Runtime.FindComponent<CapturedText>()!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_tap_prompt_stands_clear_of_the_coordinates_box()
    {
        Open(GameScene.SceneName);
        // The prompt is switched on directly, without a catch, and one frame then lets the layout
        // settle before the rectangles are read.
        Player.ContinueText!.SetActive(true);
        _game.Host.Step();

        var prompt = Player.ContinueText.GetComponent<UiRect>()!.ScreenRect;
        var coords = Runtime.FindObject("GpsCoordsPanel")!.GetComponent<UiRect>()!.ScreenRect;
        // The layout is 1080 units wide, so k is the number of pixels in a unit. On a screen 1440
        // pixels wide k is 1.33, and the gap of 20 units comes to about 27 pixels. Y grows
        // upwards, so the prompt's bottom minus the box's top is the gap.
        float k = Runtime.Screen.Width / 1080f;
        // Side by side on the screen, with at least 20 layout units of gap between them.
        Assert.True(prompt.YMin - coords.YMax >= 20 * k, $"the prompt's bottom {prompt.YMin / k:0} is {(prompt.YMin - coords.YMax) / k:0} units above the coordinates' top {coords.YMax / k:0}");
    }

    /// <summary>Stands at the character's place facing its poster, catches it with swipes and taps its card away.</summary>
    void Catch(int id)
    {
        // Expects the Map phase and leaves it again with the card gone, so calls can follow one
        // another.
        var record = Monster.MonsterData.First(m => m.Id == id);
        _location.At(record.Lat, record.Lon);
        string name = ArTargets.ForCharacter(id);
        FacePoster(id);
        _game.Host.Step(2);
        SwipeUntil(() => GameController.State == GameState.MonsterCatchToMap, $"character {id} is freed");
        _game.Until(() => Player.ContinueText!.ActiveSelf, "the prompt shows");
        _game.Host.Tap(540, 960);
        // With the poster hidden, the next catch begins with no other poster in view that could be
        // the player's target.
        _game.Ar.Hide(name);
        _game.Host.Step(2);
    }

    [Fact]
    public void All_seven_caught_in_turn_end_on_the_wizard_and_the_win_card()
    {
        Open(GameScene.SceneName);
        // The wizard first: refused while the others are captive.
        var wizard = Monster.MonsterData.First(m => m.Id == 7);
        _location.At(wizard.Lat, wizard.Lon);
        FacePoster(7);
        _game.Host.Step(2);
        SwipeUp();
        // The refusal shows as a popup while the phase stays Map: the hit landed but started no
        // catch.
        _game.Until(() => ErrorPopup.Instance!.SceneObject.ActiveSelf, "the wizard refuses");
        Assert.Equal(Monster.BossRefusedText, ErrorPopup.Instance!.SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(GameState.Map, GameController.State);
        _game.Ar.Hide("postac7");
        _game.Host.Step(2);

        for (int id = 1; id <= 6; id++)
        {
            // Checked before each of the six catches, so the hint about the wizard may appear
            // after the sixth and no sooner.
            Assert.False(Player.WizardText!.ActiveSelf);
            Catch(id);
        }
        Assert.True(Player.WizardText!.ActiveSelf);
        Assert.Equal("Uwolnione: 6 z 6", Runtime.FindComponent<CapturedText>()!.GetComponent<Label>()!.Text);

        Catch(7);
        Assert.True(Player.WinScreen!.ActiveSelf);
        Assert.False(Player.WizardText.ActiveSelf);
        Assert.Contains(("Winned", "True"), _game.Push.Tags);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, Server.AcquiredCharacters.OrderBy(i => i).ToArray());
        // Seven requests for seven catches: the refused attempt on the wizard at the start sent
        // nothing.
        Assert.Equal(7, _game.Transport.Paths.Count(p => p.EndsWith("/add-for-user", StringComparison.Ordinal)));

        Assert.NotNull(Player.WinScreen.GetComponentInChildren<RegisterWindow>());
        _game.TapOn(_game.ButtonLabelled(GameScene.MenuText).SceneObject);
        _game.Until(() => _game.SceneName == MainScene.Name, "back to the menu");
    }

    /// <summary>Registers the seven captures on the server, the last 1 h 2 min 3 s after the first.</summary>
    void FreeAllOnServer()
    {
        for (int id = 1; id <= 7; id++)
        {
            // The clock moves once, after the first capture: 3723 s = 3600 + 120 + 3, which the
            // form must show as 01:02:03. Captures 2 to 7 share the later time.
            if (id == 2) _game.Clock.Now = _game.Clock.Now.AddSeconds(3723);
            var calls = new Calls();
            Server.AddCharacter(id, calls);
            // Each answer is awaited before the next request, so the server records the captures
            // in order and at the intended clock time.
            _game.Until(() => calls.Count == 1, $"capture {id}");
            Assert.InRange((int)calls.Last.Status, 200, 299);
        }
        // The local list is set by hand, so that the scene opened next finds all seven freed.
        Server.AcquiredCharacters = Enumerable.Range(1, 7).ToList();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_all_seven_freed_the_win_screen_holds_the_contest_form_that_registers_and_leads_to_the_outro(bool send)
    {
        // The captures are made before the scene loads, so the win screen has to be up from the
        // start, without any catch being played.
        Open(GameScene.SceneName, () =>
        {
            FreeAllOnServer();
            GameController.KonkursEnabled = true;
        });
        Assert.True(Player.WinScreen!.ActiveSelf);
        var window = Player.WinScreen.GetComponentInChildren<RegisterWindow>()!;
        // The form appears before its time is known. Waiting until the placeholder text is
        // replaced keeps the next line from reading it too early.
        _game.Until(() => window.Register!.ActiveSelf && window.TimeText1!.Text != ContestForm.NoTime, "the form with the game time");
        Assert.Equal("01:02:03", window.TimeText1!.Text);
        Assert.False(window.Registered!.ActiveSelf);
        Assert.False(window.AcceptButton!.Interactable);

        if (!send)
        {
            _game.TapOn(_game.ButtonLabelled(GameScene.MenuText).SceneObject);
            _game.Until(() => _game.SceneName == MainScene.Name, "back to the menu");
            return;
        }
        // The button stays locked until valid fields and the ticked box come together; a tap on it
        // before that would send nothing.
        ContestWorld.FillValid(_game, window);
        _game.TapOn(window.AcceptToggle!.Checkmark!.SceneObject);
        Assert.True(window.AcceptButton.Interactable);
        _game.TapOn(window.AcceptButton.SceneObject);
        _game.Until(() => window.Registered.ActiveSelf, "the registered panel");
        Assert.Equal("01:02:03", window.TimeText2!.Text);
        var status = new Calls();
        // The server is asked directly, so the registration is confirmed by its own answer and not
        // just by the panel on the screen.
        Server.IsRegisteredContest(status);
        _game.Until(() => status.Count == 1, "the status");
        Assert.True(RegisterWindow.IsRegisteredAnswer(status.Last.Text));

        _game.TapOn(_game.ButtonLabelled(ContestForm.FinishText).SceneObject);
        WaitFor(OutroScene.Name);
    }

    /// <summary>
    /// Holds the button down for one frame. The release is seen with the next step, so a later call
    /// counts as a new press.
    /// </summary>
    void Fire1()
    {
        _game.Host.Input.PressButton(MagicWandFX.FireButton);
        _game.Host.Step();
        _game.Host.Input.ReleaseButton(MagicWandFX.FireButton);
    }

    [Fact]
    public void Fire1_plays_the_wand_effect_once_at_a_time_and_its_bolt_hits_the_character_held_in_a_catch()
    {
        Open(GameScene.SceneName);
        var fx = Player.GetComponentInChildren<MagicWandFX>(includeInactive: true)!;
        Assert.Same(Runtime.FindComponent<Wand>()!.EmitPoint, fx.Transform.Parent);
        Assert.False(fx.wand_FX!.ActiveSelf);

        Fire1();
        Assert.True(fx.wandMagicActive);
        Assert.True(fx.wand_FX.ActiveSelf);
        Assert.True(fx.animA!.IsPlayingClip(MagicWandFX.SpiralClip));
        Assert.True(fx.animB!.IsPlayingClip(MagicWandFX.FireBoltClip));
        Assert.True(fx.fireBoltLight!.Intensity > 3.5f);
        Assert.True(fx.wandFireLight!.Intensity > 4.5f);

        // A second press 1 s later starts nothing: the lights stay out, the first sequence ends on time.
        _game.Host.StepSeconds(1f - _game.Host.FrameSeconds);
        Fire1();
        // A restarted sequence would have turned the lights up again, as the first press did, so 0
        // shows that the second press was ignored.
        Assert.Equal(0f, fx.fireBoltLight.Intensity);
        // Counting frames of length f: the first press takes f, the wait brings it to 1 s, the
        // second press to 1 s + f, and this step to FireSeconds + 2f. The first sequence is over
        // by then, while one restarted at 1 s would still be running.
        _game.Host.StepSeconds(MagicWandFX.FireSeconds - 1f + _game.Host.FrameSeconds);
        Assert.False(fx.wandMagicActive);
        Assert.False(fx.wand_FX.ActiveSelf);
        Assert.Same(fx.SceneObject.Transform, fx.wand_FX.Transform.Parent);

        // A character found on its poster is one of the bolt's targets; held in a catch, the bolt reaches it.
        var syrenka = Monster.MonsterData.First(m => m.Id == 1);
        _location.At(syrenka.Lat, syrenka.Lon);
        _game.Ar.CameraPose = new ArPose(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        _game.Ar.Show("postac1", PosterAhead(3f));
        _game.Host.Step(2);
        var bolt = fx.fireBoltAnimNode!.GetComponent<ParticleSystem>()!;
        var volume = Runtime.FindComponent<Monster>()!.GetComponent<SphereCollider>()!;
        // The character's trigger sphere has to be registered with the particle system, or its
        // particles would pass without reporting a hit.
        Assert.Contains(volume, bolt.TriggerColliders);
        SwipeUp();
        _game.Until(() => GameController.State == GameState.MonsterCatch, "the catch starts");
        Fire1();
        // wandHit is static and goes up for a short time: the first wait sees the hit arrive, the
        // second sees the hit routine clear the flag again. Both have a frame limit, so a bolt
        // that misses fails the test.
        _game.Host.StepUntil(() => FireBoltCollision.wandHit, maxFrames: 170, what: "a fire-bolt particle reaches the character");
        _game.Host.StepUntil(() => !FireBoltCollision.wandHit, maxFrames: 30, what: "the hit routine");
        Assert.Contains("Collision!", DebugText.Instance!.Text!.Text);
    }

    /// <summary>The cage's box and the figure's, in the character's own space.</summary>
    static ((Vector3 Min, Vector3 Max) Cage, (Vector3 Min, Vector3 Max) Figure) CageAndFigure(Monster m)
    {
        // Both boxes are measured relative to the character, so its place and rotation in the
        // world do not affect the comparison.
        var cage = m.GetComponentInChildren<CrystalCage>()!.SceneObject;
        return (Uwolnij.Game.Scenes.Art.Crystal.Bounds(m.SceneObject, cage), Uwolnij.Game.Scenes.Art.Crystal.Bounds(m.SceneObject, m.SceneObject.Find("Body")!));
    }

    [Fact]
    public void Every_waiting_character_stands_in_a_crystal_cage_round_its_figure()
    {
        Open(GameScene.SceneName);
        foreach (var t in Runtime.FindComponents<CustomTrackableBehaviour>())
        {
            var m = t.ObjectToSpawn!.GetComponent<Monster>()!;
            var cage = m.GetComponentInChildren<CrystalCage>();
            Assert.NotNull(cage);
            Assert.True(cage!.SceneObject.ActiveSelf);
            Assert.NotEmpty(cage.SceneObject.GetComponentsInChildren<MeshRenderer>());
            // The cage has no collider, even among inactive parts, so the character's own sphere
            // is what a missile meets.
            Assert.Null(cage.SceneObject.GetComponentInChildren<Collider>(includeInactive: true));
            var (box, figure) = CageAndFigure(m);
            Assert.True(box.Min.X < figure.Min.X && box.Max.X > figure.Max.X, $"character {m.Id}: cage x {box.Min.X}..{box.Max.X}, figure {figure.Min.X}..{figure.Max.X}");
            Assert.True(box.Min.Y < figure.Min.Y && box.Max.Y > figure.Max.Y, $"character {m.Id}: cage y {box.Min.Y}..{box.Max.Y}, figure {figure.Min.Y}..{figure.Max.Y}");
            Assert.Equal(Uwolnij.Game.Scenes.Art.Sounds.Shatter, cage.ShatterClip);
            // The shards exist from the start but stay switched off until the cage breaks.
            Assert.False(cage.Shards!.ActiveSelf);
        }
    }

    [Fact]
    public void The_cage_holds_through_a_refused_hit_and_shatters_at_the_hit_that_starts_the_catch()
    {
        Open(GameScene.SceneName);
        var wizard = Monster.MonsterData.First(m => m.Id == 7);
        _location.At(wizard.Lat, wizard.Lon);
        FacePoster(7);
        _game.Host.Step(2);
        var boss = Runtime.FindComponents<Monster>().Single(m => m.Id == 7);
        var bossCage = boss.GetComponentInChildren<CrystalCage>()!;
        SwipeUp();
        _game.Until(() => ErrorPopup.Instance!.SceneObject.ActiveSelf, "the wizard refuses");
        _game.Host.Step(2);
        // The hit reached the wizard but was refused, so a hit alone must not break the cage; the
        // start of a catch does.
        Assert.True(bossCage.SceneObject.ActiveSelf);
        Assert.False(bossCage.Broken);
        _game.Ar.Hide("postac7");
        _game.Host.Step(2);

        var syrenka = Monster.MonsterData.First(m => m.Id == 1);
        _location.At(syrenka.Lat, syrenka.Lon);
        FacePoster(1);
        _game.Host.Step(2);
        var monster = Runtime.FindComponents<Monster>().Single(m => m.Id == 1);
        var cage = monster.GetComponentInChildren<CrystalCage>()!;
        var shards = cage.Shards!;
        var source = monster.GetComponent<AudioSource>()!;
        // The count is taken before the swipes, so the check below asks for a new sound and not
        // for a particular total.
        int played = source.PlayCount;
        SwipeUntil(() => GameController.State == GameState.MonsterCatch, "the catch starts");
        Assert.True(cage.Broken);
        Assert.False(cage.SceneObject.ActiveSelf);
        Assert.True(shards.ActiveSelf);
        // The shards must be detached from the cage, which is switched off at this moment and
        // would hide anything still beneath it.
        Assert.Null(shards.Transform.Parent);
        Assert.NotNull(shards.GetComponent<DestroyAfterTime>());
        Assert.True(source.PlayCount > played, "the cage breaks without a sound");
        // The shards remove themselves through DestroyAfterTime, and 1.6 s is enough for that. The
        // variable outlives the object, so Exists is asked.
        _game.Host.StepSeconds(1.6f);
        Assert.False(shards.Exists);
    }

    [Fact]
    public void The_practice_title_is_a_heading_with_nothing_to_press()
    {
        Open(TutorialGameScene.SceneName);
        var title = Runtime.FindObject("Title")!;
        Assert.Equal(TutorialGameScene.TitleText, title.GetComponentInChildren<Label>()!.Text);
        Assert.Null(title.GetComponentInChildren<Selectable>(includeInactive: true));
        // No graphic under the title takes touches, so a tap there finds nothing to press.
        Assert.DoesNotContain(title.GetComponentsInChildren<Graphic>(), g => g.RaycastTarget);
        // No filled shape behind the text, as a button has: only a thin line under it.
        var rect = title.GetComponent<UiRect>()!;
        Assert.All(title.GetComponentsInChildren<Image>(), i => Assert.True(i.UiRect.Size.Y <= rect.Size.Y / 10));
        Assert.Null(title.GetComponent<Image>());
    }

    [Fact]
    public void The_practice_catch_places_its_poster_in_front_and_ends_on_its_own_win_card()
    {
        Open(TutorialGameScene.SceneName);
        // Opening the scene asks for the poster 2.5 m ahead. The fake camera records the request,
        // and the test itself makes the poster visible with Show.
        Assert.Contains((ArTargets.Practice, 2.5f), _game.Ar.PlacedInFront);
        Assert.False(Player.FingerTip!.ActiveSelf);

        _game.Ar.Show(ArTargets.Practice, PosterAhead(2.5f));
        _game.Host.Step(2);
        var target = Runtime.FindComponent<CustomTrackableBehaviour>()!;
        var dummy = target.Instance!.GetComponent<Monster>()!;
        // The practice character has id -1, outside the catalogue. Its capture must stay local,
        // which the count of 0 add-for-user requests confirms further down.
        Assert.Equal(-1, dummy.Id);
        Assert.True(Player.FingerTip.ActiveSelf);
        var onPoster = dummy.Transform.Position - target.Transform.Position;
        Assert.True(onPoster.Length() < 0.3f, $"the practice character stands on its poster ({onPoster})");

        // The catch is played in two stages because the first hit has an effect of its own: it
        // brings up the tutorial screen and takes the finger hint away.
        SwipeUntil(() => Player.TutorialScreen!.ActiveSelf, "the first hit");
        Assert.False(Player.FingerTip.ActiveSelf);
        SwipeUntil(() => GameController.State == GameState.MonsterCatchToMap, "the practice character is freed");
        _game.Until(() => Player.ContinueText!.ActiveSelf, "the prompt shows");
        Assert.Equal(0, _game.Transport.Paths.Count(p => p.Contains("add-for-user")));
        _game.Host.Tap(540, 960);
        Assert.True(Player.WinScreen!.ActiveSelf);
        Assert.Equal("Gem -1", target.Instance!.Name);

        _game.TapOn(_game.ButtonLabelled("Menu").SceneObject);
        _game.Until(() => _game.SceneName == MainScene.Name, "back to the menu");
    }

    [Fact]
    public void While_the_card_is_up_the_wand_is_below_the_view_and_missiles_are_not_drawn()
    {
        Open(TutorialGameScene.SceneName);
        _game.Ar.Show(ArTargets.Practice, PosterAhead(2.5f));
        _game.Host.Step(2);
        var dummy = Runtime.FindComponent<CustomTrackableBehaviour>()!.Instance!.GetComponent<Monster>()!;
        var wand = Runtime.FindComponent<Wand>()!;
        var camera = Camera.Main(Runtime)!;
        // Kept for comparison at the end, where the wand must be back at exactly this position.
        var rest = wand.Transform.LocalPosition;
        // Gives the screen height of the highest object of the wand. Screen Y is 0 at the bottom
        // edge, so a positive result means that some part is in view, and a negative one that all
        // origins lie below the screen.
        float Highest() => wand.SceneObject.SelfAndDescendants().Max(o => camera.WorldToScreenPoint(o.Transform.Position).Y);
        Assert.True(Highest() > 0, "the wand is in view on the map");

        SwipeUntil(() => GameController.State == GameState.MonsterCatchToMap, "the practice character is freed");
        Assert.True(Highest() > 0, "the wand is in view during the end effect");
        _game.Until(() => dummy.ShowsCard, "the card shows");
        // The wand takes some frames to sink, so its height is read 30 frames after the card
        // appears; the same time is allowed for its return.
        _game.Host.Step(30);
        Assert.True(Highest() < 0, $"the wand reaches into the view over the card ({Highest()})");

        // A missile still in the air is not drawn while the card is up, and is again afterwards.
        wand.Shoot(camera.Transform.Position + camera.Transform.Forward * 30f);
        _game.Host.Step();
        var missile = Runtime.FindComponent<Missile>()!;
        Assert.NotEmpty(missile.Transform.Children);
        // The missile itself stays active and keeps flying; its children, which carry the visible
        // parts, are what is switched off.
        Assert.All(missile.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        _game.Until(() => Player.ContinueText!.ActiveSelf, "the prompt shows");
        _game.Host.Tap(540, 960);
        Assert.False(dummy.ShowsCard);
        _game.Host.Step(30);
        Assert.Equal(rest, wand.Transform.LocalPosition);
        // The missile may have ended during the wait, and then there is nothing left to show
        // again.
        if (missile.SceneObject.Exists)
            Assert.All(missile.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_example_game_shows_the_cards_over_a_practice_character_in_front_and_Dalej_leads_to_the_menu()
    {
        Open(ExampleGameScene.Name);
        Assert.Contains((ArTargets.Practice, 2.5f), _game.Ar.PlacedInFront);
        Assert.NotNull(Runtime.Ui.FindLabel(ExampleGameScene.Cards[0].Text));
        _game.Ar.Show(ArTargets.Practice, PosterAhead(2.5f));
        _game.Host.Step(2);
        // Behind the cards a swipe throws nothing.
        SwipeUp();
        // The cards cover the screen and take the swipe. The same swipe works once the card has
        // been tapped away.
        Assert.Empty(Runtime.FindComponents<Missile>());

        _game.TapOn(_game.ButtonLabelled(ExampleGameScene.TryLabel).SceneObject);
        Assert.Null(Runtime.Ui.FindLabel(ExampleGameScene.Cards[0].Text));
        var dummy = Runtime.FindComponent<CustomTrackableBehaviour>()!.Instance!.GetComponent<Monster>()!;
        Assert.Equal(-1, dummy.Id);
        Assert.Same(dummy.Transform, Player.Target);
        SwipeUntil(() => GameController.State == GameState.MonsterCatch, "the practice catch starts");

        // Set to 0 first, so that the 1 read after the tap can only come from the menu button and
        // not from an earlier start.
        _game.Store.SetInt(PersistedKeys.IntroPlayed, 0);
        _game.TapOn(_game.ButtonLabelled(ExampleGameScene.MenuLabel).SceneObject);
        Assert.Equal(1, _game.Store.GetInt(PersistedKeys.IntroPlayed));
        _game.Until(() => _game.SceneName == MainScene.Name, "the menu");
    }

    [Fact]
    public void The_practice_catch_is_reached_from_the_maze_and_its_skip_button_opens_the_game()
    {
        Open(StandInScenes.TutorialLabirynt);
        // The maze's finish control; walking the maze itself is the story tests' part.
        Runtime.FindComponent<LabirynthPlayer>()!.NextPhase();
        WaitFor(TutorialGameScene.SceneName);
        var skip = _game.ButtonLabelled(TutorialGameScene.SkipLabel);
        Assert.Contains("Skip", skip.SceneObject.Name);
        Assert.NotNull(skip.SceneObject.GetComponentInParent<TutorialGame>());
        _game.TapOn(skip.SceneObject);
        // Two frames must be enough here; WaitFor, which taps the AR warning away, is not used for
        // this change of scene.
        _game.Host.Step(2);
        Assert.Equal(GameScene.SceneName, _game.SceneName);
    }

    [Fact]
    public void A_catalogue_character_of_our_own_gets_a_look_and_a_freed_one_without_a_trophy_shows_nothing()
    {
        // Choice: characters are taken from the catalogue, so each gets a poster, a spirit of its
        // own colour as its look, a trophy and a picture; ids in between have no trophy, and a
        // freed character whose trophy is missing shows nothing on its poster.
        Open(GameScene.SceneName, () =>
        {
            // One record has a new id, 12, beyond the usual seven, and the next repeats id 3. Both
            // are added before the scene is built from the list.
            Monster.MonsterData.Add(new MonsterData { Id = 12, Name = "Rusałka", Lat = 52.2149f, Lon = 21.0341f, Scale = 1.5f, Offset = Vector3.Zero });
            Monster.MonsterData.Add(new MonsterData { Id = 3, Name = "Kopia", Lat = 52.2f, Lon = 21.0f, Scale = 1.5f, Offset = Vector3.Zero });
            Server.AcquiredCharacters.Add(12);
        });
        // Seven known characters and number 12 make eight targets, so the second record with id 3
        // gets none.
        Assert.Equal(8, Runtime.FindComponents<CustomTrackableBehaviour>().Count());
        // The array is indexed by id, so its length is the highest id plus one, 12 + 1 = 13, and
        // the unused places 0 and 8 to 11 stay null.
        Assert.Equal(13, Player.Gems.Length);
        Assert.All(new[] { 0, 8, 9, 10, 11 }, i => Assert.Null(Player.Gems[i]));
        Assert.NotNull(Player.Gems[12]);
        Assert.Contains(12, Runtime.FindComponents<ChangeColorIfCharacterCaptured>(includeInactive: true).Select(p => p.Id));

        _game.Ar.Show("postac12", PosterAhead(2f));
        _game.Host.Step(2);
        var t12 = Runtime.FindComponents<CustomTrackableBehaviour>().First(t => t.GetComponent<ImageTargetEvents>()!.TargetName == "postac12");
        // Character 12 already counts as freed, so its poster brings up the trophy at once and not
        // the character.
        Assert.Equal("Gem 12", t12.Instance!.Name);

        // The trophy already on the poster would remain, so it is destroyed while the poster is
        // hidden. Showing the poster again makes the target look into Gems anew, where it now
        // finds null and creates nothing.
        Player.Gems[12] = null;
        _game.Ar.Hide("postac12");
        _game.Host.Step();
        t12.Instance.Destroy();
        _game.Host.Step();
        _game.Ar.Show("postac12", PosterAhead(2f));
        _game.Host.Step(2);
        Assert.Null(t12.Instance);
    }

    [Theory]
    [InlineData("ExampleGame", "Game")]
    [InlineData("ExampleGame", "Main")]
    [InlineData("TutorialGame", "Game")]
    [InlineData("TutorialGame", "Main")]
    public void The_practice_poster_stands_only_while_a_practice_scene_is_open(string practice, string next)
    {
        Open(MainScene.Name);
        Assert.DoesNotContain(ArTargets.Practice, _game.Ar.Placed);

        // Loaded directly and not through LoadingScreen, so placing and removing the poster has to
        // depend on the scene itself and not on the way into it.
        Runtime.LoadScene(practice);
        WaitFor(practice);
        Assert.Contains(ArTargets.Practice, _game.Ar.Placed);
        _game.Ar.Show(ArTargets.Practice, PosterAhead(2.5f));
        _game.Host.Step(2);
        // The poster has to be tracked first, or losing it at the end would prove nothing.
        Assert.True(_game.Ar.IsTracked(ArTargets.Practice));

        Runtime.LoadScene(next);
        WaitFor(next);
        Assert.DoesNotContain(ArTargets.Practice, _game.Ar.Placed);
        // The menu has no AR camera to ask; the camera's next frame loses the poster.
        _game.Ar.Advance(long.MaxValue);
        Assert.False(_game.Ar.IsTracked(ArTargets.Practice));
    }
}
