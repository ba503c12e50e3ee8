/*
 * Tells a sound's format and length from its bytes, without touching the samples. Read looks at
 * the opening bytes and hands the whole span to ReadWav or ReadOgg. The WAV path walks the chunks
 * and divides the data size by the block size, while the Ogg path takes the frame count from the
 * last matching page. Both return through Checked, which holds the limits on channels and sample
 * rate, and input they refuse ends in a FormatException.
 */
using System.Buffers.Binary;

namespace Engine.Core;

/// <summary>
/// What a sound file's headers say: its format, channels, sample rate and length in frames. Read
/// without decoding the audio, so a headless host knows how long a clip plays and the content
/// builder can refuse a file that is not a sound.
/// </summary>
public readonly record struct SoundHeader(SoundFormat Format, int Channels, int SampleRate, long FrameCount)
{
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384_000;

    /// <summary>Seconds.</summary>
    public double Length => FrameCount / (double)SampleRate;

    /// <summary>Reads a WAV or Ogg Vorbis file's headers; throws <see cref="FormatException"/> for anything else.</summary>
    public static SoundHeader Read(ReadOnlySpan<byte> file)
    {
        // The length tests come first because slicing a shorter span would throw
        // ArgumentOutOfRangeException instead of FormatException.
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file[8..12].SequenceEqual("WAVE"u8))
            return ReadWav(file);
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
            return ReadOgg(file);
        throw new FormatException("it is neither a WAV file nor an Ogg Vorbis file.");
    }

    private static SoundHeader ReadWav(ReadOnlySpan<byte> file)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        for (int at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            // Compared as unsigned, so a huge declared size cannot turn negative; past this test
            // the size fits an int, which the cast that advances the walk relies on.
            if (size > (uint)(file.Length - body))
                throw new FormatException("its chunks run past the end of the file; it is truncated.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new FormatException("its format chunk is too short.");
                ushort encoding = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                if (encoding is not (1 or 3 or 0xFFFE))
                    throw new FormatException($"its samples are in encoding {encoding}; only PCM and float WAV files play.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                // Capped before the cast, so a rate above int.MaxValue stays positive and Checked
                // refuses it as too high.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                // Called only for its exceptions. It must precede the block test, which zero
                // channels with a zero block size would pass.
                Checked(SoundFormat.Wav, channels, rate, 0);
                if (bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                    throw new FormatException($"its format chunk says {bits} bits in blocks of {blockAlign} bytes, which do not fit together.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format chunk leaves at least 1 here, so zero means none has been
                // read yet. Stereo 16-bit has blocks of 4 bytes, so 176,400 bytes of data give
                // 44,100 frames.
                if (blockAlign == 0)
                    throw new FormatException("its samples come before its format chunk.");
                return Checked(SoundFormat.Wav, channels, rate, size / blockAlign);
            }
            // Chunks start on even offsets: a body of 5 bytes is followed by one padding byte,
            // which its size leaves out.
            at = body + (int)size + (int)(size & 1);
        }
        throw new FormatException("it has no sample data chunk.");
    }

    // The first page carries the identification header; the last page's granule position is the
    // number of frames in the stream.
    private static SoundHeader ReadOgg(ReadOnlySpan<byte> file)
    {
        if (file.Length < 28 || file[4] != 0)
            throw new FormatException("its first Ogg page is damaged.");
        int segments = file[26];
        // The page header is 27 bytes plus one per segment, so with one segment the packet starts
        // at 28 and its sample rate at 40.
        int packet = 27 + segments;
        if (packet + 16 > file.Length || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException("its first Ogg page does not start a Vorbis stream.");
        int channels = file[packet + 11];
        int rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(packet + 12)..]), int.MaxValue);
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(file[14..]);
        // Searches backwards from the last place a whole page header fits, stopping before offset
        // 0 so the first page never counts as audio. The serial must match too, which skips pages
        // of other streams.
        for (int at = file.Length - 27; at > 0; at--)
        {
            if (file[at] != (byte)'O' || !file.Slice(at, 4).SequenceEqual("OggS"u8) || BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 14)..]) != serial)
                continue;
            long frames = BinaryPrimitives.ReadInt64LittleEndian(file[(at + 6)..]);
            if (frames < 0)
                throw new FormatException("its last Ogg page has no length.");
            return Checked(SoundFormat.Ogg, channels, rate, frames);
        }
        throw new FormatException("it has a Vorbis header but no audio pages; it is truncated.");
    }

    /// <summary>
    /// The lower limit on the rate also keeps Length from dividing by zero.
    /// </summary>
    private static SoundHeader Checked(SoundFormat format, int channels, int rate, long frames)
    {
        if (channels is < 1 or > MaxChannels)
            throw new FormatException($"it has {channels} channels; sounds have 1 to {MaxChannels}.");
        if (rate is < 1 or > MaxSampleRate)
            throw new FormatException($"it has the sample rate {rate}; sounds have 1 to {MaxSampleRate} samples a second.");
        return new SoundHeader(format, channels, rate, frames);
    }
}
