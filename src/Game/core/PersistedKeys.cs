using System.Globalization;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>Every key the game keeps in the persistent store, and how the not-sent queue is laid out there.</summary>
public static class PersistedKeys
{
    /// <summary>Text: the device account name.</summary>
    public const string Hash = "Hash";

    /// <summary>Text: the whole Authorization value, "Bearer " + token.</summary>
    public const string GameToken = "GameToken";

    /// <summary>Integer: number of entries of the not-sent queue.</summary>
    public const string NotSendCount = "NotSendCount";

    /// <summary>Integer, always 1: the intro comic has been seen (only its presence counts).</summary>
    public const string IntroPlayed = "IntroPlayed";

    /// <summary>Integer, always 1: the tutorial has been offered (only its presence counts).</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>Integer: the id at position <paramref name="i"/> of the not-sent queue.</summary>
    public static string NotSend(int i) => "NotSend" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Text: the capture time at position <paramref name="i"/> of the not-sent queue.</summary>
    public static string NotSendTime(int i) => "NotSendTime" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the count, then every id, then every time. Keys beyond the count are left as they are.</summary>
    public static void WriteQueue(IKeyValueStore store, IReadOnlyList<int> ids, IReadOnlyList<string> times)
    {
        store.SetInt(NotSendCount, ids.Count);
        for (int i = 0; i < ids.Count; i++) store.SetInt(NotSend(i), ids[i]);
        for (int i = 0; i < times.Count; i++) store.SetString(NotSendTime(i), times[i]);
    }

    /// <summary>Appends the stored queue to the lists: positions below the count, absent ids as 0, absent times as "".</summary>
    public static void ReadQueue(IKeyValueStore store, List<int> ids, List<string> times)
    {
        int count = store.GetInt(NotSendCount, 0);
        for (int i = 0; i < count; i++) ids.Add(store.GetInt(NotSend(i), 0));
        for (int i = 0; i < count; i++) times.Add(store.GetString(NotSendTime(i), ""));
    }
}
