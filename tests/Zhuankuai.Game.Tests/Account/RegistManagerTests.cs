/*
 * Checks the account client's rules in Chinese: which input it refuses, the exact request it
 * sends, and what each answer code does to the message, the panels and the stored account. Each
 * test builds an AccountScene, calls the client, and then either waits with Answered or, where
 * nothing may be sent, steps the host a while and finds the server's request list empty. Loading
 * panel, messages and refusals appear during the call itself, so they are read without stepping;
 * effects of an answer are read after the wait.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Account;
using static Zhuankuai.Game.Tests.Account.ServiceServer;

namespace Zhuankuai.Game.Tests.Account;

public sealed class RegistManagerTests
{
    private const string Account = "player@example.com";
    private const string Password = "secret1";
    /// <summary>
    /// Together with the constants above and the phone below, a valid set: each refused
    /// registration row spoils one field, so its message can be traced to that field.
    /// </summary>
    private const string Id = "110101199001011234";
    private const string Phone = "13812345678";

    /// <summary>
    /// A null refusal means the form is sent. Password length is inclusive at the top: 15
    /// characters pass, 16 and 5 do not. Name and identity number may be empty but are checked when
    /// filled in. The refused phone number has as many digits as the accepted one, so its digits
    /// matter, not just its length.
    /// </summary>
    [Theory]
    [InlineData(Account, Password, Password, "张三", Id, Phone, null)]
    [InlineData(Account, Password, "secret2", "张三", Id, Phone, "两次输入密码不一致")]
    [InlineData(Account, "12345", "12345", "张三", Id, Phone, "密码长度要求：6到15个字符之间")]
    [InlineData(Account, "123456789012345", "123456789012345", "张三", Id, Phone, null)]
    [InlineData(Account, "1234567890123456", "1234567890123456", "张三", Id, Phone, "密码长度要求：6到15个字符之间")]
    [InlineData("player.example.com", Password, Password, "张三", Id, Phone, "邮件格式不正确")]
    [InlineData("player@example.com;x", Password, Password, "张三", Id, Phone, "邮件格式不正确")]
    [InlineData(Account, "secret,1", "secret,1", "张三", Id, Phone, "密码不能包含,;*等特殊字符")]
    [InlineData(Account, "secret;1", "secret;1", "张三", Id, Phone, "密码不能包含,;*等特殊字符")]
    [InlineData(Account, Password, Password, "Zhang", Id, Phone, "请输入汉字")]
    [InlineData(Account, Password, Password, "", Id, Phone, null)]
    [InlineData(Account, Password, Password, "张三", Id, "15812345678", "请输入正确的手机号码")]
    [InlineData(Account, Password, Password, "张三", "1101;01", Phone, "身份证号码格式不正确")]
    [InlineData(Account, Password, Password, "张三", "", Phone, null)]
    public void Registration_checks_its_fields_in_order_before_anything_is_sent(string account, string psd, string psd2, string name,
        string idCard, string phone, string? refusal)
    {
        using var s = new AccountScene(answer: _ => Reply.Text("\"2\""));
        s.Client.SubmitRegist(account, psd, psd2, name, idCard, phone);
        if (refusal != null)
        {
            Assert.Equal(refusal, s.Message);
            Assert.False(s.Panels.loading!.IsShowing);
            // Gives a request sent by mistake time to reach the server; checking at once could
            // pass too early.
            RealTime.StepFor(s.Host, 0.3);
            Assert.Empty(s.Server.Requests);
            return;
        }
        Assert.True(s.Panels.loading!.IsShowing);
        Assert.Equal("加载中", s.Panels.loading.txtMsg!.text);
        s.Answered();
        var sent = Assert.Single(s.Server.Requests);
        var form = Query(sent);
        Assert.Equal("Regist", form["id"]);
        // Semicolons separate the first fields, but identity number and phone are joined with
        // nothing between them: "110101199001011234" and "13812345678" become one run of 29
        // digits. With an empty identity number the last field is the phone alone. A semicolon
        // inside a field would shift the ones after it, and the refusals above keep it out.
        Assert.Equal(account + ";" + psd + ";" + name + ";" + idCard + phone, form["value"]);
        Assert.Equal("注册成功，请到邮箱查看邮件完成激活", s.Message);
    }

    /// <summary>
    /// A malformed address is reported here as a bad account, whereas registration and lost
    /// password call it a bad e-mail.
    /// </summary>
    [Theory]
    [InlineData("player", Password, "账号格式不正确")]
    [InlineData("player@", Password, "账号格式不正确")]
    [InlineData(Account, "pass,word", "密码不能包含,;*等特殊字符")]
    [InlineData(Account, "pass;word", "密码不能包含,;*等特殊字符")]
    public void Login_refuses_a_bad_account_or_password_without_sending(string account, string psd, string message)
    {
        using var s = new AccountScene();
        s.Client.Login(account, psd);
        Assert.Equal(message, s.Message);
        // A refused login must not leave its account behind as the current one.
        Assert.Equal(string.Empty, s.Client.userAccount);
        RealTime.StepFor(s.Host, 0.3);
        Assert.Empty(s.Server.Requests);
    }

    [Fact]
    public void Lost_password_needs_an_email_address()
    {
        using var s = new AccountScene();
        s.Client.SendEmail("nobody");
        Assert.Equal("邮件格式不正确", s.Message);
        RealTime.StepFor(s.Host, 0.3);
        Assert.Empty(s.Server.Requests);
    }

    [Fact]
    public void Each_request_is_the_services_get_with_id_and_value_in_the_query_and_no_secret_reaches_the_log()
    {
        using var s = new AccountScene(answer: StrictAccountService((id, value) => "\"2\""));
        s.Panels.ShowLogin();
        // The password mixes a non-ASCII letter, a space and the query's own characters & = + %,
        // yet has none of the characters the client refuses, so encoding is what gets tested.
        s.Client.Login(Account, "pä&=+% s");
        // Set during the call, before any answer arrives.
        Assert.Equal(RegistManager.FuncType.login, RegistManager.currenttype);
        s.Answered();
        // The strict service answered "2", so the request was in its form.
        Assert.Equal("登录成功", s.Message);
        var sent = Assert.Single(s.Server.Requests);
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/api/UserLogin", sent.Path);
        var query = Query(sent);
        Assert.Equal("login", query["id"]);
        // Query gives the decoded value, so this shows that the password survives the round trip
        // unchanged.
        Assert.Equal(Account + ";pä&=+% s", query["value"]);
        // Percent-encoded as UTF-8, so no character of the value is read as part of the query's own syntax.
        Assert.Contains("%3Bp%C3%A4%26%3D%2B%25%20s", sent.RawUrl, StringComparison.Ordinal);

        s.Client.SendEmail(Account);
        s.Answered();
        Assert.Equal(Account, Query(s.Server.Requests[^1])["value"]);
        // This spelling is what goes over the wire, so renaming the enum member or the id would
        // change the request.
        Assert.Equal("SedEmail", Query(s.Server.Requests[^1])["id"]);

        // The encoded password would appear as p%C3%A4, which the first condition misses; the
        // other two catch any logged query string.
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.Message.Contains("pä", StringComparison.Ordinal) || l.Message.Contains("value=", StringComparison.Ordinal)
            || l.Message.Contains("?id", StringComparison.Ordinal));
        Assert.Contains(s.Host.Log.Lines, l => l.Message == "Account request login sent to /api/UserLogin");
    }

    /// <summary>
    /// The quotes belong to the answer: a bare 2 fails, while white space around the quoted code is
    /// ignored. Only "2" hides the login panel and keeps the account.
    /// </summary>
    [Theory]
    [InlineData("\"0\"", "账号密码不正确", false, false)]
    [InlineData("\"1\"", "账号未激活，请到邮箱进行激活", false, false)]
    [InlineData("\"2\"", "登录成功", true, true)]
    [InlineData(" \"2\"\n", "登录成功", true, true)]
    [InlineData("\"null\"", "请求失败", false, false)]
    [InlineData("2", "请求失败", false, false)]
    [InlineData("", "请求失败", false, false)]
    [InlineData("\"7\"", "请求失败", false, false)]
    public void Login_answer_decides_the_message_the_panel_and_the_account(string body, string? message, bool panelHidden, bool kept)
    {
        using var s = new AccountScene(answer: _ => Reply.Text(body));
        // The panel has to be open first, or its closing on success could not be seen.
        s.Panels.ShowLogin();
        s.Client.Login(Account, Password);
        // The account is stored as soon as the request starts and is emptied again if the answer
        // is not a success, as the last assertion checks.
        Assert.Equal(Account, s.Client.userAccount);
        s.Answered();
        Assert.Equal(message, s.Message);
        Assert.Equal(panelHidden, !s.Panels.login!.IsShowing);
        Assert.Equal(kept ? Account : string.Empty, s.Client.userAccount);
    }

    /// <summary>
    /// The same code means different things per request: "0" is a failed identity check for Regist
    /// but an unknown account for SedEmail.
    /// </summary>
    [Theory]
    [InlineData("Regist", "\"0\"", "实名认证失败，请填写正确信息")]
    [InlineData("Regist", "\"1\"", "该账户已注册，请勿重复注册")]
    [InlineData("Regist", "\"2\"", "注册成功，请到邮箱查看邮件完成激活")]
    [InlineData("Regist", "\"null\"", "请求失败")]
    [InlineData("SedEmail", "\"0\"", "账号不存在")]
    [InlineData("SedEmail", "\"1\"", "账号未激活，请到邮箱进行激活")]
    [InlineData("SedEmail", "\"2\"", "新密码已经发送至您的邮箱")]
    [InlineData("SedEmail", "\"5\"", "请求失败")]
    [InlineData("Regist", "\"\"", "请求失败")]
    public void Registration_and_lost_password_answers_become_messages(string kind, string body, string? message)
    {
        using var s = new AccountScene(answer: _ => Reply.Text(body));
        // Opened for both kinds, so the last assertion can show that a lost-password "2" leaves
        // the registration panel open.
        s.Client.ShowRegist();
        if (kind == "Regist") s.Client.SubmitRegist(Account, Password, Password, "张三", Id, Phone);
        else s.Client.SendEmail(Account);
        s.Answered();
        Assert.Equal(message, s.Message);
        Assert.Equal(kind == "Regist" && body == "\"2\"", !s.Panels.regist!.IsShowing);
    }

    [Fact]
    public void A_failed_transfer_reports_a_time_out_and_logs_the_error()
    {
        using var s = new AccountScene(answer: _ => Reply.Text("broken", 500));
        s.Client.Login(Account, Password);
        s.Answered();
        // The server did answer, but a status of 500 counts as a failed transfer and gets the
        // time-out text, not the one for an unknown code.
        Assert.Equal("请求超时", s.Message);
        Assert.Equal(string.Empty, s.Client.userAccount);
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_answer_is_read_as_the_request_it_belongs_to()
    {
        // A login and a lost-password request under way together: the login's "2" is a login success.
        using var s = new AccountScene(answer: r => Reply.Text(Query(r)["id"] == "login" ? "\"2\"" : "\"0\""));
        s.Panels.ShowLogin();
        s.Client.Login(Account, Password);
        s.Client.SendEmail(Account);
        // The static field now names the later request. An answer interpreted through it would
        // treat the login's "2" as a lost-password success and leave the login panel open.
        Assert.Equal(RegistManager.FuncType.SedEmail, RegistManager.currenttype);
        Assert.True(RealTime.StepUntil(s.Host, () => s.Server.Requests.Count == 2 && !s.Panels.loading!.IsShowing));
        // The loading panel may close while one answer is still to be handled; the extra steps let
        // both take effect before the checks.
        RealTime.StepFor(s.Host, 0.3);
        Assert.False(s.Panels.login!.IsShowing);
        // The lost-password "0" must not clear the account that the login stored.
        Assert.Equal(Account, s.Client.userAccount);
        // The log gives the answer's length and shape, not its content: quote, digit, quote makes
        // 3 characters.
        Assert.Contains(s.Host.Log.Lines, l => l.Message == "Account reply to login: 3 characters, a quoted code.");
        Assert.Contains(s.Host.Log.Lines, l => l.Message == "Account reply to SedEmail: 3 characters, a quoted code.");
    }

    [Fact]
    public void Without_a_service_address_nothing_is_sent_and_the_log_says_so_once()
    {
        // No settings are written, so the client's host stays empty. The local server still runs,
        // which lets the test check that nothing reached it.
        using var s = new AccountScene(withService: false);
        Assert.Equal(string.Empty, s.Client.host);
        s.Client.Login(Account, Password);
        // The failure is reported within the call, so there is no answer to wait for.
        Assert.Equal("请求失败", s.Message);
        Assert.False(s.Panels.loading!.IsShowing);
        Assert.Equal(string.Empty, s.Client.userAccount);
        // A second attempt, so that Assert.Single below proves the log line is not repeated per
        // request.
        s.Client.SendEmail(Account);
        RealTime.StepFor(s.Host, 0.3);
        Assert.Empty(s.Server.Requests);
        Assert.Single(s.Host.Log.Lines, l => l.Message.StartsWith("Account service: no address is set", StringComparison.Ordinal));
    }
}
