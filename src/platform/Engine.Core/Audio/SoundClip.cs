using System.Buffers.Binary;

namespace Engine.Core;

/// <summary>A sound: its encoded file (WAV or Ogg Vorbis) and what its headers say.</summary>
public sealed class SoundClip : Asset
{
    /// <summary>A clip of a sound file's bytes; throws <see cref="FormatException"/> when they are not a sound.</summary>
    public SoundClip(string name, byte[] file) : base(name)
    {
        Header = SoundHeader.Read(file);
        File = file;
    }

    public byte[] File { get; }

    public SoundHeader Header { get; }

    public SoundFormat Format => Header.Format;

    public int Channels => Header.Channels;

    public int SampleRate => Header.SampleRate;

    /// <summary>Seconds.</summary>
    public float Length => (float)Header.Length;

    /// <summary>A clip made from samples from -1 to 1 (channels interleaved), kept as a 16-bit WAV file.</summary>
    public static SoundClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0 || samples.Length % channels != 0)
            throw new ArgumentException($"Sound '{name}' needs a positive channel count and sample rate and whole frames, not {samples.Length} samples in {channels} channels at {sampleRate}.");
        int dataSize = samples.Length * 2;
        var file = new byte[44 + dataSize];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return new SoundClip(name, file);
    }
}
