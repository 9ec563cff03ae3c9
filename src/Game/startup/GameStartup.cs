using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Game;

/// <summary>
/// Connects the game to a runtime: the class-level start-up hooks and the scenes. The host adds
/// the platform services (store, transport, settings, clock, push, AR camera) to
/// <see cref="Runtime.Services"/> first, then calls <see cref="Install"/>, then loads "Loading".
/// </summary>
public static class GameStartup
{
    public const string FirstScene = LoadingScreen.SceneName;

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        WarnAboutMissingServices(runtime);
        runtime.AddStartupHook(() => Server._init(runtime));
        LocationSetup.Install(runtime);   // the "GPS" hook and the "Game" scene
        LoadingScene.Register(runtime);
        IntroScene.Register(runtime);
        MainScene.Register(runtime);
        TutorialGameScene.Register(runtime);
        StandInScenes.Register(runtime);  // scenes still to come; keeps the intro above
    }

    static void WarnAboutMissingServices(Runtime runtime)
    {
        var s = runtime.Services;
        if (s.Find<IKeyValueStore>() is null) runtime.Log(LogLevel.Warning, "Game: no IKeyValueStore service.");
        if (s.Find<IHttpTransport>() is null) runtime.Log(LogLevel.Warning, "Game: no IHttpTransport service; every request fails.");
        if (s.Find<GameSettings>() is null) runtime.Log(LogLevel.Warning, "Game: no GameSettings service.");
        if (s.Find<ILocalClock>() is null) runtime.Log(LogLevel.Warning, "Game: no ILocalClock service; captures cannot be reported.");
    }
}
