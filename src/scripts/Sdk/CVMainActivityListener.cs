using Engine.Core;
using Engine.Device;

/// <summary>
/// The channel SDK's listener. The SDK calls it on a thread of its own; every notice is handed to
/// the main thread before it reaches <see cref="CorvashHelper"/>, so the game's callbacks may touch
/// the scene.
/// </summary>
public sealed class CVMainActivityListener : JavaProxy
{
    private readonly MainThreadDispatcher _mainThread = Host.Current.Dispatcher;

    public CVMainActivityListener() : base("com.corvash.sys.CVMainActivityListener") { }

    public void LoginNotify(string uid, string userId, string userName, string token) =>
        _mainThread.Post(() => CorvashHelper.LoginNotify(uid, userId, userName, token));

    public void OverallCall(int code, string msg) => _mainThread.Post(() => CorvashHelper.OverallCall(code, msg));

    public void LoginOut() => _mainThread.Post(CorvashHelper.LoginOut);
}
