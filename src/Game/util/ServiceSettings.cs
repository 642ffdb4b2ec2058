using System.Text.Json;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Game.Util;

/// <summary>
/// Where the promotion server and the account service live. Neither has a built-in address: a player
/// sets them with the environment variables ZHUANKUAI_PROMOTION_URL and ZHUANKUAI_ACCOUNT_URL, or in
/// "settings.json" in the data folder ({ "promotionUrl": "https://…", "accountUrl": "https://…" }); the
/// environment wins. Without an address the feature stays idle.
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "settings.json";
    public const string PromotionVariable = "ZHUANKUAI_PROMOTION_URL";
    public const string AccountVariable = "ZHUANKUAI_ACCOUNT_URL";
    public const string HomePageVariable = "ZHUANKUAI_HOMEPAGE_URL";

    /// <summary>Largest settings file read: two addresses fit in a few hundred bytes; 64 KB is not a settings file.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The promotion server's base address (no trailing "/"), or empty.</summary>
    public static string PromotionHost => Read(PromotionVariable, "promotionUrl", requireSecure: false);

    /// <summary>
    /// The account service's base address (no trailing "/"), or empty. Passwords travel to it, so only
    /// https is accepted, except for a service on this machine.
    /// </summary>
    public static string AccountHost => Read(AccountVariable, "accountUrl", requireSecure: true);

    /// <summary>
    /// The game's home page, opened by the settings' home-page button (which shows only when one is set):
    /// ZHUANKUAI_HOMEPAGE_URL or "homePageUrl"; empty when none.
    /// </summary>
    public static string HomePage => Read(HomePageVariable, "homePageUrl", requireSecure: false);

    private static string Read(string variable, string key, bool requireSecure)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        var source = variable;
        if (string.IsNullOrWhiteSpace(value))
        {
            value = FromFile(key);
            source = FileName + " \"" + key + "\"";
        }
        if (string.IsNullOrWhiteSpace(value)) return string.Empty;
        if (!Browser.TryParseWebAddress(value, out var uri) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            Log.Warning("Settings: " + source + " is not an http or https base address; the service stays idle.");
            return string.Empty;
        }
        if (requireSecure && uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
        {
            Log.Warning("Settings: " + source + " must be an https address (passwords are sent to it); the service stays idle.");
            return string.Empty;
        }
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static string? FromFile(string key)
    {
        var file = Path.Combine(EngineRuntime.DataFolder, FileName);
        if (!File.Exists(file)) return null;
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                Log.Warning("Settings: " + FileName + " is larger than " + MaxFileBytes + " bytes; not read.");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Settings: " + FileName + " holds " + doc.RootElement.ValueKind + ", not an object of settings; it is not used.");
                return null;
            }
            if (!doc.RootElement.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Log.Warning("Settings: " + FileName + " \"" + key + "\" is " + v.ValueKind + ", not an address text; it is not used.");
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings: " + FileName + " cannot be read: " + e.Message);
            return null;
        }
    }
}
