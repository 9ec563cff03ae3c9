using System.Reflection;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// Binds buttons to a component's operations by name: a button among the component's active
/// descendants whose object name contains an operation's name (case-sensitive) gets a click
/// action for that operation, once per operation it names.
/// </summary>
public static class ButtonBinding
{
    /// <summary>The public parameterless operations that <paramref name="component"/>'s own class declares.</summary>
    public static IReadOnlyList<MethodInfo> Operations(Component component) =>
        component.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .ToList();

    public static void Bind(Component component)
    {
        var operations = Operations(component);
        foreach (var button in component.SceneObject.GetComponentsInChildren<Button>())
        {
            foreach (var op in operations)
            {
                if (!button.SceneObject.Name.Contains(op.Name, StringComparison.Ordinal)) continue;
                var method = op;
                button.OnClick.AddListener(() => method.Invoke(component, null));
            }
        }
    }
}

/// <summary>The practice catch's skip control: a button named after <see cref="Skip"/> loads "Game" directly.</summary>
public class TutorialGame : Component
{
    public const string SkipTarget = "Game";

    protected override void OnStart() => ButtonBinding.Bind(this);

    public void Skip() => Runtime.LoadScene(SkipTarget);
}

/// <summary>The intro's skip control: a button named after <see cref="Skip"/> loads "ExampleGame" directly.</summary>
public class Intro : Component
{
    public const string SkipTarget = "ExampleGame";

    protected override void OnStart() => ButtonBinding.Bind(this);

    public void Skip() => Runtime.LoadScene(SkipTarget);
}
