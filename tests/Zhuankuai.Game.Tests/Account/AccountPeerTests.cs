/*
 * Runs the account client against a local server that misbehaves in one named way per case, then
 * checks the message panel, the log and the thread that read the answer. The Peers table holds the
 * request to start, the server's answer and the expected text; the first test takes a case name
 * and looks up the rest. Two further tests cover wording: refusals in three languages, and a
 * localisation entry for each message constant. Each test builds its own AccountScene first,
 * because the client, panels and localiser are reached through static instances that the scene
 * sets up.
 */
using System.Text;
using Zhuankuai.Engine.Net;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Localisation;
using static Zhuankuai.Game.Tests.Account.ServiceServer;

namespace Zhuankuai.Game.Tests.Account;

/// <summary>
/// The account client against a service that speaks only the service's own request form, and against
/// the ways a peer goes wrong. For each: the message the player reads (in English here), no secret in
/// the log, and the answer read and decoded off the main thread.
/// </summary>
public sealed class AccountPeerTests
{
    private const string Account = "player@example.com";
    /// <summary>
    /// Eight characters with no comma, semicolon or asterisk, so it passes the client's own checks
    /// and the request really goes out. It needs no percent-encoding either, so a logged URL would
    /// contain it literally.
    /// </summary>
    private const string Password = "Secret99";
    /// <summary>
    /// Expected when the transfer itself fails: refused, too slow, status 500 or a redirect.
    /// </summary>
    private const string TimedOut = "The account service could not be reached. Please try again later.";
    /// <summary>
    /// Expected when an answer came but is too large or is not a code known for that request.
    /// </summary>
    private const string Failed = "The request failed.";

    private enum Action
    {
        Login,
        Regist,
        SendEmail,
    }

    /// <summary>
    /// One case. A null Answer leaves the server's handler alone. Reads demands that at least one
    /// answer was read on a recorded thread; false merely drops that demand.
    /// </summary>
    private sealed record Peer(Action Action, Func<ServiceServer, Received, Reply>? Answer, string Message, bool ServerDown = false, bool Reads = true);

    /// <summary>
    /// Adds the quotes that are part of the body: Strict("2") answers with three characters, quote,
    /// 2, quote, whatever id and value were sent.
    /// </summary>
    private static Func<ServiceServer, Received, Reply> Strict(string code) => (_, r) => StrictAccountService((_, _) => "\"" + code + "\"")(r);

    private static readonly Dictionary<string, Peer> Peers = new()
    {
        ["login"] = new(Action.Login, Strict("2"), "Logged in."),
        ["registration"] = new(Action.Regist, Strict("2"), "Registered. Please check your e-mail to activate the account."),
        ["lost password"] = new(Action.SendEmail, Strict("2"), "A new password was sent to your e-mail address."),
        ["refused connection"] = new(Action.Login, null, TimedOut, ServerDown: true, Reads: false),
        ["slow reply (30 s)"] = new(Action.Login, (_, _) => Reply.Text("\"2\"") with { DelayMs = 30_000 }, TimedOut, Reads: false),
        ["garbage"] = new(Action.Login, (_, _) => new Reply(200, Garbage(), "application/octet-stream"), Failed),
        ["invalid JSON"] = new(Action.Login, (_, _) => new Reply(200, "{\"code\": \"2"u8.ToArray(), "application/json"), Failed),
        ["HTTP 500"] = new(Action.Login, (_, _) => Reply.Text("Internal Server Error", 500), TimedOut),
        ["redirect loop"] = new(Action.Login, (s, r) => Reply.Redirect(s.BaseUrl + (r.Path == "/elsewhere" ? "/api/UserLogin" : "/elsewhere") + r.Query), TimedOut),
        ["50 MB answer"] = new(Action.Login, (_, _) => new Reply(200, new byte[1024 * 1024], "text/plain", Repeat: 50), Failed, Reads: false),
        ["HTML error page"] = new(Action.Login, (_, _) => Reply.Html("<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>"), Failed),
        // A server that answers with the request it was sent has the password in its answer.
        ["echo of the request"] = new(Action.Login, (_, r) => Reply.Text("Cannot GET " + r.RawUrl), Failed),
        ["quoted echo of the request"] = new(Action.Login, (_, r) => Reply.Text("\"" + r.RawUrl + "\""), Failed),
        ["login, a code it does not know"] = new(Action.Login, Strict("7"), Failed),
        ["registration, a code it does not know"] = new(Action.Regist, Strict("7"), Failed),
        ["lost password, a code it does not know"] = new(Action.SendEmail, Strict("7"), Failed),
    };

