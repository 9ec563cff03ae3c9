using System.Numerics;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Story;

/// <summary>
/// A headless runtime for the story's scenes: a fresh run, an in-memory store, the game's assets
/// folder copied beside the tests, and a "Loading" probe that records where it was sent.
/// </summary>
public sealed class StoryWorld
{
    public StoryWorld()
    {
        GameStatics.ResetAll();
        Runtime.Services.Add<IKeyValueStore>(Store);
        Runtime.Services.Add<IGameAssets>(Assets);
        Runtime.RegisterScene(LoadingScreen.SceneName, _ => Opened.Add(LoadingScreen.TargetScene));
    }

    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public MemoryKeyValueStore Store { get; } = new();
    public FolderAssets Assets { get; } = new();
    public List<string> Opened { get; } = new();
    public string? SceneName => Runtime.ActiveScene?.Name;

    public Texture2D Maze => AssetPictures.Load(Assets, "maze/maze.png") ?? throw new InvalidOperationException("maze.png is not beside the tests.");

    /// <summary>Reference-layout point (top left origin) of a rectangle's centre.</summary>
    public Vector2 Centre(UiRect rect)
    {
        var c = rect.ScreenCenter;
        float k = Runtime.Screen.Width / 1080f;
        return new Vector2(c.X / k, (Runtime.Screen.Height - c.Y) / k);
    }

    public void TapButton(string label)
    {
        var button = Runtime.Ui.FindButtonByLabel(label) ?? throw new InvalidOperationException($"No live button \"{label}\".");
        var at = Centre(button.UiRect!);
        Host.Tap(at.X, at.Y);
    }
}
