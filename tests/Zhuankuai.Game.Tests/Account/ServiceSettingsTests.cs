/*
 * Checks how the addresses of the promotion and account services are chosen, cleaned up and
 * refused. Each test writes a settings file into a fresh folder, opens a TestWorld on that folder,
 * reads an address from ServiceSettings and then looks at the log. An address that cannot be used
 * comes back as an empty string with a log line, not as an exception, which leaves that service
 * idle.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Account;

public sealed class ServiceSettingsTests
{
    /// <summary>
    /// A trailing slash is cut but a path is kept. Another scheme, a missing scheme or a query
    /// gives an empty address and a warning. The environment wins over the file. With neither set
    /// the address is empty without a warning, since having no service is a valid setup.
    /// </summary>
    [Theory]
    [InlineData(null, "https://push.example.org/", "https://push.example.org", true)]
    [InlineData(null, "http://push.example.org/base/", "http://push.example.org/base", true)]
    [InlineData(null, "ftp://push.example.org", "", false)]
    [InlineData(null, "push.example.org", "", false)]
    [InlineData(null, "https://push.example.org/?key=1", "", false)]
    [InlineData("https://env.example.org", "https://file.example.org", "https://env.example.org", true)]
    [InlineData(null, null, "", true)]
    public void Promotion_address_comes_from_the_environment_or_the_settings_file(string? env, string? file, string expected, bool quiet)
    {
        using var folder = new KeptFolder();
        if (file != null) Settings.Write(folder.Path, promotion: file);
        using var world = new TestWorld(folder.Path);
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block. Setting null removes it, which also shields the file rows from a value on the
        // developer's machine.
        var before = Environment.GetEnvironmentVariable(ServiceSettings.PromotionVariable);
        Environment.SetEnvironmentVariable(ServiceSettings.PromotionVariable, env);
        try
        {
            Assert.Equal(expected, ServiceSettings.PromotionHost);
            Assert.Equal(quiet, !world.Log.Lines.Any(l => l.Level == LogLevel.Warning));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServiceSettings.PromotionVariable, before);
        }
    }

    [Theory]
    [InlineData("https://accounts.example.org", "https://accounts.example.org")]
    [InlineData("http://accounts.example.org", "")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://localhost:8080/", "http://localhost:8080")]
    public void Account_address_must_be_secure_unless_it_is_this_machine(string value, string expected)
    {
        using var folder = new KeptFolder();
        Settings.Write(folder.Path, account: value);
        using var world = new TestWorld(folder.Path);
        Assert.Equal(expected, ServiceSettings.AccountHost);
        if (expected.Length == 0) Assert.Contains(world.Log.Lines, l => l.Message.Contains("must be an https address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_settings_file_is_logged_and_leaves_the_services_idle()
    {
        using var folder = new KeptFolder();
        Directory.CreateDirectory(folder.Path);
        // The text stops after the colon, so parsing fails; the reader must answer with a warning
        // and an empty address.
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName), "{ \"accountUrl\": ");
        using var world = new TestWorld(folder.Path);
        Assert.Equal(string.Empty, ServiceSettings.AccountHost);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[\"https://accounts.example.org\"]", "not an object of settings")]
    [InlineData("{ \"accountUrl\": 5, \"promotionUrl\": \"https://push.example.org\" }", "\"accountUrl\" is Number, not an address text")]
    [InlineData("{ \"accountUrl\": null }", "\"accountUrl\" is Null")]
    [InlineData("*", "larger than 65536 bytes")]
    public void A_settings_file_of_the_wrong_shape_is_named_in_the_log_and_the_other_setting_still_works(string content, string warning)
    {
        using var folder = new KeptFolder();
        Directory.CreateDirectory(folder.Path);
        // "*" stands for a file built here, as an attribute cannot hold a computed string. It has
        // 70,002 bytes, above the limit of 65,536, and is still a valid JSON object, so only its
        // size can get it refused.
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName), content == "*" ? "{" + new string(' ', 70_000) + "}" : content);
        using var world = new TestWorld(folder.Path);
        Assert.Equal(string.Empty, ServiceSettings.AccountHost);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning, StringComparison.Ordinal));
        // Only the row that also sets promotionUrl reaches this: one setting of the wrong type
        // must not cost the other.
        if (content.Contains("promotionUrl", StringComparison.Ordinal)) Assert.Equal("https://push.example.org", ServiceSettings.PromotionHost);
    }

    [Fact]
    public void A_settings_file_far_too_large_to_be_settings_is_not_read()
    {
        using var folder = new KeptFolder();
        Directory.CreateDirectory(folder.Path);
        // The padding alone fills MaxFileBytes, so the whole file is over the limit. It is valid
        // JSON with a good address at the front, so an empty result shows the size check comes
        // before any use of the content.
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName),
            "{ \"promotionUrl\": \"https://push.example.org\", \"pad\": \"" + new string('x', ServiceSettings.MaxFileBytes) + "\" }");
        using var world = new TestWorld(folder.Path);
        Assert.Equal(string.Empty, ServiceSettings.PromotionHost);
        Assert.Contains(world.Log.Lines, l => l.Message == "Settings: settings.json is larger than 65536 bytes; not read.");
    }
}
