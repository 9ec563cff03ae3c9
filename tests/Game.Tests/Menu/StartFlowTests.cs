/*
 * Drives the main menu's two start operations, the game ("Graj") and the training ("Trening"), and
 * checks which screen comes up, which scene opens, which permissions are asked for and how often
 * the location service is started. A test builds a MenuWorld, sets permissions, service status and
 * the stored key, calls Start, places the player, then taps a button or calls the menu directly.
 * The flow runs over several frames, because its waits poll while a screen is up, so results are
 * read after stepping the host. GameController and GPS hold static state that the tests set and
 * read, which is why the class belongs to the shared collection.
 */
using Uwolnij.Game.Tests.Support;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Menu;

[Collection(GameCollection.Name)]
public sealed class StartFlowTests
{
    /// <summary>
    /// OnTheEdge and JustBeyond put the player at the same spot and differ in the allowed distance
    /// alone.
    /// </summary>
    public enum Where { Near, Far, OnTheEdge, JustBeyond }

    /// <summary>
    /// Called after Start, so the menu is already up when the player's position is set.
    /// </summary>
    static void Place(MenuWorld w, Where where)
    {
        if (where == Where.Near) { w.Near(); return; }
        if (where == Where.Far) { w.Far(); return; }
        // The limit is fitted to the player, not the player to the limit: GPS coordinates could
        // not be chosen to hit a given float distance exactly.
        w.Location.At(MenuWorld.GameLat + 0.0005, MenuWorld.GameLon + 0.0003);
        float d = GPS.Distance(GPS.Latitude, GPS.Longitude, MenuWorld.GameLat, MenuWorld.GameLon);
        // With the limit equal to d the game must open, so the distance test includes its
        // boundary. BitDecrement gives the next smaller float, which puts the player outside by
        // the smallest possible step and must bring up the map.
        GameController.DistanceField = where == Where.OnTheEdge ? d : MathF.BitDecrement(d);
    }

    /// <summary>
    /// The rows follow the order of the steps: camera, location permission, running service,
    /// training offer, distance. The first one not met decides the result, so a missing camera
    /// permission gives CameraScreen even when all the rest is ready.
    /// </summary>
    [Theory]
    // camera, location, running, training, key "Tutorial" stored, where → screen shown, scene opened
    [InlineData(false, true, true, true, true, Where.Near, "CameraScreen", null)]
    [InlineData(false, false, false, false, false, Where.Far, "CameraScreen", null)]
    [InlineData(true, false, false, true, true, Where.Near, "GpsScreen", null)]
    [InlineData(true, false, true, true, true, Where.Near, "GpsScreen", null)]
    [InlineData(true, true, false, true, true, Where.Near, null, null)]
    [InlineData(true, true, true, true, false, Where.Near, "TutorialScreen", null)]
    [InlineData(true, true, true, true, false, Where.Far, "TutorialScreen", null)]
    [InlineData(true, true, true, false, false, Where.Near, null, "Game")]
    [InlineData(true, true, true, false, false, Where.Far, "MapScreen", null)]
    [InlineData(true, true, true, true, true, Where.Near, null, "Game")]
    [InlineData(true, true, true, true, true, Where.Far, "MapScreen", null)]
    [InlineData(true, true, true, true, true, Where.OnTheEdge, null, "Game")]
    [InlineData(true, true, true, true, true, Where.JustBeyond, "MapScreen", null)]
    public void Start_flow_shows_one_screen_or_opens_the_game(bool camera, bool location, bool running, bool training,
        bool keyStored, Where where, string? screen, string? scene)
    {
        var w = new MenuWorld();
        if (camera) w.GrantCamera();
        if (location) w.GrantLocation();
        if (running) w.Running();
        GameController.TrainingEnabled = training;
        if (keyStored) w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        Place(w, where);

        w.TapButton("Graj");
        // Five frames are too few for the location wait to reach its screen. That is why the row
        // with both permissions but no running service expects neither a screen nor a scene.
        w.Host.Step(5);

        // The whole list is compared, so a second screen left open beside the expected one fails
        // too.
        Assert.Equal(screen is null ? Array.Empty<string>() : new[] { screen }, w.ShownScreens);
        Assert.Equal(scene, w.LoadedTarget);
        if (scene is not null) Assert.Equal(new[] { scene }, w.Opened);
        // With both permissions missing, just the camera is asked for; the location request has to
        // wait until the camera step is passed.
        Assert.Equal(!camera ? new[] { MainMenu.CameraPermission } : !location ? new[] { GPS.Permission } : Array.Empty<string>(),
            w.Permissions.Requests);
        // The offer is passed (and the key stored) only once the service runs.
        Assert.Equal(keyStored || (camera && location && running), w.Store.HasKey(PersistedKeys.Tutorial));
    }

