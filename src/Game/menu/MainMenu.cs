/*
 * Decides which menu buttons are visible, then guides the player through the conditions for
 * loading a scene. StartGame and Tutorial test those conditions from the top and stop at the first
 * unmet one, usually showing a waiting screen and starting a coroutine that polls for it. When the
 * condition is met, the coroutine hides the screen and calls the same operation again, so earlier
 * conditions are retested each time. Closing a permission or map screen with its condition still
 * unmet abandons the attempt. The active state of the four waiting screens doubles as the menu's
 * lock.
 */
using System.Collections;
using System.Globalization;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Menu;

/// <summary>
/// The main menu: which buttons show, and the start flow into the game or the training —
/// camera permission, location permission, a running location service, the one-time training
/// offer, then the distance test against the game area.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>
    /// Once this id is among the acquired characters, the play button gives way to
    /// ButtonZgloszenie.
    /// </summary>
    public const int WizardId = 7;
    public const string TutorialKey = PersistedKeys.Tutorial;
    public const string CameraPermission = Permissions.Camera;

    public Button? ButtonPlay;
    public Button? ButtonZgloszenie;
    public Button? ButtonKonkurs;
    public Button? ButtonOCoChodzi;
    public Button? ButtonTraining;
    public SceneObject? CameraScreen;
    public SceneObject? GpsScreen;
    public SceneObject? MapScreen;
    public SceneObject? TutorialScreen;
    public SceneObject? WinScreen;
    /// <summary>
    /// Set for the whole of _startOnAcceptGps and cleared on every way out; a second wait begun
    /// meanwhile ends at once and its action is dropped.
    /// </summary>
    bool _startGps;

    IRuntimePermissions? RuntimePermissions => Runtime.Services.Find<IRuntimePermissions>();
    IKeyValueStore? Store => Runtime.Services.Find<IKeyValueStore>();

    bool HasCameraPermission => RuntimePermissions?.HasPermission(CameraPermission) ?? false;

    /// <summary>Any of the four waiting screens is up; the start operations wait until none is.</summary>
    public bool Locked => IsShown(GpsScreen) || IsShown(CameraScreen) || IsShown(MapScreen) || IsShown(TutorialScreen);

    /// <summary>A location wait is running.</summary>
    public bool WaitingForGps => _startGps;

    protected override void OnStart() => StartTask(_startup());

    IEnumerator _startup()
    {
        // Read once per menu start, so a character acquired later does not change the buttons
        // until the menu starts again.
        bool wizardFree = Server.AcquiredCharacters.Contains(WizardId);
        ButtonPlay?.SceneObject.SetActive(!wizardFree);
        // Follows the play button's own state, so a menu without a play button shows this one.
        ButtonZgloszenie?.SceneObject.SetActive(!(ButtonPlay?.SceneObject.ActiveSelf ?? false));

        if (ButtonKonkurs is { } konkurs)
        {
            if (GameController.KonkursEnabled)
            {
                SetCaption(konkurs, GameController.KonkursText);
                konkurs.OnClick.AddListener(() => OpenUrl(GameController.KonkursUrl));
            }
            else konkurs.SceneObject.SetActive(false);
        }

        if (ButtonOCoChodzi is { } oCoChodzi)
        {
            if (GameController.OCoChodziEnabled)
            {
                SetCaption(oCoChodzi, GameController.OCoChodziText);
                // The address is built at the click, so it carries the account number held at that
                // moment.
                oCoChodzi.OnClick.AddListener(() => OpenUrl(OCoChodziAddress(GameController.OCoChodziUrl, Server.Id)));
            }
            else oCoChodzi.SceneObject.SetActive(false);
        }

        ButtonTraining?.SceneObject.SetActive(GameController.TrainingEnabled);
        yield return null;
    }

    /// <summary>The explanation page with the player's account number appended.</summary>
    public static string OCoChodziAddress(string? url, int userId) =>
        (url ?? "") + string.Format(CultureInfo.InvariantCulture, "?user={0}", userId);

    static void SetCaption(Button button, string? text)
    {
        // Inactive children are searched too, so a caption is set even while its label is hidden.
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = text ?? "";
    }

    #region Operations bound to the menu's controls
    public void StartGame()
    {
        if (Locked) return;
        if (!HasCameraPermission)
        {
            Show(CameraScreen, true);
            RuntimePermissions?.RequestPermission(CameraPermission);
            StartTask(_startOnAcceptCamera(StartGame));
            return;
        }
        if (GPS.HavePermissions)
        {
            if (GPS.Enabled)
            {
                if (Store is { } store && !store.HasKey(TutorialKey))
                {
                    // The key is written before the offer: _startOnTutorial calls StartGame again,
                    // which would otherwise show the same screen endlessly. It is also written
                    // when training is disabled, so enabling training later brings no offer.
                    store.SetInt(TutorialKey, 1);
                    if (GameController.TrainingEnabled)
                    {
                        Show(TutorialScreen, true);
                        StartTask(_startOnTutorial());
                        return;
                    }
                }
                if (IsFar())
                {
                    Show(MapScreen, true);
                    StartTask(_startOnMap());
                }
                else Load("Game");
                return;
            }
            // No screen is shown yet; _startOnAcceptGps brings it up only if the service is slow
            // to run.
            GPS.Enable();
        }
        else
        {
            Show(GpsScreen, true);
            GPS.TryGetPermissions();
        }
        StartTask(_startOnAcceptGps(StartGame));
    }

    /// <summary>
    /// Passes the same permission and location conditions as StartGame, but has no distance test,
    /// so training can start anywhere.
    /// </summary>
    public void Tutorial()
    {
        if (Locked) return;
        if (!HasCameraPermission)
        {
            Show(CameraScreen, true);
            RuntimePermissions?.RequestPermission(CameraPermission);
            StartTask(_startOnAcceptCamera(Tutorial));
            return;
        }
        if (GPS.HavePermissions && GPS.Enabled)
        {
            // Starting the training by hand uses up the one-time offer in StartGame.
            Store?.SetInt(TutorialKey, 1);
            Load("TutorialLabirynt");
            return;
        }
        if (GPS.HavePermissions) GPS.Enable();
        else
        {
            Show(GpsScreen, true);
            GPS.TryGetPermissions();
        }
        StartTask(_startOnAcceptGps(Tutorial));
    }

    public void Zgloszenie() => Show(WinScreen, true);

    public void Intro() => Load("Intro");

    /// <summary>Opens the map page as configured, with nothing appended.</summary>
    public void OpenMap() => OpenUrl(GameController.MapUrl);

    /// <summary>Erases the whole persistent store; what is already in memory stays until the next start.</summary>
    public void ResetData()
    {
        Store?.DeleteAll();
        Runtime.Log(LogLevel.Info, "Menu: the persistent store was erased");
    }
    #endregion

    #region Waits
    IEnumerator _startOnAcceptCamera(Action action)
    {
        while (!HasCameraPermission && IsShown(CameraScreen)) yield return null;
        if (!HasCameraPermission) yield break;
        // Hidden before the action runs, because StartGame and Tutorial return at once while a
        // waiting screen is up.
        Show(CameraScreen, false);
        action();
    }

    IEnumerator _startOnAcceptGps(Action action)
    {
        if (_startGps) yield break;
        _startGps = true;
        while (!GPS.HavePermissions && IsShown(GpsScreen)) yield return null;
        if (!GPS.HavePermissions)
        {
            _startGps = false;
            yield break;
        }
        GPS.Enable();
        int c = 3;
        // Each pass starts the service again and waits a second. The counter goes 3, 2, 1, 0, so
        // the third pass, about two seconds in, shows the screen if it was hidden. After the
        // fourth pass only a visible screen keeps the loop going; without a GpsScreen the wait
        // gives up there.
        while (!GPS.Enabled && (IsShown(GpsScreen) || c >= 0))
        {
            GPS.Enable();
            c--;
            if (c <= 0) Show(GpsScreen, true);
            yield return Wait.Seconds(1f);
        }
        _startGps = false;
        if (!GPS.Enabled) yield break;
        Show(GpsScreen, false);
        action();
    }

    IEnumerator _startOnMap()
    {
        while (IsShown(MapScreen) && IsFar()) yield return Wait.Seconds(1f);
        // Distance decides here, not the screen: closing it while still far cancels, but closing
        // it inside the area goes on to the game.
        if (IsFar()) yield break;
        Show(MapScreen, false);
        StartGame();
    }

    IEnumerator _startOnTutorial()
    {
        yield return null;
        while (IsShown(TutorialScreen)) yield return null;
        yield return null;
        // Closing the offer continues the start; with the key now stored, StartGame moves on to
        // the distance test.
        StartGame();
    }
    #endregion

    /// <summary>Metres from the player to the centre of the game area.</summary>
    public static float DistanceToGameArea() =>
        GPS.Distance(GPS.Latitude, GPS.Longitude, GameController.GameLat, GameController.GameLon);

    /// <summary>Farther than the game area's radius; exactly on its edge counts as near.</summary>
    public static bool IsFar() => DistanceToGameArea() > GameController.DistanceField;

    void Load(string scene) => LoadingScreen.Open(Runtime, scene);

    void OpenUrl(string? url) => WebPage.Open(this, url);

    /// <summary>
    /// A screen that is not assigned counts as closed, so it never locks the menu, and a wait that
    /// depends on it does not hang.
    /// </summary>
    static bool IsShown(SceneObject? screen) => screen is not null && screen.ActiveSelf;

    static void Show(SceneObject? screen, bool shown) => screen?.SetActive(shown);
}
