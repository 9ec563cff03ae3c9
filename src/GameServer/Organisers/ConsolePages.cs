using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Routes;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Organisers;

/// <summary>The console's pages: plain server-rendered HTML around one stylesheet and one small script.</summary>
internal static class ConsolePages
{
    private static readonly (string Path, string Label)[] Sections =
    [
        ("/admin", "Przegląd"),
        ("/admin/area", "Obszar"),
        ("/admin/content", "Treść"),
        ("/admin/players", "Gracze"),
        ("/admin/entries", "Zgłoszenia"),
        ("/admin/audit", "Dziennik"),
    ];

    public static IResult Page(string title, string section, string body, ConsoleSession? session = null, string? formToken = null, int status = 200)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html>
            <html lang="pl">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="referrer" content="same-origin">
            <title>{H(title)} · Uwolnij · konsola</title>
            <link rel="icon" href="/admin/assets/icon.svg" type="image/svg+xml">
            <link rel="stylesheet" href="/admin/assets/console.css">
            <script src="/admin/assets/console.js" defer></script>
            </head>
            <body>
            <header class="top">
            <p class="brand">Uwolnij <span>konsola organizatora</span></p>
            """);
        if (session is not null)
        {
            html.Append("<nav><ul>");
            foreach (var (path, label) in Sections)
                html.Append(CultureInfo.InvariantCulture,
                    $"<li><a href=\"{path}\"{(path == section ? " aria-current=\"page\"" : "")}>{label}</a></li>");
            html.Append("</ul></nav>");
            html.Append(CultureInfo.InvariantCulture, $"""
                <form class="signout" method="post" action="/admin/signout">{Token(formToken)}<span class="who">Logowanie {H(session.Label)}</span> <button type="submit">Wyloguj</button></form>
                """);
        }

        html.Append(CultureInfo.InvariantCulture, $"""
            </header>
            <main>
            <h1>{H(title)}</h1>
            {body}
            </main>
            </body>
            </html>
            """);
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    public static IResult Refusal(int status, string message) =>
        Page(status switch
            {
                StatusCodes.Status429TooManyRequests => "Za dużo prób",
                StatusCodes.Status503ServiceUnavailable => "Chwilowa przerwa",
                _ => "Odmowa",
            }, "",
            $"<p class=\"error\" role=\"alert\">{H(message)}</p><p><a href=\"/admin\">Wróć do konsoli</a></p>", status: status);

    public static string Token(string? formToken) =>
        formToken is null ? "" : $"<input type=\"hidden\" name=\"{ConsoleAuth.FormTokenField}\" value=\"{H(formToken)}\">";

    public static string SignIn(string formToken, string? error) => $"""
        {(error is null ? "" : $"<p class=\"error\" role=\"alert\">{H(error)}</p>")}
        <form class="card signin" method="post" action="/admin/signin">
        <input type="hidden" name="form" value="{H(formToken)}">
        <label for="key">Klucz organizatora</label>
        <input id="key" name="key" type="password" autocomplete="current-password" required autofocus>
        <button type="submit">Zaloguj</button>
        </form>
        <p class="hint">Klucz to ustawienie <code>AdminKey</code> serwera. Logowanie trwa {ConsoleAuth.Lifetime.TotalHours:0} godzin.</p>
        """;

    public static string Overview(GameContent content, StoreOverview o, StoreReading health, DateTimeOffset now)
    {
        var captures = o.CapturesPerCharacter.Values.Sum();
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <div id="overview" data-refresh="30">
            <p class="hint" id="refresh-state">Stan na {Local(now, "HH:mm:ss")} · odświeża się co 30 s</p>
            <section class="cards">
            {Card("players", "Zarejestrowani gracze", o.Players)}
            {Card("active-hour", "Aktywni w ostatniej godzinie", o.ActiveLastHour)}
            {Card("active-day", "Aktywni w ostatniej dobie", o.ActiveLastDay)}
            {Card("captures", "Uwolnienia", captures)}
            {Card("entries", "Zgłoszenia konkursowe", o.ContestEntries)}
            </section>
            <p class="hint">Aktywny gracz: w tym czasie założył konto, zalogował się, uwolnił postać albo zgłosił się do konkursu. Czas serwera ({H(TimeZoneInfo.Local.Id)}).</p>
            <section class="card">
            <h2>Uwolnienia według postaci</h2>
            <table class="bars"><thead><tr><th>Postać</th><th class="num">Uwolnień</th><th class="bar-cell"><span class="sr">Udział</span></th></tr></thead><tbody>
            """);
        var most = Math.Max(1, o.CapturesPerCharacter.Values.DefaultIfEmpty(0).Max());
        foreach (var c in content.Characters)
        {
            var n = o.CapturesPerCharacter.GetValueOrDefault(c.Id);
            html.Append(CultureInfo.InvariantCulture,
                $"<tr data-character=\"{c.Id}\"><td>{H(c.Name)}</td><td class=\"num\" data-figure=\"character-{c.Id}\">{n}</td><td class=\"bar-cell\"><meter min=\"0\" max=\"{most}\" value=\"{n}\">{n}</meter></td></tr>");
        }

        html.Append("</tbody></table></section>");
        html.Append("""
            <section class="card">
            <h2>Kto jak daleko doszedł</h2>
            <table class="bars"><thead><tr><th>Etap</th><th class="num">Graczy</th><th class="num">%</th><th class="bar-cell"><span class="sr">Udział</span></th></tr></thead><tbody>
            """);
        var others = content.Characters.Count(c => c.Id != ContentCheck.WizardId);
        foreach (var (key, label, n) in new[]
                 {
                     ("funnel-registered", "Zarejestrowani", o.Players),
                     ("funnel-first", "Pierwsza uwolniona postać", o.WithFirstCapture),
                     ("funnel-all-but-wizard", $"Wszystkie {others} przed czarnoksiężnikiem", o.WithAllButWizard),
                     ("funnel-wizard", "Czarnoksiężnik pokonany", o.WithWizard),
                     ("funnel-entry", "Zgłoszenie do konkursu", o.ContestEntries),
                 })
        {
            var share = o.Players == 0 ? 0 : 100.0 * n / o.Players;
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{label}</td><td class=\"num\" data-figure=\"{key}\">{n}</td><td class=\"num\">{share.ToString("0", CultureInfo.InvariantCulture)}</td><td class=\"bar-cell\"><meter min=\"0\" max=\"{Math.Max(1, o.Players)}\" value=\"{n}\">{n}</meter></td></tr>");
        }

        html.Append("</tbody></table></section>");
        html.Append("<section class=\"card\"><h2>Uwolnienia w kolejnych godzinach</h2>");
        html.Append(HourChart(o.CapturesPerHour));
        html.Append("</section>");
        html.Append(CultureInfo.InvariantCulture, $"""
            <section class="card">
            <h2>Baza danych</h2>
            <p data-figure="store-state" class="{(health.Reachable ? "ok" : "error")}">{H(health.Kind)}: {(health.Reachable ? $"odpowiada ({health.Milliseconds.ToString("0", CultureInfo.InvariantCulture)} ms)" : "NIE ODPOWIADA — gracze nie mogą zapisywać postaci")}</p>
            {(health.Detail is null ? "" : $"<p class=\"hint\">{H(health.Detail)}</p>")}
            </section>
            </div>
            """);
        return html.ToString();
    }

    private static string Card(string key, string label, long value) =>
        $"<div class=\"figure\"><span class=\"value\" data-figure=\"{key}\">{value.ToString(CultureInfo.InvariantCulture)}</span><span class=\"label\">{label}</span></div>";

    /// <summary>Bars per hour from the first hour with a capture to the last, at most the last 72 hours.</summary>
    internal static string HourChart(IReadOnlyList<HourCount> hours)
    {
        if (hours.Count == 0)
            return "<p class=\"hint\">Jeszcze nikt nikogo nie uwolnił.</p>";
        var last = hours[^1].Hour;
        var first = hours[0].Hour < last.AddHours(-71) ? last.AddHours(-71) : hours[0].Hour;
        var byHour = hours.ToDictionary(h => h.Hour, h => h.Captures);
        var slots = new List<(DateTimeOffset Hour, long Count)>();
        for (var h = first; h <= last; h = h.AddHours(1))
            slots.Add((h, byHour.GetValueOrDefault(h)));
        var most = Math.Max(1, slots.Max(s => s.Count));
        const double height = 160, bottom = 24, top = 14;
        var width = Math.Max(480, slots.Count * 24.0);
        var step = width / slots.Count;
        var bar = Math.Min(step * 0.7, 40);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<div class=\"chart\"><svg id=\"hour-chart\" viewBox=\"0 0 {width:0} {height + bottom + top:0}\" role=\"img\" aria-label=\"Uwolnienia w kolejnych godzinach\">");
        foreach (var (i, (hour, count)) in slots.Index())
        {
            var barHeight = height * count / most;
            var x = i * step;
            svg.Append(CultureInfo.InvariantCulture,
                $"<g class=\"hour\" data-hour=\"{hour.UtcDateTime:yyyy-MM-ddTHH}\" data-count=\"{count}\"><title>{Local(hour, "dd.MM HH:00")}: {count}</title>");
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x + (step - bar) / 2:0.#}\" y=\"{top + height - barHeight:0.#}\" width=\"{bar:0.#}\" height=\"{barHeight:0.#}\" fill=\"#2f5d3a\"/>");
            if (count > 0)
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{x + step / 2:0.#}\" y=\"{top + height - barHeight - 3:0.#}\" text-anchor=\"middle\" font-size=\"10\" fill=\"#1d2a1f\">{count}</text>");
            if (slots.Count <= 24 || i % 3 == 0)
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{x + step / 2:0.#}\" y=\"{top + height + 16:0.#}\" text-anchor=\"middle\" font-size=\"10\" fill=\"#555\">{Local(hour, "HH:00")}</text>");
            svg.Append("</g>");
        }

        svg.Append("</svg></div><p class=\"hint\">Godziny czasu serwera, w których uwolnienia dotarły na serwer.</p>");
        return svg.ToString();
    }

    public static string Area(GameContent content, MapTiles? tiles)
    {
        var s = content.Settings;
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <p>{H(content.AreaName)} · środek {Coord(s.Lat)}, {Coord(s.Lon)} · promień obszaru {s.DistanceField} m · zasięg łapania {s.DistanceCharacters} m</p>
            <div class="maps">
            <figure class="map">{AreaMap.Svg(content, tiles, showPlaces: true)}
            <figcaption>Przerywany okrąg: obszar gry. Czerwone kółka: miejsca postaci z zasięgiem łapania w skali mapy.{Attribution(tiles)}</figcaption></figure>
            {CloseUp(content, tiles)}
            </div>
            <section class="card"><h2>Miejsca postaci</h2>
            <table class="stack"><thead><tr><th>Id</th><th>Postać</th><th>Szerokość</th><th>Długość</th><th class="num">Od środka</th></tr></thead><tbody>
            """);
        foreach (var c in content.Characters)
        {
            var d = Geo.DistanceMetres(s.Lat, s.Lon, (double)c.Lat, (double)c.Lon);
            html.Append(CultureInfo.InvariantCulture,
                $"<tr>{Cell("Id", c.Id.ToString(CultureInfo.InvariantCulture))}{Cell("Postać", H(c.Name))}{Cell("Szerokość", c.Lat.ToString(CultureInfo.InvariantCulture))}{Cell("Długość", c.Lon.ToString(CultureInfo.InvariantCulture))}{Cell("Od środka", $"{d:0} m", "num")}</tr>");
        }

        html.Append(CultureInfo.InvariantCulture, $"""
            </tbody></table>
            <p class="hint">Gracze widzą tę mapę pod <a href="/pages/map">/pages/map</a>{(content.MapShowsCharacters ? ", z miejscami postaci" : ", bez miejsc postaci (map_shows_characters: false)")}.</p>
            </section>
            """);
        return html.ToString();
    }

    /// <summary>The places drawn closer, when they crowd a small part of the area.</summary>
    public static string CloseUp(GameContent content, MapTiles? tiles) =>
        AreaMap.PlacesViewOf(content) is { } view
            ? $"<figure class=\"map\">{AreaMap.Svg(content, tiles, showPlaces: true, view, "places-map")}<figcaption>Miejsca postaci z bliska.{Attribution(tiles)}</figcaption></figure>"
            : "";

    public static string Attribution(MapTiles? tiles) =>
        tiles is null ? "" : $" <span class=\"attribution\">Podkład mapy: {H(tiles.Attribution)}</span>";

    public static string ContentPage(GameContent content, string? source, IReadOnlyList<string> problems, string formToken,
        IReadOnlyList<string>? checkedProblems, string? checkedName)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <section class="card">
            <h2>Wczytany plik treści</h2>
            <p class="hint">{H(source ?? "wbudowany plik treści (content/game.json)")} · {content.Characters.Count} postaci</p>
            {ProblemList("loaded-problems", problems)}
            </section>
            """);
        if (checkedProblems is not null)
            html.Append(CultureInfo.InvariantCulture, $"""
                <section class="card" id="checked">
                <h2>Sprawdzony plik: {H(checkedName ?? "")}</h2>
                {ProblemList("checked-problems", checkedProblems)}
                </section>
                """);
        html.Append(CultureInfo.InvariantCulture, $"""
            <section class="card">
            <h2>Sprawdź inny plik przed wgraniem</h2>
            <form method="post" action="/admin/content/check" enctype="multipart/form-data">
            {Token(formToken)}
            <label for="file">Plik treści gry (JSON)</label>
            <input id="file" name="file" type="file" accept=".json,application/json" required>
            <button type="submit">Sprawdź</button>
            </form>
            <p class="hint">Plik jest tylko sprawdzany, serwer go nie zapisuje. Nowy plik zaczyna działać po ponownym uruchomieniu serwera z <code>--config</code>.</p>
            </section>
            <section class="card">
            <h2>Cele do wydruku</h2>
            <p><a class="button" href="/admin/targets.pdf" download>Pobierz arkusz celów (PDF)</a></p>
            <p class="hint">Strona na każdy cel, obraz dokładnie 600 × 850 mm: drukuj w skali 100 %.</p>
            </section>
            """);
        return html.ToString();
    }

    private static string ProblemList(string id, IReadOnlyList<string> problems) =>
        problems.Count == 0
            ? $"<p id=\"{id}\" class=\"ok\">Bez zastrzeżeń.</p>"
            : $"<p class=\"error\">Problemy: {problems.Count}</p><ul id=\"{id}\" class=\"problems\">{string.Concat(problems.Select(p => $"<li>{H(p)}</li>"))}</ul>";

    public static string Players(string query, IReadOnlyList<PlayerSummary> players, int limit, int characters, long? erased)
    {
        var html = new StringBuilder();
        if (erased is { } id)
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"ok\" role=\"status\">Gracz nr {id} został usunięty.</p>");
        html.Append(CultureInfo.InvariantCulture, $"""
            <form class="search" method="get" action="/admin/players" role="search">
            <label for="q">Numer konta, imię i nazwisko, e-mail albo telefon</label>
            <input id="q" name="q" type="search" value="{H(query)}" maxlength="100">
            <button type="submit">Szukaj</button>
            </form>
            """);
        if (players.Count == 0)
        {
            html.Append("<p id=\"no-players\">Nikogo nie znaleziono.</p>");
            return html.ToString();
        }

        html.Append(CultureInfo.InvariantCulture, $"<p class=\"hint\">{(query.Length == 0 ? "Najnowsze konta" : "Znalezieni gracze")}, najnowsi pierwsi; najwyżej {limit}{(players.Count >= limit ? " — zawęź wyszukiwanie" : "")}.</p>");
        html.Append("<div class=\"scroll\"><table class=\"stack\" id=\"players\"><thead><tr><th>Numer konta</th><th>Zarejestrowany</th><th class=\"num\">Postacie</th><th>Zgłoszenie</th></tr></thead><tbody>");
        foreach (var p in players)
            html.Append(CultureInfo.InvariantCulture,
                $"<tr data-player=\"{p.Id}\">{Cell("Numer konta", $"<a href=\"/admin/players/{p.Id}\">{p.Id}</a>")}{Cell("Zarejestrowany", Local(p.RegisteredAt))}{Cell("Postacie", $"{p.Captures}/{characters}", "num")}{Cell("Zgłoszenie", H(p.EntryName ?? "—"))}</tr>");
        html.Append("</tbody></table></div>");
        return html.ToString();
    }

    public static string Player(PlayerDetail p, GameContent content)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <section class="card">
            <dl class="facts"><dt>Numer konta</dt><dd data-field="id">{p.Id}</dd><dt>Zarejestrowany</dt><dd>{Local(p.RegisteredAt)}</dd>
            <dt>Uwolnione postacie</dt><dd data-field="captures">{p.Captures.Count} z {content.Characters.Count}</dd></dl>
            </section>
            <section class="card"><h2>Uwolnione postacie</h2>
            """);
        if (p.Captures.Count == 0)
            html.Append("<p>Jeszcze żadnej.</p>");
        else
        {
            html.Append("<div class=\"scroll\"><table class=\"stack\" id=\"captures\"><thead><tr><th>Postać</th><th>Czas w telefonie</th><th>Dotarło na serwer</th></tr></thead><tbody>");
            foreach (var c in p.Captures)
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr>{Cell("Postać", H(NameOf(content, c.CharacterId)))}{Cell("Czas w telefonie", c.CapturedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))}{Cell("Dotarło na serwer", Local(c.ReceivedAt, "yyyy-MM-dd HH:mm:ss"))}</tr>");
            html.Append("</tbody></table></div>");
        }

        html.Append("</section><section class=\"card\"><h2>Zgłoszenie konkursowe</h2>");
        if (p.Entry is { } row)
        {
            var e = row.Entry;
            html.Append(CultureInfo.InvariantCulture, $"""
                <dl class="facts" id="entry"><dt>Imię i nazwisko</dt><dd>{H(e.FirstName)} {H(e.LastName)}</dd><dt>Telefon</dt><dd>{H(e.Phone)}</dd>
                <dt>E-mail</dt><dd>{H(e.Email)}</dd><dt>Paragon</dt><dd>{H(e.Paragon)}</dd>
                <dt>Czas gry</dt><dd>{ContestRoutes.FormatGameTime(row.FirstCapture, row.LastCapture)}</dd><dt>Zgłoszono</dt><dd>{Local(row.RegisteredAt)}</dd></dl>
                """);
        }
        else
            html.Append("<p>Brak zgłoszenia.</p>");
        html.Append(CultureInfo.InvariantCulture, $"""
            </section>
            <p><a class="button danger" href="/admin/players/{p.Id}/erase">Usuń gracza…</a></p>
            """);
        return html.ToString();
    }

    /// <summary>What erasing the player deletes, in words.</summary>
    public static IReadOnlyList<string> WhatGoes(PlayerDetail p, GameContent content)
    {
        var list = new List<string> { $"konto nr {p.Id} z jego tokenami dostępu (gra na tym telefonie założy nowe konto)" };
        list.Add(p.Captures.Count == 0
            ? "żadnych uwolnionych postaci (gracz nie ma jeszcze żadnej)"
            : $"{p.Captures.Count} uwolnionych postaci: {string.Join(", ", p.Captures.Select(c => NameOf(content, c.CharacterId)))}");
        list.Add(p.Entry is { Entry: var e }
            ? $"zgłoszenie konkursowe: {e.FirstName} {e.LastName}, {e.Email}, tel. {e.Phone}, paragon {e.Paragon}"
            : "zgłoszenia konkursowego nie ma");
        return list;
    }

    public static string Erase(PlayerDetail p, GameContent content, string formToken) => $"""
        <section class="card warning">
        <p>Zostanie usunięte na zawsze:</p>
        <ul id="what-goes">{string.Concat(WhatGoes(p, content).Select(w => $"<li>{H(w)}</li>"))}</ul>
        <form method="post" action="/admin/players/{p.Id}/erase">
        {Token(formToken)}
        <button type="submit" class="danger">Usuń gracza nr {p.Id}</button>
        <a href="/admin/players/{p.Id}">Anuluj</a>
        </form>
        </section>
        """;

    public static string Entries(IReadOnlyList<ContestEntryRow> ranked)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <p>Zgłoszeń: <strong data-figure="entries">{ranked.Count}</strong>. Kolejność według regulaminu: najkrótszy czas gry (od pierwszej do ostatniej uwolnionej postaci), przy równym czasie wcześniejsze zgłoszenie.</p>
            <p><a class="button" href="/admin/entries.csv" download>Pobierz zgłoszenia (CSV)</a></p>
            """);
        if (ranked.Count == 0)
            return html + "<p>Jeszcze nikt się nie zgłosił.</p>";
        html.Append("<div class=\"scroll\"><table class=\"stack\" id=\"entries\"><thead><tr><th class=\"num\">Miejsce</th><th>Imię i nazwisko</th><th>Czas gry</th><th>Telefon</th><th>E-mail</th><th>Paragon</th><th>Zgłoszono</th><th>Konto</th></tr></thead><tbody>");
        foreach (var (i, row) in ranked.Index())
        {
            var e = row.Entry;
            html.Append(CultureInfo.InvariantCulture,
                $"<tr data-player=\"{row.UserId}\">{Cell("Miejsce", (i + 1).ToString(CultureInfo.InvariantCulture), "num")}{Cell("Imię i nazwisko", $"{H(e.FirstName)} {H(e.LastName)}")}{Cell("Czas gry", ContestRoutes.FormatGameTime(row.FirstCapture, row.LastCapture), "time")}{Cell("Telefon", H(e.Phone))}{Cell("E-mail", H(e.Email))}{Cell("Paragon", H(e.Paragon))}{Cell("Zgłoszono", Local(row.RegisteredAt))}{Cell("Konto", $"<a href=\"/admin/players/{row.UserId}\">{row.UserId}</a>")}</tr>");
        }

        html.Append("</tbody></table></div>");
        return html.ToString();
    }

    /// <summary>The contest's order: shortest game time first, then the earlier entry; an entry without two captures last.</summary>
    public static IReadOnlyList<ContestEntryRow> Ranked(IEnumerable<ContestEntryRow> entries) =>
        entries.OrderBy(e => e.FirstCapture is { } f && e.LastCapture is { } l ? l - f : TimeSpan.MaxValue)
            .ThenBy(e => e.RegisteredAt).ThenBy(e => e.UserId).ToList();

    public static string Audit(IReadOnlyList<AuditRecord> lines)
    {
        if (lines.Count == 0)
            return "<p>Dziennik jest pusty.</p>";
        var html = new StringBuilder();
        html.Append("<p class=\"hint\">Najnowsze 200 wpisów. Każde logowanie ma swój znak (#…), który widać przy jego czynnościach.</p>");
        html.Append("<div class=\"scroll\"><table class=\"stack\" id=\"audit\"><thead><tr><th>Kiedy</th><th>Logowanie</th><th>Adres</th><th>Czynność</th><th>Szczegóły</th></tr></thead><tbody>");
        foreach (var a in lines)
            html.Append(CultureInfo.InvariantCulture,
                $"<tr>{Cell("Kiedy", Local(a.At, "yyyy-MM-dd HH:mm:ss"))}{Cell("Logowanie", H(a.Session))}{Cell("Adres", H(a.Client))}{Cell("Czynność", H(a.Action), "action")}{Cell("Szczegóły", H(a.Detail))}</tr>");
        html.Append("</tbody></table></div>");
        return html.ToString();
    }

    /// <summary>A cell that names its column, for tables that stack into cards on a phone.</summary>
    private static string Cell(string label, string html, string? cls = null) =>
        $"<td data-label=\"{label}\"{(cls is null ? "" : $" class=\"{cls}\"")}>{html}</td>";

    public static string NameOf(GameContent content, int characterId) =>
        content.FindCharacter(characterId)?.Name ?? $"postać {characterId}";

    private static string Local(DateTimeOffset time, string format = "yyyy-MM-dd HH:mm") =>
        TimeZoneInfo.ConvertTime(time, TimeZoneInfo.Local).ToString(format, CultureInfo.InvariantCulture);

    private static string Coord(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    public static string H(string text) => WebUtility.HtmlEncode(text);
}

/// <summary>How the store answered the overview's probe.</summary>
internal sealed record StoreReading(string Kind, bool Reachable, double Milliseconds, string? Detail);
