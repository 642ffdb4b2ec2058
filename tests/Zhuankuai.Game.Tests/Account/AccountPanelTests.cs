/*
 * Drives the account panels as a player would and checks what they show and what they send. Each
 * test creates an AccountScene, which brings the host, the screens, the panels and a local server
 * that records requests and gives the test's answer. Clicks and keys go through the scene and
 * host, while some form fields are filled in directly. After submitting, the tests call Answered
 * before they read the resulting message. The scene is disposed at the end of each test.
 */
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;
using static Zhuankuai.Game.Tests.Account.ServiceServer;

namespace Zhuankuai.Game.Tests.Account;

public sealed class AccountPanelTests
{
    /// <summary>
    /// Finds a child by its path and throws with the panel and path if it is missing, so a changed
    /// layout fails with a clear message instead of a null reference.
    /// </summary>
    private static SceneObject Child(UIPanel panel, string path) =>
        panel.SceneObject.Find(path) ?? throw new InvalidOperationException(panel.Name + " has no " + path);

    /// <summary>
    /// The click gives the field the focus that typing needs, and the step lets the host process
    /// the typed text before the caller goes on.
    /// </summary>
    private static void TypeInto(AccountScene s, InputField field, string text)
    {
        s.Scene.Click(field.SceneObject);
        s.Host.Type(text);
        s.Host.Step();
    }

    [Fact]
    public void Start_screen_user_button_leads_through_login_and_shows_the_account()
    {
        // The server answers "2" to whatever is sent, which the login turns into its success
        // message.
        using var s = new AccountScene(answer: _ => Reply.Text("\"2\""));
        var start = s.Scene.View<ZhuanKuaiStart>(ViewType.v_Start);
        s.Scene.Click(start, "BG/top/userinfo");
        var info = s.Panels.userInfo!;
        Assert.True(info.IsShowing);
        Assert.Equal(string.Empty, info.userEmail!.text);

        s.Scene.Click(Child(info, "login"));
        var login = s.Panels.login!;
        Assert.True(login.IsShowing);
        TypeInto(s, login.zhanghao!, "player@example.com");
        TypeInto(s, login.mima!, "secret1");
        // The seven characters of the password must appear as seven stars, while the field's real
        // text is what gets sent.
        Assert.Equal("*******", login.mima!.DisplayText);
        s.Scene.Click(Child(login, "panel/btnLogin"));
        s.Answered();
        Assert.Equal("登录成功", s.Message);
        Assert.False(login.IsShowing);
        Assert.Equal("player@example.com", info.userEmail.text);
        Assert.False(Child(info, "login").ActiveSelf);
        // Account and password travel in one value, joined by a semicolon, and the login may send
        // only one request.
        Assert.Equal("player@example.com;secret1", Query(Assert.Single(s.Server.Requests))["value"]);

        // The success message is confirmed first, since it is open on top of the account panel
        // whose close button is clicked next.
        s.Scene.Click(Child(s.Panels.messagebox!, "panel/ok"));
        Assert.False(s.Panels.messagebox!.IsShowing);
        s.Scene.Click(Child(info, "close"));
        Assert.False(info.IsShowing);
        Assert.False(s.Panels.AnyShowing);
        // The hidden login form keeps no password.
        Assert.Equal(string.Empty, login.mima.text);
    }

    [Fact]
    public void Back_key_closes_the_top_panel_first_then_the_ones_beneath()
    {
        using var s = new AccountScene();
        s.Panels.ShowUser();
        s.Panels.ShowLogin();
        s.Client.ShowRegist();
        s.Client.ShowXieYi();
        // Ticked by hand, so that the check after the loop can tell whether leaving the agreement
        // unticks it.
        s.Panels.regist!.TogYonghuxieyi!.isOn = true;
        // The reverse of the order in which the panels were opened.
        var expected = new UIPanel[] { s.Panels.xieyi!, s.Panels.regist, s.Panels.login!, s.Panels.userInfo! };
        foreach (var panel in expected)
        {
            // Checking before the key is pressed proves that the previous press closed one panel
            // only and left this one open.
            Assert.True(panel.IsShowing);
            s.Host.PressKey(Key.Escape);
            s.Host.Step();
            Assert.False(panel.IsShowing, panel.Name + " stayed open");
        }
        // Leaving the agreement by the back key declines it.
        Assert.False(s.Panels.regist.TogYonghuxieyi.isOn);
        // With no panel open the key reaches the screens again: the start screen stays as it is.
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Contains("v_Start", s.Scene.Showing());
    }

    [Fact]
    public void Agreement_is_accepted_only_when_read_to_the_end()
    {
        using var s = new AccountScene();
        s.Client.ShowRegist();
        var regist = s.Panels.regist!;
        s.Scene.Click(Child(regist, "panel/btnXieyi"));
        var xieyi = s.Panels.xieyi!;
        Assert.True(xieyi.IsShowing);
        // The bar starts at 1 at the top of the text and falls towards 0 at the end.
        Assert.Equal(1f, xieyi.sb!.value);

        xieyi.sb.value = 0.03f;
        s.Scene.Click(Child(xieyi, "panel/btnAccept"));
        Assert.Equal("请读完协议", s.Message);
        Assert.True(xieyi.IsShowing);
        Assert.False(regist.TogYonghuxieyi!.isOn);
        s.Panels.messagebox!.OnClick_OK();

        // 0.02 counts as read to the end while 0.03 above did not, so the limit lies between them
        // or at 0.02.
        xieyi.sb.value = 0.02f;
        s.Scene.Click(Child(xieyi, "panel/btnAccept"));
        Assert.False(xieyi.IsShowing);
        Assert.True(regist.TogYonghuxieyi.isOn);

        // The agreement has just been accepted, so the rejection has a tick to remove.
        s.Client.ShowXieYi();
        s.Scene.Click(Child(xieyi, "panel/btnReject"));
        Assert.False(xieyi.IsShowing);
        Assert.False(regist.TogYonghuxieyi.isOn);
    }

