using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Tweening;
using MyTween;
using EngineLog = Engine.Core.Log;

namespace TestGame;

/// <summary>
/// A game object that leaves a callback of its own with every service of the engine and the
/// script library a game may use, and never takes one back: what a swap must make them drop.
/// </summary>
public sealed class ServiceUser : Behaviour
{
    public int udpPort;
    public int tcpPort;

    private float _value;
    private int _calls;

    private sealed class GameSystem : EngineSystem;

    protected override void OnStart()
    {
        TweenEx.DoLocalMove(Node, new Vector3(100, 0, 0), 1000f, false).OnComplete(() => _calls++);
        Motions.Between(0, 1, v => _value = v, 1000f).WhenDone(() => _calls++);
        SceneObject.AddComponent<TaskHelper>();
        TaskHelper.NewRoundTask(1000, _ => _calls++);
        // Past the list's first storage, which then goes back to the pool with the tasks in it.
        for (int i = 0; i < 40; i++)
            TaskHelper.NewTask(1e9f, () => _calls++);
        TaskHelper.escapeAction = () => _calls++;
        TaskHelper.DragDelta += _ => _calls++;

        var udp = UDPNet.NewInstance("127.0.0.1", udpPort, new SceneObject("udp").Node, () => _calls++);
        udp.RegisterFunc(5, _ => _calls++);
        udp.OnDisconnected(() => _calls++);
        var tcp = TcpNet.NewInstance("127.0.0.1", tcpPort, new SceneObject("tcp").Node, () => _calls++);
        tcp.RegistFunc(5, _ => _calls++);

        SceneObject.Host.FrameEnded += OnFrameEnded;
        SceneObject.Host.BehaviourFailed += (_, _) => _calls++;
        Scenes.Loaded += (_, _) => _calls++;
        Scenes.Unloaded += _ => _calls++;
        SceneObject.Host.AddSystem(new GameSystem());

        CorvashHelper.LoginAction = _ => _calls++;
        CorvashHelper.LogoutAction = () => _calls++;
        ExampleRewardAd.OnRewardComplete = () => _calls++;
        AndroidDelegate.Instance.Login(_ => _calls++, _ => _calls++);
        StartRoutine(Forever());
        // An advert that is still loading holds the game's listener in a timer of the phone's.
        AdSdk.Initialize(new AdSdkConfig { AppId = "5398210" });
        AdSdk.Start((started, _) =>
        {
            if (started)
                AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "961204440" }, new AdListener(), callbackOnMainThread: true);
            EngineLog.Info("The service user has left its callbacks.");
        });
    }

    private void OnFrameEnded() => _value += 0;

    // Work posted while the game ends must not run: its module has gone by the next frame.
    protected override void OnDestroyed() => SceneObject.Host.Dispatcher.Post(() => EngineLog.Info("Work the service user posted ran after the game ended."));

    private sealed class AdListener : IRewardedVideoLoadListener
    {
        public void OnError(int code, string message) { }

        public void OnLoaded(RewardedVideo ad) { }

        public void OnCached(RewardedVideo ad) { }
    }

    private System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return new WaitUntil(() => _calls < 0);
    }
}
