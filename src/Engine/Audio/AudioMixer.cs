namespace Uwolnij.Engine;

public enum AudioCommandKind
{
    /// <summary>Start the source's clip from the beginning, replacing what the source played before (not its one-shots).</summary>
    Play,
    /// <summary>Play a clip once on top of whatever the source plays.</summary>
    PlayOneShot,
    /// <summary>Silence everything the source plays, one-shots included.</summary>
    Stop,
    /// <summary>The volume or pitch of the source's playing clip changed.</summary>
    Update,
}

/// <summary>
/// One thing for the host's sound output to do. <see cref="Volume"/> is the source's volume
/// (times the one-shot scale), 0 … 1, before <see cref="AudioMixer.MasterVolume"/>.
/// </summary>
public sealed record AudioCommand(AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, bool Loop, float Pitch = 1f);

/// <summary>Sounds started during the frame, for the host to play.</summary>
public sealed class AudioMixer
{
    readonly List<AudioCommand> _queue = new();
    float _master = 1f;

    /// <summary>Multiplies every volume, 0 … 1; applied by the host.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Commands queued since the last <see cref="Drain"/>.</summary>
    public IReadOnlyList<AudioCommand> Pending => _queue;

    /// <summary>Hands over the queued commands in the order they were given, and empties the queue.</summary>
    public IReadOnlyList<AudioCommand> Drain()
    {
        var list = _queue.ToArray();
        _queue.Clear();
        return list;
    }

    internal void Enqueue(AudioCommand command)
    {
        // A host that never drains (a test, a headless run) must not grow the queue forever.
        if (_queue.Count >= 4096) _queue.RemoveAt(0);
        _queue.Add(command);
    }
}
