using Engine.Core;
using Engine.Device;

/// <summary>
/// The game's door to the maker's account library: login (normal, one-button, by role), the
/// selected role, and the real-name check. The library answers later by calling this object's
/// public methods by name (it is told the object's name at Init); each answer goes to the last
/// handler the game gave.
/// </summary>
public sealed class AndroidDelegate : Behaviour
{
    private const string LibraryClass = "com.game.velmoorkit.LibMain";
    private const string ObjectName = "AndroidDelegate";

    private static AndroidDelegate? _instance;
    // The host the instance lives in: a new host (each test has one) gets its own instance.
    private static Host? _instanceHost;

    private JavaObject? _mainActivity;
    private JavaObject? _libMainInstance;
    private Action<string>? _loginSuccHandler;
    private Action<string>? _loginFailHandler;
    private Action<VerifyResultType, string>? _nameVerifyHandler;

    // The instance, destroyed with the game's kept objects, holds the game's handlers: it goes
    // with the game's module, and the next use makes a fresh one.
    static AndroidDelegate() => CodeRuntime.ModuleUnloading += _ => (_instance, _instanceHost) = (null, null);

    /// <summary>The one instance, made, initialised and kept across scene changes on first use (and again after it was destroyed).</summary>
    public static AndroidDelegate Instance
    {
        get
        {
            if (_instance is not { Exists: true } || _instanceHost != Host.Current)
            {
                var obj = new SceneObject(ObjectName);
                var instance = obj.AddComponent<AndroidDelegate>();
                (_instance, _instanceHost) = (instance, Host.Current);
                instance.Init();
                obj.KeepAcrossSceneChanges();
                return instance;
            }
            return _instance;
        }
    }

    public void Login(Action<string>? loginSucc, Action<string>? loginFail) => StartLogin("Login", loginSucc, loginFail);

    public void LoginOneButton(Action<string>? loginSucc, Action<string>? loginFail) => StartLogin("LoginOneButton", loginSucc, loginFail);

    public void LoginByRole(string roleID, Action<string>? loginSucc, Action<string>? loginFail) => StartLogin("LoginByRole", loginSucc, loginFail, roleID);

    public void SelectRole(RoleInfo roleInfo) =>
        Library.Call("SelectRole", roleInfo.ServerID, roleInfo.RoleID, roleInfo.SdkUID, roleInfo.ChannelID);

    public void NameVerify(Action<VerifyResultType, string>? nameVerif)
    {
        _nameVerifyHandler = nameVerif;
        Library.Call("NameVerify");
    }

    public void LoginSuccess(string sdkUID) => _loginSuccHandler?.Invoke(sdkUID);

    public void LoginFailed(string reason) => _loginFailHandler?.Invoke(reason);

    public void NVLoginSuccess() => _nameVerifyHandler?.Invoke(VerifyResultType.LoginSuccess, "");

    public void NVUserSuccess() => _nameVerifyHandler?.Invoke(VerifyResultType.UserSuccess, "");

    public void NVGameSuccess(string info) => _nameVerifyHandler?.Invoke(VerifyResultType.GameSuccess, info);

    public void NVFail() => _nameVerifyHandler?.Invoke(VerifyResultType.Fail, "");

    protected override void OnDestroyed() => _libMainInstance?.Call("Destory");

    private JavaObject Library => _libMainInstance ?? throw new InvalidOperationException("AndroidDelegate was not initialised; use AndroidDelegate.Instance.");

    private void Init()
    {
        _mainActivity = AndroidPlayer.CurrentActivity();
        _libMainInstance = new JavaObject(LibraryClass);
        _libMainInstance.Call("Init", _mainActivity, ObjectName);
    }

    private void StartLogin(string method, Action<string>? loginSucc, Action<string>? loginFail, params object?[] args)
    {
        _loginSuccHandler = loginSucc;
        _loginFailHandler = loginFail;
        Library.Call(method, args);
    }
}
