namespace Engine.Core;

/// <summary>The file format a sound clip keeps its encoded audio in.</summary>
public enum SoundFormat
{
    /// <summary>RIFF WAVE, PCM or float samples.</summary>
    Wav,

    /// <summary>Vorbis in an Ogg stream.</summary>
    Ogg,
}
