using System.Globalization;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>Fills the label's pattern with the number of freed characters ({0}) and of characters to free ({1}).</summary>
public sealed class CapturedText : Component
{
    internal string _pattern = "";
    internal Label? _text;

    int _shownFreed = -1, _shownTotal = -1;
    string? _shownPattern;

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        _pattern = _text?.Text ?? "";
    }

    protected override void OnUpdate()
    {
        if (_text is null) return;
        int n = Monster.MonsterData.Count - 1;
        int f = Math.Min(Server.AcquiredCharacters.Count, n);
        // Formatted again only when something changed, so an unchanged count allocates nothing.
        if (f == _shownFreed && n == _shownTotal && ReferenceEquals(_pattern, _shownPattern)) return;
        _text.Text = string.Format(CultureInfo.InvariantCulture, _pattern, f, n);
        (_shownFreed, _shownTotal, _shownPattern) = (f, n, _pattern);
    }
}
