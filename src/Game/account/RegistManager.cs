using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Account;

/// <summary>
/// The account client: validates the forms, sends one request per action to the account service and
/// turns its one-digit answer into a message. The service takes each request as a GET with the fields
/// in the query, password included; so it is reached only over https (or on this machine), the address
/// is never logged or followed elsewhere, and nothing of the request is kept once it is sent.
/// </summary>
public sealed class RegistManager : Component
{
    public enum FuncType
    {
        login = 0,
        Regist = 1,
        SedEmail = 2,
    }

    /// <summary>The service's request path; the query keys are "id" (the request kind) and "value".</summary>
    public const string urlpush = "/api/UserLogin";

    /// <summary>Largest answer read: the answer is a quoted digit; 64 KB still reads a server's error page to tell it apart.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    public static RegistManager? Instance;

    /// <summary>The request kind sent last.</summary>
    public static FuncType currenttype;

    /// <summary>The account of the current login attempt; kept after a successful login, empty otherwise.</summary>
    public string userAccount = string.Empty;

    /// <summary>The service's base address; from the settings when empty at start.</summary>
    public string host = string.Empty;

    public float timeoutSeconds = HttpGet.DefaultTimeoutSeconds;

    private bool _idleReported;

    protected override void Awake()
    {
        Instance = this;
        if (string.IsNullOrEmpty(host)) host = ServiceSettings.AccountHost;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static UIManagers? Panels => UIManagers.Instance;

    private static void Message(string msg) => Panels?.ShowMessage(msg);

    public void Login(string account, string psd)
    {
        account ??= string.Empty;
        psd ??= string.Empty;
        if (!MetarnetRegex.IsEmail(account))
        {
            Message("账号格式不正确");
            return;
        }
        if (HasSeparator(psd))
        {
            Message("密码不能包含,;*等特殊字符");
            return;
        }
        userAccount = account;
        Send(FuncType.login, account + ";" + psd);
    }

    public void SendEmail(string account)
    {
        account ??= string.Empty;
        if (!MetarnetRegex.IsEmail(account))
        {
            Message("邮件格式不正确");
            return;
        }
        Send(FuncType.SedEmail, account);
    }

    public void SubmitRegist(string acount, string psd, string psd2, string name, string idCard, string phone)
    {
        acount ??= string.Empty;
        psd ??= string.Empty;
        name ??= string.Empty;
        idCard ??= string.Empty;
        phone ??= string.Empty;
        if (psd != psd2)
        {
            Message("两次输入密码不一致");
            return;
        }
        if (psd.Length < 6 || psd.Length > 15)
        {
            Message("密码长度要求：6到15个字符之间");
            return;
        }
        // The ";" check keeps the account from shifting the fields of the request.
        if (!acount.Contains('@') || acount.Contains(';'))
        {
            Message("邮件格式不正确");
            return;
        }
        if (HasSeparator(psd))
        {
            Message("密码不能包含,;*等特殊字符");
            return;
        }
        if (!MetarnetRegex.CheckStringChineseReg(name))
        {
            Message("请输入汉字");
            return;
        }
        if (!MetarnetRegex.IsMobilePhone(phone))
        {
            Message("请输入正确的手机号码");
            return;
        }
        if (idCard.Contains(';'))
        {
            Message("身份证号码格式不正确");
            return;
        }
        Send(FuncType.Regist, acount + ";" + psd + ";" + name + ";" + idCard + phone);
    }

    public void OnLoginResoult(string msg)
    {
        switch (msg)
        {
            case "0":
                userAccount = string.Empty;
                Message("账号密码不正确");
                break;
            case "1":
                userAccount = string.Empty;
                Message("账号未激活，请到邮箱进行激活");
                break;
            case "2":
                Panels?.login?.Hide();
                Panels?.RefreshUser();
                Message("登录成功");
                break;
            default:
                // Not an answer the service gives: nobody is logged in.
                userAccount = string.Empty;
                Message(AccountText.Failed);
                break;
        }
    }

    public void OnSubmitRegist(string msg)
    {
        switch (msg)
        {
            case "0":
                Message("实名认证失败，请填写正确信息");
                break;
            case "1":
                Message("该账户已注册，请勿重复注册");
                break;
            case "2":
                Panels?.regist?.Hide();
                Message("注册成功，请到邮箱查看邮件完成激活");
                break;
            default:
                Message(AccountText.Failed);
                break;
        }
    }

    public void OnSendEmailResoult(string msg)
    {
        switch (msg)
        {
            case "0":
                Message("账号不存在");
                break;
            case "1":
                Message("账号未激活，请到邮箱进行激活");
                break;
            case "2":
                Message("新密码已经发送至您的邮箱");
                break;
            default:
                Message(AccountText.Failed);
                break;
        }
    }

    public void ShowLostPsd() => Panels?.lostpass?.Show();

    public void ShowRegist() => Panels?.regist?.Show();

    public void ShowXieYi() => Panels?.xieyi?.Show();

    public static bool CheckedName(string name, string idcard) => true;

    /// <summary>
    /// Sends one request of a kind with its value; the answer is read as that kind. The service takes the
    /// value in the query (password included), so the address is never logged and never follows a
    /// redirect to another host; only the path and the kind are logged.
    /// </summary>
    public void GetURL(FuncType kind, string value)
    {
        if (string.IsNullOrEmpty(host))
        {
            if (!_idleReported)
            {
                _idleReported = true;
                Log.Info("Account service: no address is set (" + ServiceSettings.AccountVariable + " or \"accountUrl\" in "
                    + ServiceSettings.FileName + "); account requests are not sent.");
            }
            if (kind == FuncType.login) userAccount = string.Empty;
            Message(AccountText.Failed);
            return;
        }
        var get = new HttpGet(RequestAddress(host, kind, value ?? string.Empty), new HttpGetOptions
        {
            TimeoutSeconds = timeoutSeconds,
            MaxReplyBytes = MaxAnswerBytes,
            FollowRedirects = false,
            SecretAddress = true,
            Work = reply => AccountAnswer.Read(reply.Text),
        });
        Log.Info("Account request " + kind + " sent to " + urlpush);
        StartRoutine(Request(get, kind));
    }

    /// <summary>The request's address: the path with "id" = the kind and "value" = the value, each percent-encoded as UTF-8.</summary>
    public static string RequestAddress(string host, FuncType kind, string value) =>
        host + urlpush + "?id=" + Uri.EscapeDataString(kind.ToString()) + "&value=" + Uri.EscapeDataString(value);

    private void Send(FuncType kind, string value)
    {
        currenttype = kind;
        if (!string.IsNullOrEmpty(host)) Panels?.ShowLoad(AccountText.Loading);
        GetURL(kind, value);
    }

    private System.Collections.IEnumerator Request(HttpGet data, FuncType kind)
    {
        yield return data;
        Panels?.CloseLoad();
        var answer = data.Result as AccountAnswer;
        if (data.Error != null && !data.TooLarge)
        {
            // The error text holds no address: the engine never puts one into it.
            Log.Error("Account request " + kind + " failed: " + data.Error);
            if (kind == FuncType.login) userAccount = string.Empty;
            Message(AccountText.TimedOut);
            yield break;
        }
        if (answer == null || answer.Kind != AccountAnswer.Shape.Code)
        {
            if (data.TooLarge) Log.Warning("Account reply to " + kind + " is larger than " + MaxAnswerBytes + " bytes; not an answer.");
            else if (answer is { Kind: AccountAnswer.Shape.NotCode }) Log.Warning("Account reply to " + kind + " is not an answer: " + answer.Description + ".");
            else if (answer != null) Log.Info("Account reply to " + kind + ": " + answer.Description + ".");
            if (kind == FuncType.login) userAccount = string.Empty;
            Message(AccountText.Failed);
            yield break;
        }
        Log.Info("Account reply to " + kind + ": " + answer.Description + ".");
        switch (kind)
        {
            case FuncType.login: OnLoginResoult(answer.Code); break;
            case FuncType.Regist: OnSubmitRegist(answer.Code); break;
            case FuncType.SedEmail: OnSendEmailResoult(answer.Code); break;
        }
    }

    private static bool HasSeparator(string psd) => psd.Contains(';') || psd.Contains(',');
}
