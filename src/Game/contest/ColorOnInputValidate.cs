using System.Text.RegularExpressions;
using Uwolnij.Engine;

namespace Uwolnij.Game.Contest;

/// <summary>
/// Checks the input field on its own object against <see cref="Pattern"/> and colours
/// <see cref="Target"/>: <see cref="Good"/> or <see cref="Bad"/> while there is text, the colour it
/// had when the validator was created while the field is empty. Ending the edit trims the text.
/// </summary>
public sealed class ColorOnInputValidate : Component
{
    public string Pattern = "";
    public Graphic? Target;
    public Color Good = new(0, 1, 0, 1);
    public Color Bad = new(1, 0, 0, 1);
    Color _start;
    InputField? _input;

    /// <summary>The neutral colour, taken from <see cref="Target"/> when created.</summary>
    public Color StartColor => _start;

    protected override void OnCreate()
    {
        if (Target is not null) _start = Target.Color;
        _input = GetComponent<InputField>();
        if (_input is null) return;
        _input.OnValueChanged.AddListener(Call);
        _input.OnEndEdit.AddListener(EndEdit);
    }

    /// <summary>The field's value-change handler: recolours for <paramref name="text"/>.</summary>
    public void Call(string? text)
    {
        if (Target is null) return;
        if (string.IsNullOrEmpty(text)) Target.Color = _start;
        else Target.Color = Matches(text) ? Good : Bad;
    }

    /// <summary>The field's end-of-edit handler: leading and trailing white space go; a change recolours.</summary>
    public void EndEdit(string? text)
    {
        if (_input is null) return;
        _input.Text = (text ?? "").Trim();
    }

    /// <summary>The field's current text (empty before the validator was created) matches <see cref="Pattern"/>.</summary>
    public bool IsValid => Matches(_input?.Text ?? "");

    /// <summary>A search: the pattern found anywhere in the text; patterns that must cover it anchor themselves.</summary>
    bool Matches(string text) => Regex.IsMatch(text, Pattern ?? "");
}