    /// <summary>
    /// The training has no distance step: the player is far away in each row, and the last one
    /// still opens the labyrinth.
    /// </summary>
    [Theory]
    // camera, location, running → screen shown, scene opened
    [InlineData(false, true, true, "CameraScreen", null)]
    [InlineData(true, false, false, "GpsScreen", null)]
    [InlineData(true, true, false, null, null)]
    [InlineData(true, true, true, null, "TutorialLabirynt")]
    public void Training_flow_takes_the_same_permission_steps(bool camera, bool location, bool running, string? screen, string? scene)
    {
        var w = new MenuWorld();
        if (camera) w.GrantCamera();
        if (location) w.GrantLocation();
        if (running) w.Running();
        GameController.TrainingEnabled = true;
        w.Start();
        w.Far();

        w.TapButton("Trening");
        w.Host.Step(5);

        Assert.Equal(screen is null ? Array.Empty<string>() : new[] { screen }, w.ShownScreens);
        Assert.Equal(scene, w.LoadedTarget);
        // Here the key is stored together with opening the training scene, so a flow stopped at a
        // permission leaves it unset.
        Assert.Equal(scene is not null, w.Store.HasKey(PersistedKeys.Tutorial));
    }

    [Theory]
    [InlineData("CameraScreen")]
    [InlineData("GpsScreen")]
    [InlineData("MapScreen")]
    [InlineData("TutorialScreen")]
    public void A_waiting_screen_locks_both_start_operations(string screen)
    {
        var w = new MenuWorld();
        GameController.TrainingEnabled = true;
        w.Start();
        // The screen is switched on by hand with no wait behind it, so the lock must come from the
        // screen being active and not from a running wait.
        w.Screen(screen).SetActive(true);

        w.Menu.StartGame();
        w.Menu.Tutorial();
        w.Host.Step(3);

        Assert.Equal(new[] { screen }, w.ShownScreens);
        Assert.Empty(w.Permissions.Requests);
        Assert.Empty(w.Opened);
        // No request, no scene and no service start together show that both operations return
        // before doing any of their steps.
        Assert.Equal(0, w.Location.StartCount);

        // The other operations are not locked.
        w.Menu.Zgloszenie();
        Assert.True(w.Menu.WinScreen!.ActiveSelf);
    }

    /// <summary>
    /// Counterpart of the lock test: the screen opened by Zgloszenie is not one of those that block
    /// a start.
    /// </summary>
    [Fact]
    public void Win_screen_does_not_lock_the_start()
    {
        var w = new MenuWorld().AllReady();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        w.Menu.Zgloszenie();
        w.Menu.StartGame();
        w.Host.Step();
        Assert.Equal("Game", w.LoadedTarget);
    }

    [Fact]
    public void Camera_wait_goes_on_once_the_permission_is_granted()
    {
        var w = new MenuWorld().GrantLocation().Running();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        w.TapButton("Graj");
        // Two seconds without the permission must change nothing: the wait has no time limit that
        // would close the screen within them.
        w.Host.StepSeconds(2);
        Assert.Equal(new[] { "CameraScreen" }, w.ShownScreens);

        // No second tap follows. The wait itself has to notice the permission, close its screen
        // and carry on with the remaining steps.
        w.GrantCamera();
        w.Host.Step(3);
        Assert.Empty(w.ShownScreens);
        Assert.Equal("Game", w.LoadedTarget);
    }

    [Fact]
    public void Closing_the_camera_screen_ends_the_wait_and_a_new_start_asks_again()
    {
        var w = new MenuWorld().GrantLocation().Running();
        w.Start();
        w.TapButton("Graj");
        w.TapButton("Zamknij");
        // Granting the permission after the screen was closed would let a surviving wait open the
        // game, so a null target shows that the wait has ended.
        w.GrantCamera();
        w.Host.Step(5);
        Assert.Empty(w.ShownScreens);
        Assert.Null(w.LoadedTarget);

        // The permission is taken away again because a start that already has it would not ask.
        // The two requests are then one for each tap on "Graj".
        w.Permissions.Granted.Remove(MainMenu.CameraPermission);
        w.TapButton("Graj");
        Assert.Equal(new[] { MainMenu.CameraPermission, MainMenu.CameraPermission }, w.Permissions.Requests);
    }

