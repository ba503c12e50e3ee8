using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the host's sound sources through the audio device, following each source's own state:
/// a new start (play, or a loop coming round) plays its clip from the beginning, a stop stops it,
/// and volume follows the source. Without an audio device the sources keep their timing silently,
/// and the log says so once.
/// <para>The device opens on a pool thread, beside the window's own opening, and is waited for
/// when first needed.</para>
/// </summary>
internal sealed class DesktopAudio : EngineSystem, IDisposable
{
    private readonly Host _host;
    private readonly Dictionary<SoundClip, Sound?> _clips = [];
    private readonly Dictionary<SoundSource, Voice> _voices = [];
    private readonly Task<bool> _opening;
    private bool? _ready;
    private int _frame;

    public DesktopAudio(Host host)
    {
        _host = host;
        _opening = Task.Run(OpenDevice);
    }

    public bool IsReady => _ready ??= Opened();

    /// <summary>How many times a clip was sent to the device to play from its start.</summary>
    internal int Plays { get; private set; }

    // After the frame's updates, so a source started or stopped this frame is heard this frame.
    public override void Render()
    {
        if (!IsReady)
            return;
        _frame++;
        foreach (var source in ComponentRegistry<SoundSource>.Of(_host).Items)
        {
            if (source.Clip is null || (!source.IsPlaying && !_voices.ContainsKey(source)))
                continue;
            ref var voice = ref CollectionsMarshal.GetValueRefOrAddDefault(_voices, source, out _);
            voice = Follow(source, voice);
        }
        foreach (var (source, voice) in _voices)
        {
            if (voice.SeenInFrame == _frame)
                continue;
            Silence(voice);
            _voices.Remove(source);
        }
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        _ready = false;
        foreach (var voice in _voices.Values)
            Silence(voice);
        _voices.Clear();
        foreach (var sound in _clips.Values)
        {
            if (sound is { } loaded)
                Raylib.UnloadSound(loaded);
        }
        _clips.Clear();
        DevicePacing.Detach();
        Raylib.CloseAudioDevice();
    }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready)
            DevicePacing.Attach();
        return ready;
    }

    private bool Opened()
    {
#pragma warning disable RS0030 // opened beside the window before the first frame; done long before it is asked
        bool ready = _opening.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (!ready)
            Log.Info("There is no audio device: sounds keep their timing but are not heard.");
        return ready;
    }

    private Voice Follow(SoundSource source, Voice voice)
    {
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            Silence(voice);
            voice = new Voice { Clip = source.Clip, Sound = AliasOf(source.Clip!), Volume = -1f };
        }
        voice.SeenInFrame = _frame;
        if (voice.Sound is not { } sound)
            return voice;
        float volume = Math.Clamp(source.Volume, 0f, 1f);
        if (volume != voice.Volume)
        {
            Raylib.SetSoundVolume(sound, volume);
            voice.Volume = volume;
        }
        if (source.IsPlaying && source.Starts != voice.Starts)
        {
            Raylib.PlaySound(sound);
            voice.Starts = source.Starts;
            Plays++;
        }
        else if (!source.IsPlaying && Raylib.IsSoundPlaying(sound))
        {
            Raylib.StopSound(sound);
        }
        return voice;
    }

    // Every source gets its own alias of the clip's samples, so several can play one clip at once.
    private Sound? AliasOf(SoundClip clip)
    {
        if (!_clips.TryGetValue(clip, out var loaded))
            _clips[clip] = loaded = Load(clip);
        return loaded is { } sound ? Raylib.LoadSoundAlias(sound) : null;
    }

    private static Sound? Load(SoundClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(clip.Format == SoundFormat.Wav ? ".wav" : ".ogg", clip.File);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"The sound '{clip.Name}' cannot be decoded, so it stays silent. Rebuild its content from a valid WAV or Ogg Vorbis file.");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static void Silence(Voice voice)
    {
        if (voice.Sound is not { } sound)
            return;
        Raylib.StopSound(sound);
        Raylib.UnloadSoundAlias(sound);
    }

    private struct Voice
    {
        public SoundClip? Clip;
        public Sound? Sound;
        public int Starts;
        public float Volume;
        public int SeenInFrame;
    }
}
