/*
 * Covers the path from a tracking report to what stands on an image target: ImageTargetEvents
 * turns AR camera reports into found and lost calls, and CustomTrackableBehaviour spawns, shows or
 * hides a character or its trophy. Target builds such a target in a headless scene; some tests
 * call the tracker directly, others drive it through ScriptedArCamera. Catalogue records and AR
 * services must be registered before Target runs, because starting the scene already places the
 * attach point and reads the camera. The last test uses a TestGame to check the camera rig and the
 * feed.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Encounter;

/// <summary>An AR camera that reports whatever the test says, repeats included.</summary>
public sealed class ScriptedArCamera : IArCamera
{
    /// <summary>
    /// Tests may fill this directly to have a target tracked without any event being raised.
    /// </summary>
    public readonly HashSet<string> Tracked = new();
    public bool IsInitialized => true;
    public void Initialize() { }
    public void Advance(long frame) { }
    public ArPose CameraPose => ArPose.Identity;
    public float VerticalFieldOfView => 60f;
    public Texture? Feed => null;
    public bool IsTracked(string target) => Tracked.Contains(target);
    /// <summary>
    /// The pose is filled in even for an untracked target; callers have to go by the return value.
    /// </summary>
    public bool TryGetTargetPose(string target, out ArPose pose) { pose = new ArPose(new Vector3(1, 2, 3), Quaternion.Identity); return Tracked.Contains(target); }
    public event Action<string, bool>? TrackingChanged;
    public void PlaceInFront(string target, float distance) { }
    public void RemovePlaced(string target) { }
    /// <summary>
    /// The set is updated before the event goes out, so a handler that asks IsTracked or
    /// TryGetTargetPose sees the new state. Repeated reports are passed on as they are; filtering
    /// them is left to the listener.
    /// </summary>
    public void Report(string target, bool found)
    {
        if (found) Tracked.Add(target); else Tracked.Remove(target);
        TrackingChanged?.Invoke(target, found);
    }
}

/// <summary>What an image target shows when found and lost.</summary>
[Collection(GameCollection.Name)]
public sealed class TrackerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so the statics are reset before and after
    /// every one of them.
    /// </summary>
    public TrackerTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>A target of world scale <paramref name="scale"/> whose attach point the scene put at (9, 9, 9).</summary>
    CustomTrackableBehaviour Target(float scale, int? monsterId, Action<SceneObject>? more = null)
    {
        // Assigned inside the scene callback, which has run by the time Start returns.
        CustomTrackableBehaviour tracker = null!;
        _host.Start(scene =>
        {
            var target = scene.Create("Target");
            target.Transform.LocalScale = new Vector3(scale);
            var attach = new SceneObject("AttachPoint", target);
            // A position that no record in these tests leads to, so an attach point left alone can
            // be told from one that was placed.
            attach.Transform.LocalPosition = new Vector3(9, 9, 9);
            var template = Templates.Create("Character");
            // Differs from the scale expected on a spawned character, so a scale left as it was in
            // the template would be noticed.
            template.Transform.LocalScale = new Vector3(2f);
            // A null id builds a template without a Monster component.
            if (monsterId is { } id) template.AddComponent<Monster>().Id = id;
            // Runs before the tracker is added, so components that a test adds come earlier on the
            // object.
            more?.Invoke(target);
            tracker = target.AddComponent<CustomTrackableBehaviour>();
            tracker.ObjectToSpawn = template;
            tracker.AttachPoint = attach.Transform;
        });
        return tracker;
    }

    /// <summary>
    /// Call it before Target: the tracker reads the record when the scene starts, not when the
    /// target is found.
    /// </summary>
    static void Record(int id, float scale, Vector3 offset) =>
        Monster.MonsterData.Add(new MonsterData { Id = id, Scale = scale, Offset = offset });

    /// <summary>
    /// Each offset is divided by the target's scale, then y and z change places. In the second row
    /// (1, 2, 3) / 2 = (0.5, 1, 1.5), which becomes (0.5, 1.5, 1). In the third (0, 1, 0) / 0.5 =
    /// (0, 2, 0), which becomes (0, 0, 2).
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> Placements => new()
    {
        // target scale, record offset (x, y, z), attach point's local position
        { 1f, new Vector3(0, 0.2f, 0.5f), new Vector3(0, 0.5f, 0.2f) },
        { 2f, new Vector3(1, 2, 3), new Vector3(0.5f, 1.5f, 1f) },
        { 0.5f, new Vector3(0, 1, 0), new Vector3(0, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_attach_point_takes_the_record_offset_with_y_and_z_swapped_over_the_target_scale(float scale, Vector3 offset, Vector3 expected)
    {
        Record(4, 1f, offset);
        var tracker = Target(scale, 4);
        var p = tracker.AttachPoint!.LocalPosition;
        Assert.Equal(expected.X, p.X, 5);
        Assert.Equal(expected.Y, p.Y, 5);
        Assert.Equal(expected.Z, p.Z, 5);
    }

    /// <summary>
    /// No record is added for id 5. The attach point at (1, 3, 2) on a target of scale 1
    /// corresponds to a default offset of (1, 2, 3) with y and z swapped.
    /// </summary>
    [Fact]
    public void A_character_missing_from_the_catalogue_uses_the_default_record()
    {
        var tracker = Target(1f, 5);
        Assert.Equal(new Vector3(1, 3, 2), tracker.AttachPoint!.LocalPosition);
        tracker.OnTrackingFound();
        var shown = tracker.Instance!;
        Assert.Same(tracker.AttachPoint, shown.Transform.Parent);
        Assert.Equal(new Vector3(3f), shown.Transform.LocalScale);
    }

    [Fact]
    public void A_template_without_a_character_spawns_nothing_and_leaves_the_attach_point()
    {
        var tracker = Target(1f, null);
        tracker.OnTrackingFound();
        // Called directly as well, to show that the refusal lies in Create and not only in the
        // found report.
        tracker.Create();
        Assert.Null(tracker.Instance);
        Assert.Equal(new Vector3(9, 9, 9), tracker.AttachPoint!.LocalPosition);
    }

    [Fact]
    public void A_second_found_report_shows_the_same_character_again()
    {
        Record(2, 1.5f, Vector3.Zero);
        var tracker = Target(1f, 2);
        tracker.OnTrackingFound();
        var first = tracker.Instance!;
        // Hidden by hand, so that the second report has something visible to do. It must switch
        // this same object on again and not spawn another.
        first.SetActive(false);
        tracker.OnTrackingFound();
        Assert.Same(first, tracker.Instance);
        Assert.True(first.ActiveSelf);
        Assert.Single(_host.Runtime.FindComponents<Monster>());
    }

    /// <summary>
    /// Only one combination hides anything: a freed character's trophy while the state is Map.
    /// During a catch, or while one ends, a lost report leaves the trophy alone, and a waiting
    /// character stays visible on the map.
    /// </summary>
    [Theory]
    [InlineData(GameState.Map, true, false)]
    [InlineData(GameState.Map, false, true)]
    [InlineData(GameState.MonsterCatch, true, true)]
    [InlineData(GameState.MonsterCatchToMap, true, true)]
    public void A_lost_report_hides_a_trophy_on_the_map_only_and_never_a_waiting_character(GameState state, bool freed, bool visibleAfter)
    {
        Record(3, 1f, Vector3.Zero);
        if (freed) Server.AcquiredCharacters.Add(3);
        var tracker = Target(1f, 3);
        // The trophy is looked up when the target is found, so the controller can join after the
        // scene has started. Gems is indexed by character id, so four entries are the fewest that
        // reach id 3.
        _host.Runtime.CreateObject("Player").AddComponent<ExplorationMode.PlayerController>().Gems =
            Enumerable.Range(0, 4).Select(i => (SceneObject?)Templates.Create("Gem" + i)).ToArray();
        tracker.OnTrackingFound();
        var shown = tracker.Instance!;
        Assert.Equal(freed ? "Gem3" : "Character", shown.Name);

        GameController.State = state;
        tracker.OnTrackingLost();
        Assert.Equal(visibleAfter, shown.ActiveSelf);

        GameController.State = GameState.Map;
        tracker.OnTrackingFound();
        Assert.True(shown.ActiveSelf);
        Assert.Same(shown, tracker.Instance);
    }

    /// <summary>
    /// In each case the tracker logs the gap and leaves Instance null; it does not fall back to the
    /// character, which is already freed.
    /// </summary>
    [Theory]
    [InlineData(0)] // no controller in the scene
    [InlineData(1)] // Gems shorter than the id
    [InlineData(2)] // a missing entry
    public void A_freed_character_without_a_trophy_shows_nothing(int flaw)
    {
        Record(3, 1f, Vector3.Zero);
        Server.AcquiredCharacters.Add(3);
        var tracker = Target(1f, 3);
        if (flaw > 0)
            _host.Runtime.CreateObject("Player").AddComponent<ExplorationMode.PlayerController>().Gems =
                flaw == 1 ? new SceneObject?[] { Templates.Create("Gem0") } : new SceneObject?[] { null, null, null, null };
        tracker.OnTrackingFound();
        _host.Step();
        Assert.Null(tracker.Instance);
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("no trophy for character 3"));
    }

    [Fact]
    public void Target_events_route_each_change_once_and_place_the_target_while_tracked()
    {
        var ar = new ScriptedArCamera();
        // Registered before the scene starts, since ImageTargetEvents looks for the camera as the
        // scene comes up.
        _host.Runtime.Services.Add<IArCamera>(ar);
        Record(1, 1f, Vector3.Zero);
        ImageTargetEvents events = null!;
        var tracker = Target(1f, 1, t => (events = t.AddComponent<ImageTargetEvents>()).TargetName = "postac1");

        ar.Report("postac1", true);
        var first = tracker.Instance!;
        Assert.Equal(new Vector3(1, 2, 3), tracker.Transform.Position);
        first.SetActive(false); // only a second routed report would show it again
        ar.Report("postac1", true);
        Assert.False(first.ActiveSelf);
        ar.Report("postac2", true);
        // Inactive objects are included because the first character was hidden above. A report for
        // another target's name must not have spawned a second one.
        Assert.Single(_host.Runtime.FindComponents<Monster>(includeInactive: true));

        ar.Report("postac1", false);
        ar.Report("postac1", false);
        Assert.False(events.Found);
        // After a loss, found is a change again, so it is routed and shows the hidden character.
        ar.Report("postac1", true);
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void Target_events_report_a_target_tracked_before_they_were_enabled()
    {
        var ar = new ScriptedArCamera();
        // Added without an event, so the spawn can only come from the component asking for the
        // current state when it is enabled.
        ar.Tracked.Add("postac1");
        _host.Runtime.Services.Add<IArCamera>(ar);
        Record(1, 1f, Vector3.Zero);
        var tracker = Target(1f, 1, t => t.AddComponent<ImageTargetEvents>().TargetName = "postac1");
        Assert.NotNull(tracker.Instance);
    }

    /// <summary>
    /// No IArCamera is registered here. The target components, the rig and the feed must all get
    /// through start and three frames without one.
    /// </summary>
    [Fact]
    public void Without_an_AR_camera_the_glue_does_nothing()
    {
        var tracker = Target(1f, 1, t =>
        {
            t.AddComponent<ImageTargetEvents>().TargetName = "postac1";
            t.AddComponent<Camera>();
            t.AddComponent<ArCameraRig>();
            t.AddComponent<RawImage>();
            t.AddComponent<ArCameraFeed>();
        });
        _host.Step(3);
        Assert.Null(tracker.Instance);
    }

    [Fact]
    public void The_rig_follows_the_AR_camera_and_the_feed_shows_its_image()
    {
        using var game = new TestGame(DeadAddress.Get());
        var feedPicture = new Texture2D(2, 2);
        game.Ar.Feed = feedPicture;
        game.Ar.VerticalFieldOfView = 52f;
        game.Ar.CameraPose = new ArPose(new Vector3(3, 1.5f, -2), Euler.FromDegrees(10, 45, 0));
        SceneObject cam = null!;
        RawImage raw = null!;
        game.Host.Start(scene =>
        {
            cam = scene.Create("ArCamera");
            cam.AddComponent<Camera>();
            cam.AddComponent<ArCameraRig>();
            var canvas = UiFactory.CreateCanvas(scene, "Feed");
            raw = UiFactory.CreateRect(canvas, "Image").SceneObject.AddComponent<RawImage>();
            raw.SceneObject.AddComponent<ArCameraFeed>();
        });
        // The values were set before the start; this step gives the rig and the feed a frame in
        // which to copy them.
        game.Host.Step();
        Assert.Equal(new Vector3(3, 1.5f, -2), cam.Transform.Position);
        Assert.Equal(52f, cam.GetComponent<Camera>()!.FieldOfView);
        Assert.Same(feedPicture, raw.Texture);
        // The dot product of two equal unit quaternions is 1, so the bound leaves room for
        // rounding only.
        Assert.True(Quaternion.Dot(game.Ar.CameraPose.Rotation, cam.Transform.Rotation) > 0.9999f);
    }
}
