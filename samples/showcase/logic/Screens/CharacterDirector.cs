using System.Globalization;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>
/// Plays the character screen's animations: one looping move on layer 0, a wave on layer 1 over
/// it, a jump that goes back to the move it interrupted; shows what plays and sounds the wave and
/// each landing.
/// </summary>
public sealed class CharacterDirector : Behaviour
{
    private const int WaveLayer = 1;
    private const float LandingTime = 0.65f;

    public SkeletonPortrait? portrait;
    public UiLabel? status;
    public SoundSource? chime;
    public SoundSource? step;

    private string _move = "idle";
    private AnimationPlayData? _jump;
    private bool _landed;
    private double _nextStatus;

    public void Loop(string move)
    {
        _move = move;
        _jump = null;
        portrait?.Play(move);
    }

    public void Wave()
    {
        portrait?.Play("wave", layer: WaveLayer, stopOthersOnLayer: true);
        if (ButtonsScreen.SoundOn)
            chime?.Play();
    }

    public void Jump()
    {
        if (portrait is null || _jump is { Status: AnimationPlayStatus.Playing })
            return;
        _jump = portrait.Play("jump", blend: AnimationBlend.None);
        _landed = false;
    }

    protected override void OnUpdate()
    {
        if (portrait is null)
            return;
        if (_jump is not null)
        {
            if (!_landed && _jump.Time >= LandingTime)
            {
                _landed = true;
                if (ButtonsScreen.SoundOn)
                    step?.Play();
            }
            if (_jump.Status == AnimationPlayStatus.Ended)
                Loop(_move);
        }
        // A few times a second is enough for people to read, and spares a new text every frame.
        if (status is not null && GameTime.RealTimeSinceStartup >= _nextStatus)
        {
            _nextStatus = GameTime.RealTimeSinceStartup + 0.25;
            status.Text = Describe(portrait.Playing);
        }
    }

    private static string Describe(IReadOnlyList<AnimationPlayData> playing)
    {
        if (playing.Count == 0)
            return "";
        var parts = new string[playing.Count];
        for (int i = 0; i < playing.Count; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{Named(playing[i].AnimationName)} {playing[i].Time:0.0} 秒");
        return "正在播放 playing：" + string.Join(" + ", parts);
    }

    private static string Named(string animation) => animation switch
    {
        "idle" => "待机 idle",
        "walk" => "行走 walk",
        "wave" => "挥手 wave",
        "jump" => "跳跃 jump",
        _ => animation,
    };
}
