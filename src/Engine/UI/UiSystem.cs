namespace Uwolnij.Engine;

/// <summary>Dispatches pointer and keyboard input to the UI.</summary>
public sealed class UiSystem
{
    readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    internal void ProcessInput() { _ = _runtime; }
}
