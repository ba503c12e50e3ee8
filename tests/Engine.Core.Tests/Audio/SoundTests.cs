/*
 * Checks sound files as data and sound sources in motion. `SoundClip` reads its header from WAV or
 * Ogg bytes and refuses bad ones with a `FormatException`. `FromSamples` builds a WAV in memory,
 * which the bad-file table then damages in one place per row. The last test steps a host to see a
 * looping clip start again.
 */
using Engine.Testing;

namespace Engine.Core.Tests.Audio;

public class SoundTests
{
    private static byte[] Ogg => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"));

    [Fact]
    public void Wav_and_ogg_headers_give_the_channels_rate_and_length_without_decoding()
    {
        // The 16,000 floats are shared by two channels, giving 8,000 samples for each, which last
        // half a second at 16,000 a second.
        var stereo = SoundClip.FromSamples("stereo", new float[2 * 8000], 2, 16000);
        var ogg = new SoundClip("tone", Ogg);

        Assert.Equal(new SoundHeader(SoundFormat.Wav, 2, 16000, 8000), stereo.Header);
        Assert.Equal(0.5f, stereo.Length);
        // Half a second of a tone at 22,050 samples a second, encoded by a Vorbis encoder.
        Assert.Equal(new SoundHeader(SoundFormat.Ogg, 1, 22050, 11025), ogg.Header);
    }

    [Fact]
    public void Samples_are_kept_as_sixteen_bit_pcm_clamped_to_full_scale()
    {
        var clip = SoundClip.FromSamples("ramp", [0f, 0.5f, 1f, -2f], 1, 8000);

        // Samples follow the 44-byte WAV header, two bytes each. 0.5 × 32767 = 16383.5 is stored
        // as 16384, and -2 is clamped to -1, giving -32767.
        var samples = Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(clip.File, 44 + 2 * i));
        Assert.Equal([0, 16384, 32767, -32767], samples.Select(s => (int)s));
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var wav = SoundClip.FromSamples("w", new float[100], 1, 8000).File;
        byte[] With(byte[] file, int at, params byte[] bytes)
        {
            // Works on a copy, since several rows start from the same array.
            var copy = (byte[])file.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        var ogg = Ogg;
        // In the WAV header, byte 20 starts the encoding, 22 the channel count and 32 the block
        // size. The row without channels zeroes the block size too, so the two agree and the
        // channel count itself is refused. The first Ogg page is 58 bytes long, with its packet
        // starting at byte 28.
        return new()
        {
            { "text", "not a sound"u8.ToArray(), "neither a WAV file nor an Ogg Vorbis file" },
            { "truncated wav", wav[..60], "truncated" },
            { "adpcm wav", With(wav, 20, 2, 0), "encoding 2" },
            { "mismatched block size", With(wav, 32, 3, 0), "do not fit together" },
            { "no channels", With(With(wav, 22, 0, 0), 32, 0, 0), "0 channels" },
            { "wav without data", wav[..44].Take(36).ToArray(), "no sample data chunk" },
            { "ogg of something else", With(ogg, 28, (byte)'x'), "does not start a Vorbis stream" },
            { "ogg of one page", ogg[..58], "no audio pages" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_playable_sounds_are_refused_with_the_reason(string _, byte[] file, string expected)
    {
        Assert.Contains(expected, Assert.Throws<FormatException>(() => new SoundClip("bad", file)).Message);
    }

    [Fact]
    public void A_looping_source_counts_each_start_and_disabling_a_source_stops_it()
    {
        using var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.1);
        var source = new SceneObject("music").AddComponent<SoundSource>();
        // The clip lasts 0.25 s, so 0.6 s of frames hold starts at 0, 0.25 and 0.5 s.
        source.Clip = SoundClip.FromSamples("bar", new float[2500], 1, 10000);
        source.Loop = true;

        t.Step(6);
        Assert.Equal(3, source.Starts);
        Assert.True(source.IsPlaying);
        Assert.Contains(source, ComponentRegistry<SoundSource>.Of(t.Host).Items.ToArray());

        // Disabling takes effect at once, with no step needed, and also takes the source off the
        // host's list.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Empty(ComponentRegistry<SoundSource>.Of(t.Host).Items.ToArray());
    }
}
