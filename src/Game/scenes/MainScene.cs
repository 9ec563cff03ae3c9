using System.Globalization;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>Stand-in for the main menu: its title and the player's account number.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static string AccountText(int id) => "Numer konta: " + id.ToString(CultureInfo.InvariantCulture);

    public static void Build(Scene scene)
    {
        var root = Ui.Screen(scene).SceneObject;
        Ui.Text(root, "Title", "Menu główne", 0.5f, 0.7f, 1000, 180, fontSize: 100, bold: true);
        Ui.Text(root, "Account", AccountText(Server.Id), 0.5f, 0.6f, 900, 80, fontSize: 44, color: Theme.TextDim);
        Ui.ErrorPopup(root);
        Ui.DebugLog(scene);
    }
}