    [Fact]
    public void Location_permission_granted_later_starts_the_service_and_goes_on()
    {
        var w = new MenuWorld().GrantCamera();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        // The fake service turns to Running when it is started, so the flow can go on only if the
        // menu really starts it.
        w.Location.StatusAfterStart = LocationServiceStatus.Running;
        w.Start();
        w.TapButton("Graj");
        w.Host.StepSeconds(1);
        Assert.Equal(new[] { "GpsScreen" }, w.ShownScreens);
        // Without the permission the service must not be started, not even by the wait behind the
        // screen.
        Assert.Equal(0, w.Location.StartCount);

        w.GrantLocation();
        w.Host.Step(3);
        // A lower bound is enough here; the exact number of starts is pinned by the retry test
        // that follows.
        Assert.True(w.Location.StartCount >= 1);
        Assert.Empty(w.ShownScreens);
        Assert.Equal("Game", w.LoadedTarget);
    }

    /// <summary>
    /// Six starts in all: one by StartGame, one by the wait and four retries. The retries fall at
    /// about 0, 1, 2 and 3 seconds, and the third is the first to show the screen.
    /// </summary>
    [Fact]
    public void Location_wait_retries_silently_twice_then_shows_the_screen_until_closed_after_four_retries()
    {
        var w = new MenuWorld().GrantCamera().GrantLocation();
        w.Start();
        w.Menu.StartGame();
        Assert.True(w.Menu.WaitingForGps);
        // StartGame's own start, the wait's first start, and the first retry, all at once.
        Assert.Equal(3, w.Location.StartCount);
        Assert.False(w.Menu.GpsScreen!.ActiveSelf);

        // Stopping at 1.5 and then 2.5 seconds keeps each check half a second away from a retry,
        // so small drift in the frame times cannot change the counts.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(4, w.Location.StartCount);
        Assert.False(w.Menu.GpsScreen.ActiveSelf);

        w.Host.StepSeconds(1f); // third retry: the screen comes up
        Assert.Equal(5, w.Location.StartCount);
        Assert.True(w.Menu.GpsScreen.ActiveSelf);

        w.TapButton("Zamknij"); // c is 0: one more retry, which shows the screen again
        w.Host.StepSeconds(1f);
        Assert.Equal(6, w.Location.StartCount);
        Assert.True(w.Menu.GpsScreen.ActiveSelf);
        Assert.True(w.Menu.WaitingForGps);

        w.TapButton("Zamknij"); // c is below 0: the wait gives up
        // Two seconds leave room for two more retries, so a count that stays at 6 proves that the
        // wait is over.
        w.Host.StepSeconds(2f);
        Assert.False(w.Menu.WaitingForGps);
        Assert.Equal(6, w.Location.StartCount);
        Assert.Empty(w.ShownScreens);
        Assert.Null(w.LoadedTarget);
    }

    [Fact]
    public void Location_wait_keeps_retrying_while_the_screen_is_up_and_goes_on_when_the_service_runs()
    {
        var w = new MenuWorld().GrantCamera().GrantLocation();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        w.Menu.StartGame();
        // Three starts come at once and then about one each second, which makes roughly 11 after
        // eight seconds. The bound of 10 allows for a retry that slips past the end.
        w.Host.StepSeconds(8f);
        Assert.True(w.Menu.GpsScreen!.ActiveSelf);
        Assert.True(w.Location.StartCount >= 10);

        w.Location.Status = LocationServiceStatus.Running;
        // The wait looks at the status about once a second, so slightly more than one second
        // covers its next look.
        w.Host.StepSeconds(1.1f);
        Assert.False(w.Menu.GpsScreen.ActiveSelf);
        Assert.False(w.Menu.WaitingForGps);
        Assert.Equal("Game", w.LoadedTarget);
    }

    [Fact]
    public void A_second_start_during_a_location_wait_starts_the_service_again_but_no_second_wait()
    {
        var w = new MenuWorld().GrantCamera().GrantLocation();
        w.Start();
        w.Menu.StartGame();
        int afterFirst = w.Location.StartCount;
        w.Menu.StartGame();
        // One more start is StartGame's own. A second wait would add its first start and its
        // immediate retry as well, giving three.
        Assert.Equal(afterFirst + 1, w.Location.StartCount);

        // One wait: one retry per second.
        w.Host.StepSeconds(1.02f);
        Assert.Equal(afterFirst + 2, w.Location.StartCount);
    }

