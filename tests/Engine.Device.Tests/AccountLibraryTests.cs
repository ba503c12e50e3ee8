/*
 * Drives the account library through the Java bridge, by class name, and checks which calls its
 * lifecycle allows and where its answers go. Calls are taken only between Init and Destory; one
 * outside that span throws a JavaException naming it. An answer arrives as a call to a named
 * method on the scene object given at Init, so the test must step the host's clock to hear it.
 */
namespace Engine.Device.Tests;

public sealed class AccountLibraryTests
{
    [Fact]
    public void The_library_refuses_calls_before_Init_and_after_Destory_naming_the_call()
    {
        using var host = new DeviceHost();
        var library = new JavaObject("com.game.velmoorkit.LibMain");
        Assert.Contains("LibMain.Login before Init", Assert.Throws<JavaException>(() => library.Call("Login")).Message);
        Assert.Contains("Init argument 1 must be an android.app.Activity", Assert.Throws<JavaException>(() => library.Call("Init", "not an activity", "AndroidDelegate")).Message);

        library.Call("Init", AndroidPlayer.CurrentActivity(), "AndroidDelegate");
        library.Call("Destory");
        Assert.Contains("LibMain.NameVerify after Destory", Assert.Throws<JavaException>(() => library.Call("NameVerify")).Message);
        Assert.Throws<JavaException>(() => _ = new JavaObject("com.game.velmoorkit.LibMain", "extra"));
    }

    [Fact]
    public void An_answer_goes_to_the_object_named_at_Init_after_the_answer_delay()
    {
        using var host = new DeviceHost(new DeviceSettings { AutoAccept = true, AnswerSeconds = 1 });
        var receiver = new Engine.Core.SceneObject("Accounts").AddComponent<Receiver>();
        var library = new JavaObject("com.game.velmoorkit.LibMain");
        library.Call("Init", AndroidPlayer.CurrentActivity(), "Accounts");
        library.Call("LoginByRole", "role-1");
        Assert.Equal("角色登录", Assert.Single(host.Device.Panels).Title);
        // Two waits of 1 s follow each other: auto-accept closes the panel first, and only then
        // does the answer's own delay run. After about 1.05 s the panel is gone with nothing
        // heard; after about 2.1 s the uid is there.
        host.Seconds(1.05);
        Assert.Empty(host.Device.Panels);
        Assert.Empty(receiver.Heard);
        host.Seconds(1.05);
        Assert.Matches("^LoginSuccess [0-9]{8}$", Assert.Single(receiver.Heard));
    }

    private sealed class Receiver : Engine.Core.Behaviour
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Found by its name at run time, so renaming it would lose the answer.
        /// </summary>
        public void LoginSuccess(string uid) => Heard.Add("LoginSuccess " + uid);
    }
}
