namespace Uwolnij.Engine;

/// <summary>Sounds started during the frame, for the host to play.</summary>
public sealed class AudioMixer
{
}
