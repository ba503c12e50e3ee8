using Engine.Core;
using Engine.Device;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The game's door to the channel SDK: login, logout, payment and player-data reports. The first
/// call initialises the SDK; the SDK answers through <see cref="CVMainActivityListener"/>, whose
/// notices end in <see cref="LoginAction"/>, <see cref="LogoutAction"/> and log lines.
/// </summary>
public sealed class CorvashHelper : Behaviour
{
    private const string SdkClass = "com.corvash.sys.CVMainActivity";

    private static CVMainActivityListener? _listener;
    private static JavaObject? _mainActivity;
    private static bool _isInit;

    public static int ServerId;
    public static string ServerName = "";
    public static string GameName = "";
    public static string RoleId = "";
    public static string RoleName = "";

    public static Action? LogoutAction;
    public static Action<string>? LoginAction;

    /// <summary>
    /// Every result the SDK reports (code and message), after its log line: without it a game never
    /// learns whether a payment went through or a channel login failed.
    /// </summary>
    public static Action<int, string>? ResultAction;

    // The game's callbacks go with its module; the SDK's own listener stays, it is the library's.
    static CorvashHelper() => CodeRuntime.ModuleUnloading += _ => (LogoutAction, LoginAction, ResultAction) = (null, null, null);

    public static void Init()
    {
        if (_isInit)
            return;
        _isInit = true;
        _listener = new CVMainActivityListener();
        _mainActivity = new JavaObject(SdkClass);
        bool ok = _mainActivity.Call<bool>("InitCV", GetActivity(), _listener);
        EngineLog.Error(ok ? "vantor initCV success" : "vantor initCV error");
    }

    public static void Login()
    {
        Init();
        _mainActivity!.Call("Login", _listener);
    }

    public static void LogOut()
    {
        Init();
        _mainActivity!.Call("LoginOut", _listener);
    }

    public static void Pay(int cnt, string price, string orderId, string productId, string productName, string productDesc, int roleLv, string vipLv)
    {
        Init();
        _mainActivity!.Call("SdkPay", _listener, cnt, orderId, price, productId, productName, productDesc, RoleId, roleLv, RoleName, ServerId, ServerName, vipLv);
    }

    public static void SendExtraData(SendExtraDataType tp, int moneyCnt, string roleLv, int vipLv)
    {
        Init();
        _mainActivity!.Call("SendExtraData", _listener, (int)tp, ServerId, ServerName, RoleId, RoleName, roleLv, vipLv, GameName, moneyCnt);
    }

    public static JavaObject? GetActivity()
    {
        try
        {
            return AndroidPlayer.CurrentActivity();
        }
        catch (JavaException)
        {
            EngineLog.Error("Failed to obtain Android Activity from Vantor Player class.");
            return null;
        }
    }

    /// <summary>A login: the uid and the user name are logged, the token is not; the token goes to <see cref="LoginAction"/>.</summary>
    public static void LoginNotify(string uid, string userId, string userName, string token)
    {
        EngineLog.Error("uid: " + uid + "\nuserName: " + userName);
        LoginAction?.Invoke(token);
    }

    /// <summary>One log line per SDK result, then <see cref="ResultAction"/>.</summary>
    public static void OverallCall(int code, string msg)
    {
        EngineLog.Error(ResultLine(code, msg));
        ResultAction?.Invoke(code, msg);
    }

    private static string ResultLine(int code, string msg) => code switch
    {
        1 => "Corvash 初始化成功",
        2 => "Corvash 初始化失败",
        4 => "Corvash 登录成功 " + msg,
        5 => "Corvash 登录失败",
        8 => "Corvash 退出成功",
        10 => "Corvash 支付成功 " + msg,
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Corvash OverallCall code{0} msg{1}", code, msg),
    };

    public static void LoginOut() => LogoutAction?.Invoke();

    /// <summary>A payment's record, for the game's own use.</summary>
    public sealed class PaySuccess
    {
        public string OrderId = "";
        public string RoleId = "";
        public string Price = "";
    }

    /// <summary>The kinds of player-data report.</summary>
    public enum SendExtraDataType
    {
        SelectServer = 1,
        CreateRole = 2,
        EnterGame = 3,
        LevelUp = 4,
        ExitGame = 5,
    }
}
