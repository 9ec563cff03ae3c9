namespace Uwolnij.Game;

/// <summary>The shared game phase and the configuration the server supplies at start-up. Never instantiated.</summary>
public static class GameController
{
    /// <summary>Handlers notified on every assignment of <see cref="State"/>, in subscription order.</summary>
    public static event Action<GameState> StateChanged = static _ => { };

    static GameState _state = GameState.Map;

    /// <summary>Assigning notifies every handler, also when the value does not change.</summary>
    public static GameState State
    {
        get => _state;
        set
        {
            _state = value;
            // A delegate is immutable: handlers added or removed during the call take effect next time.
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>True once the loading sequence has fetched the server data and loaded its first target.</summary>
    public static bool DataLoaded;

    public static float GameLat;
    public static float GameLon;
    public static bool TrainingEnabled;
    public static bool KonkursEnabled;
    public static string? KonkursUrl;
    public static string? KonkursText;
    public static string? RegulaminUrl;
    public static string? RegulaminText;
    public static bool OCoChodziEnabled;
    public static string? OCoChodziUrl;
    public static string? OCoChodziText;

    /// <summary>Radius of the game area in metres.</summary>
    public static float DistanceField;

    /// <summary>Largest distance in metres at which a character can be fought.</summary>
    public static float DistanceMonster;

    public static string? MapUrl;

    internal static void ResetForTests()
    {
        StateChanged = static _ => { };
        _state = GameState.Map;
        DataLoaded = false;
        GameLat = GameLon = 0;
        TrainingEnabled = KonkursEnabled = OCoChodziEnabled = false;
        KonkursUrl = KonkursText = RegulaminUrl = RegulaminText = OCoChodziUrl = OCoChodziText = MapUrl = null;
        DistanceField = DistanceMonster = 0;
    }
}
