namespace Kelo.Engine.Backends;

/// <summary>Sound data loaded by an audio device: decoded in memory, or streamed from its file (music).</summary>
public interface IAudioClipData : IDisposable
{
    /// <summary>Length in seconds.</summary>
    float Length { get; }

    int Channels { get; }

    int Frequency { get; }

    /// <summary>Streamed from the file while it plays, rather than decoded up front.</summary>
    bool IsStreamed { get; }
}
