using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// The comic controller: the music cross-fade and the taps, once per frame, and the operations
/// that the comic's timeline calls (lines for the two speakers, the pause, the end).
/// A tap resumes a paused comic and otherwise plays it five times as fast.
/// </summary>
public sealed class Komiks : Component
{
    public const float FadeRate = 0.1f;
    public const float FastTimeScale = 5f;
    public const string NextScene = "Main";

    public SceneObject? TapText;
    public DuckTyping? NarratorText;
    public DuckTyping? MageText;
    public AudioSource? SourceA;
    public AudioSource? SourceB;

    bool _sourceA = true;

    /// <summary>True while <see cref="SourceA"/> is the track fading in.</summary>
    public bool FadingToA => _sourceA;

    public void SwitchSources() => _sourceA = !_sourceA;

    public void SetNarratorText(string text) => NarratorText?.TypeText(text);

    public void SetMageText(string text) => MageText?.TypeText(text);

    /// <summary>Pauses the comic until the next tap.</summary>
    public void StopTime()
    {
        Time.TimeScale = 0f;
        TapText?.SetActive(true);
    }

    /// <summary>Records that the intro was seen and goes to the menu through the loading scene.</summary>
    public void StartGame()
    {
        Runtime.Services.Find<IKeyValueStore>()?.SetInt(PersistedKeys.IntroPlayed, 1);
        LoadingScreen.Open(Runtime, NextScene);
    }

    protected override void OnUpdate()
    {
        if (SourceA is not null) SourceA.Volume += ((_sourceA ? 1f : 0f) - SourceA.Volume) * FadeRate;
        if (SourceB is not null) SourceB.Volume += ((_sourceA ? 0f : 1f) - SourceB.Volume) * FadeRate;

        if (Input.PointerWentDown)
        {
            Time.TimeScale = Time.TimeScale == 0f ? 1f : FastTimeScale;
            TapText?.SetActive(false);
        }
    }
}
