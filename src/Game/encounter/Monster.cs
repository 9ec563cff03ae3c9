using System.Collections;
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// A character that the player can free. A missile's first hit on the map starts the catch (the
/// character moves to the player), every further hit costs a hit point, and at zero the capture
/// sequence reports it to the server, plays the freeing effects, shows its card and waits for a
/// tap. The class also holds the character catalogue.
/// </summary>
public sealed class Monster : Component
{
    public const string BossRefusedText = "Przed starciem z czarnoksiężnikiem musisz uwolnić wszystkie postacie!";
    public const string ReportFailedText = "Błąd połączenia z serwerem";
    public const string PlayedTag = "Played";
    public const string WinnedTag = "Winned";

    /// <summary>The character catalogue, in the order the server lists it; filled once at start-up.</summary>
    public static List<MonsterData> MonsterData = new();

    /// <summary>Raised when a character is hit on the map from too far away; starts with a handler that does nothing.</summary>
    public static event Action OnError = static () => { };

    /// <summary>Raises <see cref="OnError"/>.</summary>
    public static void RaiseOnError() => OnError();

    /// <summary>Characters enabled on a live object, so the player controller can pick a target without searching the scene.</summary>
    internal static readonly List<Monster> Live = new();

    public int Id = 1;
    public bool IsBoss;
    public int Hp = 3;
    public string EndDesc1 = "";
    public string EndDesc2 = "";

    /// <summary>Set when the catch starts and by <see cref="Catched"/>.</summary>
    public bool Captured { get; set; }

    public SceneObject? Enviro;
    public SceneObject? MissileVacuum;
    public SceneObject? EndVacuum;
    public SceneObject? Gem;
    public AudioClip? HitSound;

    internal Transform? _parent;
    internal Vector3 _pos;
    internal Vector3 _scale;
    internal AudioSource? _source;

    TaskHandle? _catchTask;

    enum Report { Pending, Confirmed, Failed }

    /// <summary>The card is up: from its growth in the capture sequence until the player's tap.</summary>
    public bool ShowsCard { get; private set; }

    /// <summary>Some character's card is up.</summary>
    public static bool AnyCardShown
    {
        get
        {
            foreach (var m in Live)
                if (m.ShowsCard) return true;
            return false;
        }
    }

    /// <summary>The capture sequence is running (waiting for the server, showing the card or waiting for the tap).</summary>
    public bool IsCatching => _catchTask is { IsRunning: true };

    internal static void ResetForTests()
    {
        MonsterData = new();
        OnError = static () => { };
        Live.Clear();
    }

