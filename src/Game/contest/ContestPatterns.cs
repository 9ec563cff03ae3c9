namespace Uwolnij.Game.Contest;

/// <summary>
/// The form's patterns. Each covers the whole text and accepts only what the game server accepts
/// (the server stays the judge), narrowed to Polish entrants.
/// </summary>
public static class ContestPatterns
{
    /// <summary>First or last name: up to 50 letters (Polish ones too) in words joined by one space, hyphen or apostrophe.</summary>
    public const string Name = @"^(?=.{1,50}$)\p{L}+(?:[ '’-]\p{L}+)*$";

    /// <summary>A Polish number: nine digits, optionally after +48, with single spaces or hyphens between digits.</summary>
    public const string Phone = @"^(?:\+48[ -]?)?[0-9](?:[ -]?[0-9]){8}$";

    /// <summary>local@domain.tld in ASCII, at most 254 characters.</summary>
    public const string Email =
        @"^(?=.{3,254}$)[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?\.)+[A-Za-z]{2,63}$";

    /// <summary>The ticket (paragon) number: 1 to 40 letters, digits, hyphens or slashes, as printed on the receipt.</summary>
    public const string Ticket = @"^[A-Za-z0-9/-]{1,40}$";
}
