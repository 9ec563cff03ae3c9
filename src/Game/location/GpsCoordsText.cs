using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Location;

/// <summary>Shows the player's latitude, longitude and distance to catalogue entry 2, every frame; asks the server who is logged in once.</summary>
public sealed class GpsCoordsText : Component
{
    Label? _text;
    int _loggedIn;
    // The values the label's text was made from: a frame with the same values keeps it.
    (float Lat, float Lon, float Distance)? _shown;

    /// <summary>Account number from the logged-in reply; nothing reads it.</summary>
    public int LoggedIn => _loggedIn;

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        Server.LoggedIn(request =>
        {
            // A reply without data.user.id leaves the number as it was.
            if (!Json.TryParse(request.Text, out var reply)) return;
            try { _loggedIn = reply["data"]["user"]["id"].AsInt; }
            catch (JsonReadException) { }
        });
    }

    protected override void OnUpdate()
    {
        // Without catalogue entry 2 the label keeps its previous text.
        MonsterData? entry = null;
        foreach (var m in Monster.MonsterData)
            if (m.Id == 2) { entry = m; break; }
        if (entry is null || _text is null) return;
        var values = (GPS.Latitude, GPS.Longitude, GPS.Distance(entry.Lat, entry.Lon));
        if (_shown == values) return;
        _shown = values;
        string text = string.Format("lat: {0:0.00000}\n", values.Item1)
                      + string.Format("lon: {0:0.00000}\n", values.Item2)
                      + string.Format("distance: {0}", values.Item3);
        _text.Text = text;
    }
}
