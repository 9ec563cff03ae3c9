using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Encounter;

/// <summary>
/// A small catching scene in the headless host: the AR camera rig, the player controller with its
/// view camera, wand, attach point, animator and screens, and one image target per catalogue
/// character (poster tracker, attach point, character template with a trigger sphere, a card with
/// a canvas and two labels). The AR camera is the fake of <see cref="TestGame"/>; the location is
/// a fake sensor; the server is the address given (the real game server, a scripted peer or a
/// dead port).
/// </summary>
public sealed class CatchWorld : IDisposable
{
    public const double BaseLat = 52.0, BaseLon = 21.0;

    public CatchWorld(string serverAddress)
    {
        Game = new TestGame(serverAddress);
        Runtime.Services.Add<ILocationService>(Location);
        Location.Status = LocationServiceStatus.Running;
        Location.At(BaseLat, BaseLon);
        GameController.DistanceMonster = 30f;
        GameController.State = GameState.Map;
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public FakeArCamera Ar => Game.Ar;
    public FakeLocationService Location { get; } = new();

    public PlayerController Player { get; private set; } = null!;
    public Wand Wand { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public SceneObject ArCamera { get; private set; } = null!;
    public SceneObject Enviro { get; private set; } = null!;
    public SceneObject MissileVacuum { get; private set; } = null!;
    public SceneObject EndVacuum { get; private set; } = null!;
    public SceneObject MissileTemplate { get; private set; } = null!;
    public SceneObject ExplosionTemplate { get; private set; } = null!;
    public Dictionary<int, CustomTrackableBehaviour> Targets { get; } = new();

    /// <summary>Catalogue records, each at its own place 0.001° north of the last (about 111 m apart).</summary>
    public CatchWorld Catalogue(params int[] ids)
    {
        foreach (var id in ids)
            Monster.MonsterData.Add(new MonsterData { Id = id, Name = "Postać " + id, Lat = (float)PlaceLat(id), Lon = (float)BaseLon, Scale = 1f, Offset = Vector3.Zero });
        return this;
    }

    public static double PlaceLat(int id) => BaseLat + 0.001 * id;

    /// <summary>Puts the player at the place of character <paramref name="id"/>.</summary>
    public void StandAt(int id) => Location.At(PlaceLat(id), BaseLon);

    /// <summary>Builds the scene under <paramref name="sceneName"/> with a target for each id (the catalogue's when null).</summary>
    public CatchWorld Start(string sceneName = "Game", IEnumerable<int>? targets = null, Action<Scene>? extra = null)
    {
        var ids = (targets ?? Monster.MonsterData.Select(m => m.Id)).ToList();
        Runtime.AddStartupHook(() => Server._init(Runtime));
        Runtime.AddStartupHook(() => GPS._init(Runtime));
        Host.Start(scene => { Build(scene, ids); extra?.Invoke(scene); }, sceneName);
        Host.Step();
        return this;
    }

    void Build(Scene scene, List<int> ids)
    {
        var overlays = UiFactory.CreateCanvas(scene, "Overlays", 100);
        Ui.ErrorPopup(overlays.SceneObject);

        ArCamera = scene.Create("ArCamera");
        ArCamera.AddComponent<Camera>().FieldOfView = 47f;
        ArCamera.AddComponent<ArCameraRig>();

        Enviro = Hidden(scene, "Enviro");
        MissileVacuum = scene.Create("MissileVacuum");
        EndVacuum = Hidden(scene, "EndVacuum");

        ExplosionTemplate = Templates.Create("Explosion");
        ExplosionTemplate.AddComponent<DestroyAfterTime>().Remaining = 0.5f;

        MissileTemplate = Templates.Create("Missile");
        MissileTemplate.AddComponent<Missile>().Explosion = ExplosionTemplate;
        MissileTemplate.AddComponent<SphereCollider>().Radius = 0.1f;

        var playerObj = scene.Create("Player");
        var view = new SceneObject("View", playerObj);
        view.AddComponent<Camera>();
        var controller = new AnimatorController().AddParameter(PlayerController.WinParameter, AnimatorParameterType.Bool);
        controller.AddState("Idle");
        Animator = playerObj.AddComponent<Animator>();
        Animator.Controller = controller;
        var wandObj = new SceneObject("Wand", playerObj);
        wandObj.Transform.LocalPosition = new Vector3(0.3f, -0.3f, 0.4f);
        wandObj.AddComponent<AudioSource>();
        var emit = new SceneObject("Emit", wandObj);
        emit.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        Wand = wandObj.AddComponent<Wand>();
        Wand.EmitPoint = emit.Transform;
        Wand.MissileTemplate = MissileTemplate;
        Wand.AngleLimit = new Rect(0, 10, 30, 20);
        var attach = new SceneObject("MonsterAttachPoint", playerObj);
        attach.Transform.LocalPosition = new Vector3(0, 0, 3);

        Player = playerObj.AddComponent<PlayerController>();
        Player.IdlePosition = new Vector2(0.2f, -0.3f);
        Player.MonsterAttachPoint = attach.Transform;
        Player.ArAttachPoint = ArCamera.Transform;
        Player.WinScreen = Hidden(scene, "WinScreen");
        Player.TutorialScreen = Hidden(scene, "TutorialScreen");
        Player.ContinueText = Hidden(scene, "ContinueText");
        Player.WizardText = Hidden(scene, "WizardText");
        Player.FingerTip = Hidden(scene, "FingerTip");
        Player.TutorialGem = Templates.Create("GemPractice");
        Player.Gems = Enumerable.Range(0, 8).Select(i => (SceneObject?)Templates.Create("Gem" + i)).ToArray();

        foreach (var id in ids) Targets[id] = BuildTarget(scene, id);
    }

    CustomTrackableBehaviour BuildTarget(Scene scene, int id)
    {
        var target = scene.Create("Target" + id);
        var attach = new SceneObject("AttachPoint", target);

        var template = Templates.Create("Monster" + id);
        template.AddComponent<AudioSource>();
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        new SceneObject("Body", template);
        var card = new SceneObject("Card", template);
        card.SetActive(false);
        var canvas = UiFactory.CreateCanvas(card, "CardCanvas", worldSpace: true);
        UiFactory.CreateLabel(canvas, "Line1", "");
        UiFactory.CreateLabel(canvas, "Line2", "");
        var monster = template.AddComponent<Monster>();
        monster.Id = id;
        monster.IsBoss = id == 7;
        monster.EndDesc1 = "Uwolniony " + id;
        monster.EndDesc2 = "Dziękuję!";
        monster.Enviro = Enviro;
        monster.MissileVacuum = MissileVacuum;
        monster.EndVacuum = EndVacuum;
        monster.Gem = card;
        monster.HitSound = AudioClip.FromGenerator("hit", 0.1f, 8000, t => MathF.Sin(t * 2000));

        var tracker = target.AddComponent<CustomTrackableBehaviour>();
        tracker.ObjectToSpawn = template;
        tracker.AttachPoint = attach.Transform;
        target.AddComponent<ImageTargetEvents>().TargetName = ArTargets.ForCharacter(id);
        return tracker;
    }

    static SceneObject Hidden(Scene scene, string name)
    {
        var o = scene.Create(name);
        o.SetActive(false);
        return o;
    }

    public SceneObject Screen(string name) => Runtime.AllObjects(includeInactive: true).First(o => o.Name == name);

    /// <summary>The AR camera sees the target of <paramref name="id"/> at <paramref name="position"/> from the next frame on.</summary>
    public void ShowTarget(int id, Vector3 position) => Ar.Show(ArTargets.ForCharacter(id), new ArPose(position, Quaternion.Identity));

    public void HideTarget(int id) => Ar.Hide(ArTargets.ForCharacter(id));

    /// <summary>Shows the target 4 m ahead of the player at eye height and steps until its character stands there.</summary>
    public Monster Spawn(int id, Vector3? at = null)
    {
        ShowTarget(id, at ?? new Vector3(0, 0, 4));
        Host.Step();
        return MonsterOf(id) ?? throw new InvalidOperationException($"Character {id} did not spawn.");
    }

    public Monster? MonsterOf(int id) =>
        Runtime.AllObjects(includeInactive: true).Select(o => o.GetComponent<Monster>()).FirstOrDefault(m => m is not null && m.Id == id && !m.SceneObject.DestroyRequested);

    public IEnumerable<Missile> Missiles => Runtime.FindComponents<Missile>();

    /// <summary>A missile of the wand appears on the character and touches it in the next physics step.</summary>
    public void Strike(Monster monster)
    {
        var missile = Runtime.Instantiate(MissileTemplate, monster.Transform.Position, Quaternion.Identity).GetComponent<Missile>()!;
        missile.Wand = Wand;
        missile.Target = monster.Transform.Position + new Vector3(0, 0, 50);
        Host.Step(2);
    }

    /// <summary>A swipe on the cover as the finger makes it: samples once per physics step, then the release.</summary>
    public void Swipe(params Vector2[] samples)
    {
        foreach (var s in samples) Player.AddPosition(s);
        Player.TryReleaseMissile();
    }

    /// <summary>A straight upward swipe of length <paramref name="length"/> in normalised units.</summary>
    public void SwipeUp(float length = 1f) => Swipe(new Vector2(0, -length / 2), new Vector2(0, length / 2));

    /// <summary>Steps until no missile flies.</summary>
    public void LetMissilesLand(int maxFrames = 600) => Host.StepUntil(() => !Missiles.Any(), maxFrames, "missiles landing");

    public void Tap()
    {
        Runtime.Input.PressPointer();
        Host.Step();
        Runtime.Input.ReleasePointer();
        Host.Step();
    }

    public void Dispose() => Game.Dispose();
}
