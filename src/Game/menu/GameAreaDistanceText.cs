using System.Collections;
using System.Globalization;
using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>While shown, writes once a second how far the player still has to walk to reach the game area.</summary>
public sealed class GameAreaDistanceText : Component
{
    public string Format = "Do obszaru gry zostało jeszcze {0} m";
    public string ArrivedText = "Jesteś w obszarze gry";
    public float Interval = 1f;

    Label? _label;

    protected override void OnCreate() => _label = GetComponent<Label>();

    protected override void OnEnable()
    {
        Refresh();
        StartTask(_refresh());
    }

    IEnumerator _refresh()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            Refresh();
        }
    }

    public void Refresh()
    {
        if (_label is null) return;
        float left = MainMenu.DistanceToGameArea() - GameController.DistanceField;
        _label.Text = Text(left, Format, ArrivedText);
    }

    /// <summary>The text for <paramref name="metresLeft"/> metres still to walk, rounded up to whole metres.</summary>
    public static string Text(float metresLeft, string format, string arrived) =>
        metresLeft > 0
            ? string.Format(CultureInfo.InvariantCulture, format, (long)MathF.Ceiling(metresLeft))
            : arrived;
}
