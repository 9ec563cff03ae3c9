using System.Globalization;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>Fills the label's pattern with the number of freed characters ({0}) and of characters to free ({1}).</summary>
public sealed class CapturedText : Component
{
    internal string _pattern = "";
    internal Label? _text;

    int _shownFreed = -1, _shownTotal = -1;
    string? _shownPattern, _formatted;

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
        // Formatted again only when a count changed, so a steady frame allocates nothing; the label
        // is still set every frame, after a comparison, in case something else wrote it.
        if (_formatted is null || f != _shownFreed || n != _shownTotal || !ReferenceEquals(_pattern, _shownPattern))
        {
            _formatted = string.Format(CultureInfo.InvariantCulture, _pattern, f, n);
            (_shownFreed, _shownTotal, _shownPattern) = (f, n, _pattern);
        }
        if (!string.Equals(_text.Text, _formatted, StringComparison.Ordinal)) _text.Text = _formatted;
    }
}
