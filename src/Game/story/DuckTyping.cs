using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// A typewriter on a text label: the label shows the first <see cref="Progress"/> × length
/// characters of the text (rounded half to even), rewritten every frame; the scene's timeline
/// drives <see cref="Progress"/>.
/// </summary>
public sealed class DuckTyping : Component
{
    public const string DefaultText =
        "Lorem ipsum dolor sit amet, consectetur adipiscing elit. Maecenas facilisis rhoncus iaculis. Sed at rutrum quam.";

    public float TimePerCharacter = 0.1f;

    /// <summary>Fraction of the text shown, 0 … 1.</summary>
    public float Progress;

    Label? _text;
    // Kept in double like the clock: a float start drifts from it and delays the finish by a frame.
    double _startTime;
    string _targetText = DefaultText;

    /// <summary>The whole text being typed.</summary>
    public string TargetText => _targetText;

    /// <summary>Begins typing <paramref name="text"/> now.</summary>
    public void TypeText(string text)
    {
        _targetText = text ?? "";
        _startTime = Time.GameTime;
    }

    /// <summary>Shows the whole text at once.</summary>
    public void Finish()
    {
        if (_text is not null) _text.Text = _targetText;
        _startTime = -100;
    }

    /// <summary>True once enough game time has passed since <see cref="TypeText"/> to type every character.</summary>
    public bool Finished => (long)((Time.GameTime - _startTime) / TimePerCharacter) >= _targetText.Length;

    /// <summary>Characters shown for a progress over a text of <paramref name="length"/> characters.</summary>
    public static int ShownCharacters(float progress, int length) =>
        (int)MathF.Round(progress * length, MidpointRounding.ToEven);

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        Finish();
    }

    protected override void OnUpdate()
    {
        if (_text is null) return;
        int n = ShownCharacters(Progress, _targetText.Length);
        // The label shows the beginning of the whole text in place: no string is cut for it.
        _text.ShowFirst(_targetText, n);
    }
}
