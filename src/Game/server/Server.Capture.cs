using System.Globalization;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

public sealed partial class Server
{
    /// <summary>The capture time as the server expects it: local time, "yy-MM-dd HH:mm:ss".</summary>
    public const string CaptureTimeFormat = "yy-MM-dd HH:mm:ss";

    /// <summary>
    /// Reports a freed character: POST /api/characters/{id}/add-for-user with "real_datetime". A
    /// character still in the not-sent queue is reported with the time stored there.
    /// </summary>
    public static void AddCharacter(int id, Action<WebRequest> callback)
    {
        var request = NewRequest($"/api/characters/{id.ToString(CultureInfo.InvariantCulture)}/add-for-user", "POST");
        Action<WebRequest> chain = new LogInDekorator(new RemoveFromCacheDekorator(id, callback).Do).Do;

        int queued = NotSendCharacters.IndexOf(id);
        string time = queued >= 0 && queued < NotSendCharactersTimes.Count
            ? NotSendCharactersTimes[queued]
            : FormatCaptureTime(LocalNow());
        request.AddField("real_datetime", time);
        StartWait(request, chain);
    }

    /// <summary>POST /api/contest with the five fields in order, whatever their content.</summary>
    public static void RegisterContest(string firstName, string lastName, string phone, string email, string paragon, Action<WebRequest> callback)
    {
        var request = NewRequest("/api/contest", "POST");
        request.AddField("firstname", firstName ?? "");
        request.AddField("lastname", lastName ?? "");
        request.AddField("phone", phone ?? "");
        request.AddField("email", email ?? "");
        request.AddField("paragon", paragon ?? "");
        StartWait(request, new LogInDekorator(callback).Do);
    }

    /// <summary>GET /api/contest/is-registered: "data" → "isRegistered".</summary>
    public static void IsRegisteredContest(Action<WebRequest> callback) =>
        StartWait(NewRequest("/api/contest/is-registered"), new LogInDekorator(callback).Do);

    /// <summary>GET /api/contest/time: "data" → "time". This one asks with "application/json;", semicolon included.</summary>
    public static void GameTime(Action<WebRequest> callback) =>
        StartWait(NewRequest("/api/contest/time", accept: "application/json;"), new LogInDekorator(callback).Do);

    /// <summary>
    /// The phone's local time: the registered clock, or else the system's own. The capture time is
    /// data for the server, never game time; hosts and tests that need a fixed time register one.
    /// </summary>
    static DateTime LocalNow() =>
        PlatformServices?.Find<ILocalClock>()?.Now ?? TimeProvider.System.GetLocalNow().DateTime;

    public static string FormatCaptureTime(DateTime localTime) => localTime.ToString(CaptureTimeFormat, CultureInfo.InvariantCulture);
}