    [Fact]
    public void Scrolling_the_agreement_text_moves_its_scroll_bar_to_the_end()
    {
        using var s = new AccountScene();
        s.Client.ShowXieYi();
        // Gives the newly shown panel two frames to lay itself out before it is scrolled.
        s.Host.Step(2);
        var xieyi = s.Panels.xieyi!;
        var scroll = xieyi.SceneObject.Find("panel/ScrollRect")!.GetComponent<ScrollRect>()!;
        // Position 0 is the bottom of the text; two more frames let the scroll bar follow, and its
        // value must be low enough to accept.
        scroll.verticalNormalizedPosition = 0f;
        s.Host.Step(2);
        Assert.True(xieyi.sb!.value <= UIXieyi.ReadToEnd, "scroll bar at " + xieyi.sb.value);
    }

    [Fact]
    public void Registration_without_the_agreement_sends_nothing()
    {
        using var s = new AccountScene(answer: _ => Reply.Text("\"2\""));
        s.Client.ShowRegist();
        var regist = s.Panels.regist!;
        // All fields are filled in, so the missing agreement is the only thing left to stop the
        // form.
        regist.zhanghao!.text = "player@example.com";
        regist.mima!.text = "secret1";
        regist.querenmima!.text = "secret1";
        regist.xingming!.text = "张三";
        regist.shengfengzheng!.text = "110101199001011234";
        regist.inputphone!.text = "13812345678";
        s.Scene.Click(Child(regist, "panel/btnSubmit"));
        Assert.Equal("请阅读用户协议", s.Message);
        // Waits a moment in real time, because a request sent by mistake would need time to reach
        // the server before the list is checked.
        RealTime.StepFor(s.Host, 0.3);
        Assert.Empty(s.Server.Requests);

        s.Panels.messagebox!.OnClick_OK();
        regist.TogYonghuxieyi!.isOn = true;
        s.Scene.Click(Child(regist, "panel/btnSubmit"));
        s.Answered();
        Assert.Equal("注册成功，请到邮箱查看邮件完成激活", s.Message);
        Assert.False(regist.IsShowing);
        // The repeated password is not sent, and the last two fields follow each other with no
        // semicolon between them.
        Assert.Equal("player@example.com;secret1;张三;11010119900101123413812345678", Query(Assert.Single(s.Server.Requests))["value"]);
    }

    [Fact]
    public void Lost_password_form_closes_and_sends_its_account()
    {
        using var s = new AccountScene(answer: _ => Reply.Text("\"2\""));
        s.Panels.ShowLogin();
        s.Scene.Click(Child(s.Panels.login!, "panel/btnLost"));
        var lost = s.Panels.lostpass!;
        Assert.True(lost.IsShowing);
        lost.inputEmail!.text = "player@example.com";
        s.Scene.Click(Child(lost, "panel/btnSend"));
        // The form closes on the click itself, before the server's answer has been awaited.
        Assert.False(lost.IsShowing);
        s.Answered();
        Assert.Equal("新密码已经发送至您的邮箱", s.Message);
        var form = Query(Assert.Single(s.Server.Requests));
        Assert.Equal("SedEmail", form["id"]);

        s.Panels.messagebox!.OnClick_OK();
        s.Client.ShowLostPsd();
        s.Scene.Click(Child(lost, "panel/btnCancel"));
        Assert.False(lost.IsShowing);
    }

    [Fact]
    public void Open_panels_take_the_pointer_from_the_screen_beneath()
    {
        using var s = new AccountScene();
        var start = s.Scene.View<ZhuanKuaiStart>(ViewType.v_Start);
        // Once the start panels have slid in, the shop button lies under the panel's scrim.
        s.Host.StepSeconds(2f);
        s.Panels.ShowUser();
        // Clicks where the shop button lies while the account panel covers it; the next three
        // frames give the shop time to appear if the click got through.
        s.Scene.Click(start, "BG/bot/bottom/Shop");
        s.Host.Step(3);
        Assert.DoesNotContain("v_Shop", s.Scene.Showing());
    }

    [Fact]
    public void Every_account_panel_shows_with_its_buttons_bound_and_its_texts_localised()
    {
        using var s = new AccountScene();
        UIPanel[] panels = [s.Panels.userInfo!, s.Panels.login!, s.Panels.regist!, s.Panels.xieyi!, s.Panels.lostpass!, s.Panels.messagebox!, s.Panels.loading!];
        foreach (var panel in panels)
        {
            // Panels are not hidden again, so each one is shown on top of those before it.
            panel.Show();
            s.Host.Step(2);
            foreach (var local in panel.GetComponentsInChildren<Zhuankuai.Game.Localisation.LocalText>())
            {
                var label = local.SceneObject.GetComponent<Text>()!;
                Assert.False(string.IsNullOrEmpty(label.text), local.Name + " has no text");
                // A label equal to its key would mean that the key had no translation.
                Assert.NotEqual(local.key, label.text);
            }
        }
        // Buttons are not examined one by one; a binding problem shows up here if it logged a
        // warning or worse, and the messages become the failure text.
        var problems = s.Host.Log.Lines.Where(l => l.Level >= Zhuankuai.Engine.Platform.LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