    protected override void OnEnable()
    {
        Live.Add(this);
        if (GameController.State != GameState.Map) return;
        if (Captured || Server.AcquiredCharacters.Contains(Id)) Catched();
        _source = GetComponent<AudioSource>();
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Shows the character as freed: only its card stays visible.</summary>
    public void Catched()
    {
        if (Id >= 0) Runtime.Services.Find<IPushClient>()?.SendTag(PlayedTag, "True");
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        Captured = true;
        Gem?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var missile = other.SceneObject.GetComponentInParent<Missile>();
        var player = missile?.Wand?.Player;

        if (IsBoss)
        {
            if (Server.AcquiredCharacters.Count < MonsterData.Count - 1)
            {
                ErrorPopup.Instance?.Open(BossRefusedText);
                return;
            }
            if (missile is not null) player?.WizardText?.SetActive(false);
        }

        if (Id >= 0)
        {
            var record = MonsterData.FirstOrDefault(r => r.Id == Id);
            if (record is null)
            {
                // Not in the catalogue: it has no place and the server would not take its report.
                Runtime.Log(LogLevel.Warning, $"Character {Id} on '{SceneObject.Name}' is not in the catalogue; the hit is ignored.");
                missile?.DestinationAchieved();
                return;
            }
            if (GameController.State == GameState.Map)
            {
                float d = GPS.Distance(GPS.Latitude, GPS.Longitude, record.Lat, record.Lon);
                if (!(d <= GameController.DistanceMonster))
                {
                    RaiseOnError();
                    return;
                }
            }
        }

        if (missile is null) return;

        if (GameController.State == GameState.Map && !Captured)
            StartEncounter(player);
        else if (GameController.State == GameState.MonsterCatch)
            Hit(missile);

        missile.DestinationAchieved();
    }

    void StartEncounter(PlayerController? player)
    {
        GameController.State = GameState.MonsterCatch;
        Enviro?.SetActive(true);
        Captured = true;
        _parent = Transform.Parent;
        _pos = Transform.LocalPosition;
        _scale = Transform.LocalScale;
        if (player?.MonsterAttachPoint is { } attach)
        {
            Transform.SetParent(attach, keepWorld: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = Vector3.One;
        }
        if (Id < 0) player?.TutorialScreen?.SetActive(true);
    }

    void Hit(Missile missile)
    {
        if (_source is not null && HitSound is not null) _source.PlayOneShot(HitSound);
        Hp--;
        // One sequence at a time: hits while it runs only cost hit points.
        if (Hp <= 0 && !IsCatching) _catchTask = StartTask(_catch(missile));
    }

    /// <summary>The capture sequence, started by the hit that empties <see cref="Hp"/>.</summary>
    public IEnumerator _catch(Missile missile)
    {
        var player = missile.Wand?.Player;

        var report = Report.Confirmed;
        if (Id >= 0)
        {
            report = Report.Pending;
            Server.AddCharacter(Id, r => report = r.Status is 201 or 400 ? Report.Confirmed : Report.Failed);
            while (report == Report.Pending) yield return null;
        }
        if (report == Report.Failed)
        {
            ErrorPopup.Instance?.Open(ReportFailedText);
            yield break;
        }

        EndVacuum?.SetActive(true);
        MissileVacuum?.SetActive(false);
        GameController.State = GameState.MonsterCatchToMap;
        yield return Wait.Seconds(5f);

        EndVacuum?.SetActive(false);
        if (Gem is not null)
        {
            ShowsCard = true;
            Gem.SetActive(true);
            int n = 0;
            foreach (var label in Gem.GetComponentsInChildren<Label>())
            {
                if (n == 0) label.Text = EndDesc1;
                else if (n == 1) label.Text = EndDesc2;
                else break;
                n++;
            }
            var canvas = Gem.GetComponentInChildren<Canvas>();
            // Each frame: the scale for the time grown so far, then this frame's own duration.
            for (float f = 0f; ; )
            {
                if (f >= 1f)
                {
                    if (canvas is not null) canvas.Transform.LocalScale = new Vector3(10f);
                    break;
                }
                if (canvas is not null) canvas.Transform.LocalScale = new Vector3(10f * f);
                f += Time.DeltaTime;
                yield return null;
            }
        }

        yield return Wait.Seconds(3f);
        player?.ContinueText?.SetActive(true);
        while (!Input.PointerWentDown) yield return null;
        ShowsCard = false;

        player?.ContinueText?.SetActive(false);
        Enviro?.SetActive(false);
        // Back where it stood; to the top of the scene when it had no parent or the parent is gone.
        Transform.SetParent(_parent is not null && _parent.SceneObject.Exists ? _parent : null, keepWorld: false);
        Transform.LocalPosition = _pos;
        Transform.LocalScale = _scale;
        GameController.State = GameState.Map;
        Catched();

        if (Id < 0) player?.WinScreen?.SetActive(true);
        else if (IsBoss)
        {
            Runtime.Services.Find<IPushClient>()?.SendTag(WinnedTag, "True");
            player?.WinScreen?.SetActive(true);
        }
        else if (Server.AcquiredCharacters.Count == MonsterData.Count - 1) player?.WizardText?.SetActive(true);

        SceneObject.Destroy();
        if (_parent is not null && _parent.SceneObject.Exists) FindTracker(_parent)?.OnTrackingFound();
    }

    /// <summary>The tracker of the target the character stood on: on the attach point or below it, else above it.</summary>
    static CustomTrackableBehaviour? FindTracker(Transform parent) =>
        parent.SceneObject.GetComponentInChildren<CustomTrackableBehaviour>(includeInactive: true)
        ?? parent.SceneObject.GetComponentInParent<CustomTrackableBehaviour>();
}
