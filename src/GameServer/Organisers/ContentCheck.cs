/*
 * Checks game content and returns its findings as a list of sentences, empty when nothing was
 * found. CheckFile parses a stream and passes the result to Problems, which also takes content
 * that is already loaded. Problems does not stop at the first finding: it goes through the
 * settings, the texts and addresses, each character and then each pair of characters. It neither
 * changes the content nor keeps anything between calls.
 */
using System.Globalization;
using System.Text.Json;
using Uwolnij.GameServer.Content;

namespace Uwolnij.GameServer.Organisers;

/// <summary>What is wrong with a content file, in plain Polish words for the organisers.</summary>
internal static class ContentCheck
{
    /// <summary>The character the game keeps for last: freed only once all the others are.</summary>
    public const int WizardId = 7;

    /// <summary>
    /// A count, while WizardId is an id. The two are equal but independent, so changing one does
    /// not call for changing the other.
    /// </summary>
    public const int ExpectedCharacters = 7;

    /// <summary>Reads a file and lists its problems; one that cannot be read gets one line saying why.</summary>
    public static IReadOnlyList<string> CheckFile(Stream file)
    {
        GameContent content;
        // Only these two exception types become messages. Another failure, such as an I/O error
        // while reading the stream, reaches the caller.
        try
        {
            content = GameContent.Read(file);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" (wiersz {line + 1})" : "";
            return [$"Pliku nie da się odczytać jako pliku treści gry{where}: brakuje pola, jest zbędne albo zapis JSON jest błędny. {ex.Message}"];
        }
        catch (InvalidDataException)
        {
            return ["Plik jest pusty."];
        }

        return Problems(content);
    }

    public static IReadOnlyList<string> Problems(GameContent content)
    {
        var problems = new List<string>();
        var s = content.Settings;
        // The limits themselves are allowed: latitude 90 and longitude -180 pass, 90.1 does not.
        if (s.Lat is < -90 or > 90 || s.Lon is < -180 or > 180)
            problems.Add($"Środek obszaru gry ({N(s.Lat)}, {N(s.Lon)}) nie jest miejscem na Ziemi.");
        if (s.DistanceField <= 0)
            problems.Add($"Promień obszaru gry (distance_field) musi być dodatni, a jest {s.DistanceField}.");
        if (s.DistanceCharacters <= 0)
            problems.Add($"Zasięg łapania (distance_characters) musi być dodatni, a jest {s.DistanceCharacters}.");

        if (string.IsNullOrWhiteSpace(content.AreaName))
            problems.Add("Brak nazwy miejsca gry (area_name).");
        foreach (var (name, text) in new[]
                 {
                     ("konkurs_text", s.KonkursText), ("regulamin_konkursu_text", s.RegulaminKonkursuText), ("o_co_chodzi_text", s.OCoChodziText),
                 })
        {
            if (string.IsNullOrWhiteSpace(text))
                problems.Add($"Brak tekstu przycisku {name}: gracz zobaczy pusty przycisk.");
        }

        foreach (var (name, url) in new[]
                 {
                     ("konkurs_url", s.KonkursUrl), ("regulamin_konkursu_url", s.RegulaminKonkursuUrl),
                     ("o_co_chodzi_url", s.OCoChodziUrl), ("map_url", s.MapUrl),
                 })
        {
            // One leading slash means a path on the game's own server and needs no further check.
            // Two slashes would name another host, so such an address goes on to the checks below.
            if (url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal))
                continue;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                problems.Add($"Adres strony {name} („{url}”) nie jest adresem strony ani ścieżką zaczynającą się od „/”.");
            else if (uri.Scheme != Uri.UriSchemeHttps)
                problems.Add($"Adres strony {name} („{url}”) nie zaczyna się od https://: telefon otworzy go bez szyfrowania albo wcale.");
        }

        if (content.Characters.Count != ExpectedCharacters)
            problems.Add($"Gra ma {ExpectedCharacters} postaci, a plik podaje {content.Characters.Count}.");
        if (content.Characters.All(c => c.Id != WizardId))
            problems.Add($"Brak czarnoksiężnika (postaci o id {WizardId}): gry nie da się ukończyć.");

        foreach (var c in content.Characters)
        {
            var who = $"Postać „{c.Name}” (id {c.Id})";
            if (string.IsNullOrWhiteSpace(c.Name))
                problems.Add($"Postać o id {c.Id} nie ma imienia.");
            if (c.Id <= 0)
                problems.Add($"{who} musi mieć dodatni numer id.");
            // Tied to the first character holding the id, so ids 1, 3, 3 on three different
            // characters give one line instead of two.
            if (content.Characters.Count(o => o.Id == c.Id) > 1 && content.Characters.First(o => o.Id == c.Id) == c)
                problems.Add($"Numer id {c.Id} ma więcej niż jedna postać.");
            if ((double)c.Lat is < -90 or > 90 || (double)c.Lon is < -180 or > 180)
            {
                problems.Add($"{who} stoi w miejscu, którego nie ma na Ziemi ({c.Lat}, {c.Lon}).");
                // A distance from impossible coordinates would mean nothing, so the radius check
                // is skipped for this character.
                continue;
            }

            var fromCentre = Geo.DistanceMetres(s.Lat, s.Lon, (double)c.Lat, (double)c.Lon);
            // A character exactly on the edge passes. With a radius of 1000, a distance of 1000.4
            // is reported, though the message rounds it to 1000 m.
            if (fromCentre > s.DistanceField)
                problems.Add($"{who} stoi {fromCentre:0} m od środka, poza obszarem gry ({s.DistanceField} m): serwer nie wystartuje z tym plikiem.");
        }

        for (var i = 0; i < content.Characters.Count; i++)
        {
            // Starting at i + 1 measures each pair once and never a character against itself:
            // seven characters give 21 pairs. Standing exactly at the catching range is accepted.
            for (var j = i + 1; j < content.Characters.Count; j++)
            {
                var (a, b) = (content.Characters[i], content.Characters[j]);
                var apart = Geo.DistanceMetres((double)a.Lat, (double)a.Lon, (double)b.Lat, (double)b.Lon);
                if (apart < s.DistanceCharacters)
                    problems.Add($"Postacie „{a.Name}” i „{b.Name}” stoją {apart:0} m od siebie, bliżej niż zasięg łapania ({s.DistanceCharacters} m): gracz złapie obie z jednego miejsca.");
            }
        }

        return problems;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the server's language, so the comma
    /// between the two coordinates stays readable: 52.2297 prints as "52.2297".
    /// </summary>
    private static string N(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
