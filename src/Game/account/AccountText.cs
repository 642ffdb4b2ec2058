using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Game.Account;

/// <summary>
/// The account messages in the player's language. Each message has its Chinese text here, exactly as the
/// service's players know it, and its English and Traditional texts in the text table under a "net_" key.
/// </summary>
public static class AccountText
{
    public const string AccountFormat = "账号格式不正确";
    public const string PasswordCharacters = "密码不能包含,;*等特殊字符";
    public const string Loading = "加载中";
    public const string EmailFormat = "邮件格式不正确";
    public const string PasswordsDiffer = "两次输入密码不一致";
    public const string PasswordLength = "密码长度要求：6到15个字符之间";
    public const string NameChinese = "请输入汉字";
    public const string Phone = "请输入正确的手机号码";
    public const string IdCard = "身份证号码格式不正确";
    public const string LoginWrong = "账号密码不正确";
    public const string NotActivated = "账号未激活，请到邮箱进行激活";
    public const string LoggedIn = "登录成功";
    public const string RealNameFailed = "实名认证失败，请填写正确信息";
    public const string AlreadyRegistered = "该账户已注册，请勿重复注册";
    public const string Registered = "注册成功，请到邮箱查看邮件完成激活";
    public const string NoAccount = "账号不存在";
    public const string PasswordSent = "新密码已经发送至您的邮箱";
    public const string TimedOut = "请求超时";
    public const string Failed = "请求失败";
    public const string ReadAgreement = "请阅读用户协议";
    public const string ReadWholeAgreement = "请读完协议";

    /// <summary>The text table's key of each message.</summary>
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        [AccountFormat] = "net_account_format",
        [PasswordCharacters] = "net_password_chars",
        [Loading] = "net_loading",
        [EmailFormat] = "net_email_format",
        [PasswordsDiffer] = "net_password_mismatch",
        [PasswordLength] = "net_password_length",
        [NameChinese] = "net_name_chinese",
        [Phone] = "net_phone",
        [IdCard] = "net_idcard",
        [LoginWrong] = "net_login_wrong",
        [NotActivated] = "net_not_activated",
        [LoggedIn] = "net_logged_in",
        [RealNameFailed] = "net_realname_failed",
        [AlreadyRegistered] = "net_already_registered",
        [Registered] = "net_registered",
        [NoAccount] = "net_no_account",
        [PasswordSent] = "net_password_sent",
        [TimedOut] = "net_timed_out",
        [Failed] = "net_failed",
        [ReadAgreement] = "net_read_agreement",
        [ReadWholeAgreement] = "net_read_whole_agreement",
    };

    /// <summary>The key of a message in the text table; null for a text that is not an account message.</summary>
    public static string? KeyOf(string chinese) => Keys.GetValueOrDefault(chinese);

    /// <summary>
    /// A message in the player's language: the Chinese text itself for Simplified Chinese (the table's
    /// cells cannot hold the "," one message has), the table's text otherwise, the Chinese when the table
    /// has none.
    /// </summary>
    public static string For(string chinese)
    {
        var table = ZhuanLocalller.Instance;
        if (table == null || table.lType == ZhuanLocalller.LType.chinese) return chinese;
        var key = KeyOf(chinese);
        return key == null ? chinese : table.GetText(key) ?? chinese;
    }
}