    /// <summary>
    /// Passes names rather than Peer records, since xUnit can serialise strings, and so list and
    /// run cases singly, but not the delegates a Peer holds.
    /// </summary>
    public static TheoryData<string> Cases => [.. Peers.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_request_ends_in_a_message_in_the_players_language(string name)
    {
        var peer = Peers[name];
        using var s = new AccountScene(language: "en");
        // Set after the scene exists because the answer may need the running server: the redirect
        // case builds its target from BaseUrl.
        if (peer.Answer != null) s.Server.Handler = r => peer.Answer(s.Server, r);
        // The scene has already written the server's address to the settings, so the client calls
        // a port where nothing listens. The scene disposes the server again at the end, so a
        // second Dispose must be harmless.
        if (peer.ServerDown) s.Server.Dispose();
        // Must be set before the request starts. One second against the 30,000 ms delay makes the
        // slow case time out quickly.
        s.Client.timeoutSeconds = 1f;
        // The client is called and the host stepped from this thread, so it counts as the main
        // thread.
        int main = Environment.CurrentManagedThreadId;
        var readOn = new List<int>();
        void OnRequest(HttpGet get)
        {
            // Zero is taken as no reading thread, so such a request adds nothing to the list.
            if (get.WorkThreadId != 0) readOn.Add(get.WorkThreadId);
        }
        // AnyCompleted is static and outlives the scene; without the removal in the finally block,
        // later tests' requests would still call this handler.
        HttpGet.AnyCompleted += OnRequest;
        try
        {
            switch (peer.Action)
            {
                case Action.Login: s.Client.Login(Account, Password); break;
                case Action.Regist: s.Client.SubmitRegist(Account, Password, Password, "张三", "110101199001011234", "13812345678"); break;
                case Action.SendEmail: s.Client.SendEmail(Account); break;
            }
            // Has to be checked before Answered, which steps the host until the loading panel is
            // gone.
            Assert.Equal("Loading…", s.Panels.loading!.txtMsg!.text);
            s.Answered();
        }
        finally
        {
            HttpGet.AnyCompleted -= OnRequest;
        }

        Assert.Equal(peer.Message, s.Message);
        // The second condition catches a logged query string even where the password in it is
        // encoded.
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal) || l.Message.Contains("value=", StringComparison.Ordinal));
        // Keeps a large or HTML answer from being copied whole into the log.
        Assert.All(s.Host.Log.Lines, l => Assert.True(l.Message.Length < 1000, "a log line of " + l.Message.Length + " characters"));
        Assert.All(readOn, id => Assert.NotEqual(main, id));
        // Assert.All passes on an empty list, so the thread check above proves nothing unless
        // something was recorded.
        if (peer.Reads) Assert.NotEmpty(readOn);
        // A redirect is never followed: the password goes to the address the settings name and nowhere else.
        Assert.Empty(s.Server.To("/elsewhere"));
    }

    [Theory]
    [InlineData("zh", null, "账号密码不正确", "账号格式不正确", "密码不能包含,;*等特殊字符")]
    [InlineData("en", null, "Wrong account or password.", "The account must be an e-mail address.", "The password must not contain special characters such as ; or *.")]
    [InlineData("zh", ZhuanLocalller.LType.chinesetraditional, "帳號密碼不正確", "帳號格式不正確", "密碼不能包含，;*等特殊字元")]
    public void Messages_come_in_the_players_language(string language, ZhuanLocalller.LType? table, string refused, string badAccount, string badPassword)
    {
        using var s = new AccountScene(answer: StrictAccountService((_, _) => "\"0\""), language: language);
        // Overrides the table after the scene has settled with "zh"; a null row keeps the table
        // the scene's language selected.
        if (table != null) ZhuanLocalller.Instance!.lType = table.Value;
        // This login and the next are refused by the client itself, so the message is there at
        // once and no wait is needed. The third passes the checks and gets its refusal from the
        // server's "0".
        s.Client.Login("nobody", Password);
        Assert.Equal(badAccount, s.Message);
        s.Client.Login(Account, "pass,word");
        Assert.Equal(badPassword, s.Message);
        s.Client.Login(Account, Password);
        s.Answered();
        Assert.Equal(refused, s.Message);
    }

    [Fact]
    public void Every_account_message_has_its_three_texts_in_the_table()
    {
        using var s = new AccountScene(language: "en");
        var table = ZhuanLocalller.Instance!;
        // IsLiteral picks the constants, so a newly added public message constant is checked
        // without touching this test.
        foreach (var field in typeof(AccountText).GetFields().Where(f => f.IsLiteral))
        {
            var chinese = (string)field.GetRawConstantValue()!;
            var key = AccountText.KeyOf(chinese);
            Assert.NotNull(key);
            foreach (var language in new[] { ZhuanLocalller.LType.english, ZhuanLocalller.LType.chinese, ZhuanLocalller.LType.chinesetraditional })
                Assert.False(string.IsNullOrEmpty(table.dic[language].GetValueOrDefault(key)), key + " has no " + language + " text");
            // The table's Chinese is the service's own text, but for the one "," a cell cannot hold.
            Assert.Equal(chinese.Replace(",", "，", StringComparison.Ordinal), table.dic[ZhuanLocalller.LType.chinese][key]);
        }
    }

    private static byte[] Garbage()
    {
        var bytes = new byte[2048];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(11).NextBytes(bytes);
        return bytes;
    }
}
