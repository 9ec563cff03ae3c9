using Uwolnij.Engine;
using Uwolnij.Game.Contest;

namespace Uwolnij.Game.Scenes;

/// <summary>A placeholder "Outro" that the contest window can lead to until the story's own outro is registered.</summary>
public static class OutroStandIn
{
    /// <summary>Registers "Outro" only when no other builder has claimed the name; a later registration replaces it.</summary>
    public static void Register(Runtime runtime)
    {
        if (!runtime.HasScene(RegisterWindow.OutroScene))
            runtime.RegisterScene(RegisterWindow.OutroScene, scene => StandInScenes.Build(scene, RegisterWindow.OutroScene));
    }
}