    [Fact]
    public void Training_offer_comes_once_and_closing_it_goes_on_to_the_distance_test()
    {
        var w = new MenuWorld().AllReady();
        GameController.TrainingEnabled = true;
        w.Start();
        w.Far();
        w.TapButton("Graj");
        Assert.Equal(new[] { "TutorialScreen" }, w.ShownScreens);
        // The key is stored when the offer is shown, before the player closes it, so leaving at
        // this point still counts as offered.
        Assert.True(w.Store.HasKey(PersistedKeys.Tutorial));

        // Going on from the offer resumes the same start: the player is far away, so the distance
        // step brings up the map without another tap on "Graj".
        w.TapButton("Dalej");
        w.Host.Step(3);
        Assert.Equal(new[] { "MapScreen" }, w.ShownScreens);

        w.TapButton("Zamknij");
        // The map's wait notices the closed screen at its next measurement, up to a second later;
        // the new start comes after it has ended.
        w.Host.StepSeconds(1.1f);
        w.TapButton("Graj");
        Assert.Equal(new[] { "MapScreen" }, w.ShownScreens);
    }

    [Fact]
    public void Training_disabled_stores_the_key_all_the_same_and_enabling_it_later_never_offers_it()
    {
        var w = new MenuWorld().AllReady();
        w.Start();
        w.Far();
        w.Menu.StartGame();
        Assert.Equal(new[] { "MapScreen" }, w.ShownScreens);
        Assert.True(w.Store.HasKey(PersistedKeys.Tutorial));

        w.Menu.MapScreen!.SetActive(false);
        w.Host.StepSeconds(1.1f);
        // The key was stored by the first start although no offer was shown, so switching the
        // training on now comes too late for one.
        GameController.TrainingEnabled = true;
        w.Menu.StartGame();
        Assert.Equal(new[] { "MapScreen" }, w.ShownScreens);
    }

    [Fact]
    public void Map_screen_shows_the_distance_left_and_starts_the_game_on_arrival()
    {
        var w = new MenuWorld().AllReady();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        w.Far();
        w.TapButton("Graj");
        w.Host.Step();

        float d = MainMenu.DistanceToGameArea();
        var distance = w.Menu.MapScreen!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Distance");
        // The rest is rounded up, so a player just outside the area reads 1 m and not 0 m.
        Assert.Equal($"Do obszaru gry zostało jeszcze {(long)MathF.Ceiling(d - MenuWorld.Radius)} m", distance.Text);
        // The fixed number guards the measurement itself: the line above uses the menu's own
        // distance and would follow any error in it.
        Assert.Equal("Do obszaru gry zostało jeszcze 1012 m", distance.Text);
        Assert.True(distance.Fits);

        // 0.005 degrees of latitude at about 111.2 km per degree makes 556 m.
        w.Location.At(MenuWorld.GameLat + 0.0050, MenuWorld.GameLon); // about 556 m away
        // Measurements come once a second, so each move of the player needs a little over a second
        // to reach the label or to start the game.
        w.Host.StepSeconds(1.05f);
        Assert.Equal($"Do obszaru gry zostało jeszcze {(long)MathF.Ceiling(MainMenu.DistanceToGameArea() - MenuWorld.Radius)} m", distance.Text);
        Assert.InRange(MainMenu.DistanceToGameArea(), 555f, 557f);
        Assert.Null(w.LoadedTarget);

        w.Near();
        w.Host.StepSeconds(1.05f);
        Assert.Empty(w.ShownScreens);
        Assert.Equal("Game", w.LoadedTarget);
    }

    [Fact]
    public void Closing_the_map_screen_ends_its_wait_at_the_next_measurement()
    {
        var w = new MenuWorld().AllReady();
        w.Store.SetInt(PersistedKeys.Tutorial, 1);
        w.Start();
        w.Far();
        w.TapButton("Graj");
        w.TapButton("Zamknij");
        // The order matters: the player stays far until the next measurement has seen the closed
        // screen. Only then does he arrive, and two further seconds must open nothing.
        w.Host.StepSeconds(1.1f);
        w.Near();
        w.Host.StepSeconds(2f);
        Assert.Null(w.LoadedTarget);
        Assert.Empty(w.ShownScreens);
    }
}
