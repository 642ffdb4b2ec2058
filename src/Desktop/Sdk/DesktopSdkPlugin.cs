/*
 * Carries out SDK commands from the game on the local machine and sends results back as messages.
 * Nv7CallIOS turns the function name into a ZhuanKuaiFunc and branches on it: banner, record
 * keeping, price lookup and file work run within the call, while modal cards are handed to the
 * overlay's queue as delegates. Those cards are built by Card, and their button handlers close the
 * modal before they answer or run a callback. The methods share the SdkRecords given at
 * construction, which holds scores, achievements, events and receipts, and a price table loaded at
 * the first purchase.
 */
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>
/// The desktop stand-in for the native SDK plug-in, behind the same wire format: commands are a function
/// name and two values ("strNull" for a missing one), queries answer "1" for yes, and every answer is a
/// "name|value" message to "ControllerSDK", delivered between frames. Ads are sponsor breaks on its own
/// overlay, the store asks for confirmation and keeps receipts of non-consumables, the leaderboard and
/// achievements are kept locally, sharing saves the picture to the user's pictures folder, and analytics
/// events go to a log file.
/// </summary>
internal sealed class DesktopSdkPlugin : INv7Plugin
{
    public const float RewardedSeconds = 5f;
    public const float ShortBreakSeconds = 6f;
    public const string NonConsumable = "non-consumable";
    /// <summary>
    /// Index of the price table column that Buy compares with NonConsumable; the match is exact and
    /// case-sensitive, and it decides whether a receipt is kept.
    /// </summary>
    private const int PriceNoteField = 5;
    /// <summary>
    /// 32 MiB, or 33,554,432 bytes. A file of exactly this size still passes, and the check comes
    /// before the whole file is read into memory.
    /// </summary>
    private const long MaxShareBytes = 32L * 1024 * 1024;

    private readonly SdkRecords _records;
    private readonly string _picturesFolder;
    /// <summary>
    /// Null until the first purchase asks for it through Prices, then kept for the life of the
    /// plug-in.
    /// </summary>
    private ZhuankuaiPurchase? _prices;

    public DesktopSdkPlugin(SdkRecords records, string picturesFolder)
    {
        _records = records;
        _picturesFolder = picturesFolder;
    }

    public SdkRecords Records => _records;

    public string PicturesFolder => _picturesFolder;

    private static SdkOverlayHost Overlay => SdkOverlayHost.Ensure();

    /// <summary>
    /// The function passed here becomes the name half of the message, so it has to match what the
    /// game listens for: a banner the player closes is reported as adsBannerHide, not adsBanner.
    /// </summary>
    private static void Answer(ZhuanKuaiFunc func, string value) =>
        PluginMessages.Send(ZhuankuaiDK.ObjectName, "ControllerSDKCallBack", PluginWire.Answer(func, value));

    /// <summary>
    /// Turns just the exact missing marker into null. An empty string stays empty, so handlers that
    /// need a real value have to reject both.
    /// </summary>
    private static string? Value(string v) => v == PluginWire.Missing ? null : v;

    /// <summary>
    /// Replies through the return value instead of a message, and does not use the two values.
    /// Names must match the enum members exactly, including case; other names get "0" and a
    /// warning.
    /// </summary>
    public string Nv7CallIOSBackString(string funcName, string first, string second)
    {
        switch (funcName)
        {
            case nameof(ZhuanKuaiFunc.adsVideoAdReady):
            case nameof(ZhuanKuaiFunc.adsIncentivizedAdReady):
                return "1";
            default:
                Log.Warning("SDK stand-in: no query \"" + funcName + "\"; answered no.");
                return "0";
        }
    }

    /// <summary>
    /// An unparsable name is logged and dropped without an answer. Modal cards go through Enqueue
    /// so the overlay decides when each is built; a new command that opens a card should do the
    /// same, or it could open over one already showing.
    /// </summary>
    public void Nv7CallIOS(string funcName, string first, string second)
    {
        if (!PluginWire.TryParseName(funcName, out var func))
        {
            Log.Warning("SDK stand-in: unknown function \"" + funcName + "\" ignored.");
            return;
        }
        switch (func)
        {
            case ZhuanKuaiFunc.adsBanner: ShowBanner(); break;
            case ZhuanKuaiFunc.adsBannerHide: Overlay.CloseBanner(); break;
            case ZhuanKuaiFunc.adsInterstitialAd:
            // Both kinds of break share one card; func is captured so that the answer names the
            // one the game asked for.
            case ZhuanKuaiFunc.adsVideoAd: Overlay.Enqueue(() => ShowBreak(func)); break;
            case ZhuanKuaiFunc.adsIncentivizedAd: Overlay.Enqueue(ShowRewarded); break;
            case ZhuanKuaiFunc.GameCenter: Overlay.Enqueue(ShowLeaderboard); break;
            case ZhuanKuaiFunc.LeaderboardsScore: ReportScore(Value(first), Value(second)); break;
            case ZhuanKuaiFunc.Achievements: Overlay.Enqueue(ShowAchievements); break;
            case ZhuanKuaiFunc.AchievementsScore: ReportAchievement(Value(first), Value(second)); break;
            // An event without a name is still logged, as an empty string.
            case ZhuanKuaiFunc.EventStatic: _records.AppendEvent(Clock.Now, Value(first) ?? string.Empty); break;
            case ZhuanKuaiFunc.Share: Share(Value(first)); break;
            case ZhuanKuaiFunc.Good: Overlay.Enqueue(() => ShowPrompt(null, SdkTexts.GetText("sdk_liketext"), SdkTexts.GetText("ok"), null, icon: "rate")); break;
            case ZhuanKuaiFunc.Guide: Overlay.Enqueue(ShowRatingPrompt); break;
            case ZhuanKuaiFunc.Buy: Buy(Value(first)); break;
            case ZhuanKuaiFunc.Restore: Restore(); break;
            // Reached by names that parse but have no case above; they are logged and the game
            // gets no answer.
            default: Log.Info("SDK stand-in: " + funcName + " (" + first + ", " + second + ")"); break;
        }
    }

    // ---- advertising ----

    private static void ShowBanner()
    {
        // Opened directly instead of queued, so a banner does not wait its turn among the modal
        // cards.
        var strip = Overlay.OpenBanner();
        var rt = (RectTransform)strip.Transform;
        SdkUi.Skin(rt, SdkUi.FlatSprite, SdkUi.PanelColour);
        SdkUi.Fill(SdkUi.Rect(strip, "rule", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -2), new Vector2(0, 4)), SdkUi.RuleColour).raycastTarget = false;
        SdkUi.Icon(strip, "icon", "video", new Vector2(-440, 0), 84, SdkUi.GoldColour);
        SdkUi.Label(strip, "Text", SdkTexts.GetText("sdk_banner"), SdkUi.BodySize + 4, new Vector2(-40, 0), new Vector2(640, 130), TextAnchor.MiddleLeft, bold: true);
        SdkUi.Button(strip, "close", SdkTexts.GetText("close"), new Vector2(410, 0), new Vector2(210, 110), () =>
        {
            // The player's close is answered so the game learns of it. When the game itself sends
            // adsBannerHide, the banner closes without an answer.
            Overlay.CloseBanner();
            Answer(ZhuanKuaiFunc.adsBannerHide, string.Empty);
        }, quiet: true);
    }

    /// <summary>A modal card of the game's dialog size, with its icon and title at the top.</summary>
    internal static SceneObject Card(string name, Vector2 size, string? title, string? icon, Color iconColour)
    {
        // Opens the modal at once, so call this from a queued delegate and make sure some control
        // on the card ends in CloseModal. Positions are measured from the card's centre with y
        // upwards. For a height of 860 with icon and title, top is 430, the icon sits at 320, the
        // title at 200 and the rule at 130; callers place their content below that.
        var modal = Overlay.OpenModal(name);
        var rt = SdkUi.Centred(modal, "Card", Vector2.Zero, size);
        SdkUi.Panel(rt).raycastTarget = true;
        var card = rt.Owner;
        float top = size.Y / 2;
        float titleY = top - 90;
        if (icon != null)
        {
            SdkUi.Icon(card, "icon", icon, new Vector2(0, top - 110), 120, iconColour);
            titleY = top - 230;
        }
        // Without a title there is no rule either, which leaves that space to the caller's text.
        if (title == null) return card;
        SdkUi.Label(card, "Title", title, SdkUi.TitleSize, new Vector2(0, titleY), new Vector2(size.X - 80, 100), bold: true);
        SdkUi.Rule(card, titleY - 70, size.X - 160);
        return card;
    }

    private static void ShowBreak(ZhuanKuaiFunc func)
    {
        var card = Card(func == ZhuanKuaiFunc.adsVideoAd ? "VideoBreak" : "InterstitialBreak", new Vector2(920, 860),
            SdkTexts.GetText("sdk_adbreak"), "video", SdkUi.GoldColour);
        SdkUi.Label(card, "Sponsor", SdkTexts.GetText("sdk_banner"), SdkUi.HeadSize, new Vector2(0, -10), new Vector2(820, 150), colour: SdkUi.MutedColour);
        var clock = SdkUi.Label(card, "Countdown", string.Empty, SdkUi.SmallSize, new Vector2(0, -150), new Vector2(820, 60), colour: SdkUi.MutedColour);
        bool answered = false;
        void Close()
        {
            // The clock and the button may both end the break in one frame; the game hears it once.
            if (answered) return;
            // Set before closing and answering, so a call that re-enters Close during either step
            // returns at once.
            answered = true;
            Overlay.CloseModal();
            Answer(func, "1");
        }
        // A short break ends by itself, so one the player walks away from never hides the game for good.
        var countdown = card.AddComponent<SdkCountdown>();
        // These fields are set after the component is added. Should its Start run before Label is
        // set, Refresh returns without recording a number, so a later Update still writes the
        // text.
        countdown.Remaining = ShortBreakSeconds;
        countdown.Label = clock;
        countdown.Template = SdkTexts.GetText("sdk_closesin");
        // The card closes in the frame the time runs out, so DoneText is left empty here.
        countdown.Finished = Close;
        SdkUi.Button(card, "close", SdkTexts.GetText("close"), new Vector2(0, -300), new Vector2(560, 140), Close, icon: "close");
    }

    private static void ShowRewarded()
    {
        // Unlike the short break, running out of time does not close this card. The player has to
        // press close, and the moment of that press decides the reward.
        var card = Card("RewardedBreak", new Vector2(920, 900), SdkTexts.GetText("sdk_sponsor"), "video", SdkUi.PurpleColour);
        var clock = SdkUi.Label(card, "Countdown", string.Empty, SdkUi.HeadSize, new Vector2(0, -40), new Vector2(820, 130), colour: SdkUi.GoldColour, bold: true);
        var hint = SdkUi.Label(card, "Hint", SdkTexts.GetText("sdk_closeearly"), SdkUi.SmallSize, new Vector2(0, -160), new Vector2(820, 80), colour: SdkUi.MutedColour);
        var countdown = card.AddComponent<SdkCountdown>();
        countdown.Remaining = RewardedSeconds;
        countdown.Label = clock;
        countdown.Template = SdkTexts.GetText("sdk_rewardin");
        countdown.DoneText = SdkTexts.GetText("sdk_rewardready");
        var close = SdkUi.Button(card, "close", SdkTexts.GetText("close"), new Vector2(0, -320), new Vector2(560, 140), () =>
        {
            // Read before the modal is closed, so the result does not depend on the card's
            // component afterwards. Closing with 0.1 seconds left gives "0"; at zero or below it
            // gives "1".
            bool watched = countdown.Done;
            hint.text = string.Empty;
            Overlay.CloseModal();
            Answer(ZhuanKuaiFunc.adsIncentivizedAd, watched ? "1" : "0");
        }, quiet: true, icon: "close");
        // Assigned after the button exists because the handler tints it. The hint about closing
        // early is cleared, since closing now earns the reward.
        countdown.Finished = () =>
        {
            hint.text = string.Empty;
            SdkUi.Tint(close, SdkUi.ButtonColour);
        };
    }

    // ---- prompts and lists ----

    private static void ShowPrompt(string? title, string text, string ok, Action? onOk, string? cancel = null, Action? onCancel = null,
        string icon = "check", Color? iconColour = null)
    {
        // A null cancel gives one centred button 560 wide. With a cancel text, two buttons 360
        // wide sit at 200 and -200, which leaves a gap of 40 between them.
        var card = Card("Prompt", new Vector2(920, 760), title, icon, iconColour ?? SdkUi.GoldColour);
        SdkUi.Label(card, "Text", text, SdkUi.BodySize + 4, new Vector2(0, title == null ? 20 : -60), new Vector2(800, 200));
        float okX = cancel == null ? 0 : 200;
        var okSize = cancel == null ? new Vector2(560, 140) : new Vector2(360, 140);
        SdkUi.Button(card, "ok", ok, new Vector2(okX, -260), okSize, () =>
        {
            // Closed first, so the callback runs with this prompt out of the way.
            Overlay.CloseModal();
            onOk?.Invoke();
        }, icon: "check");
        if (cancel != null)
            SdkUi.Button(card, "cancel", cancel, new Vector2(-200, -260), new Vector2(360, 140), () =>
            {
                Overlay.CloseModal();
                onCancel?.Invoke();
            }, quiet: true, icon: "close");
    }

    /// <summary>
    /// Neither choice sends the game an answer; agreeing writes a log line and declining just
    /// closes the prompt.
    /// </summary>
    private static void ShowRatingPrompt() =>
        ShowPrompt(SdkTexts.GetText("sdk_ratetitle"), SdkTexts.GetText("sdk_ratetext"), SdkTexts.GetText("sdk_rate"),
            () => Log.Info("SDK stand-in: the player chose to rate the game."), SdkTexts.GetText("sdk_later"), icon: "rate");

    private static void ShowList(string name, string title, string icon, IReadOnlyList<(string Text, bool Heading)> rows, string empty)
    {
        const int shown = 14;
        const float rowHeight = 74, rowStep = rowHeight + 8;
        // The card grows with its rows, from a dialog's size to most of the screen.
        float height = 660 + Math.Clamp(rows.Count, 2, shown) * rowStep;
        var card = Card(name, new Vector2(960, height), title, icon, SdkUi.GoldColour);
        float firstRow = height / 2 - 375;
        if (rows.Count == 0)
            SdkUi.Label(card, "Empty", empty, SdkUi.BodySize + 4, new Vector2(0, firstRow - rowStep / 2), new Vector2(860, 100), colour: SdkUi.MutedColour);
        for (int i = 0; i < rows.Count && i < shown; i++)
        {
            var (text, heading) = rows[i];
            var y = firstRow - i * rowStep;
            if (!heading)
            {
                var chip = SdkUi.Skin(SdkUi.Centred(card, "RowBg" + i, new Vector2(0, y), new Vector2(860, rowHeight)), SdkUi.FlatSprite, SdkUi.RowColour);
                chip.raycastTarget = false;
            }
            SdkUi.Label(card, "Row" + i, text, heading ? SdkUi.BodySize : SdkUi.SmallSize, new Vector2(0, y), new Vector2(820, rowHeight),
                TextAnchor.MiddleLeft, heading ? SdkUi.MutedColour : SdkUi.TextColour, bold: heading);
        }
        SdkUi.Button(card, "close", SdkTexts.GetText("close"), new Vector2(0, -height / 2 + 120), new Vector2(560, 140), Overlay.CloseModal, quiet: true, icon: "close");
    }

    private void ShowLeaderboard() => SdkLists.ShowLeaderboard(_records);

    private void ShowAchievements() => SdkLists.ShowAchievements(_records);

    // ---- leaderboard and achievements ----

    private static bool ValidId(string? id) => !string.IsNullOrWhiteSpace(id) && id.Length <= 100;

    private void ReportScore(string? board, string? score)
    {
        // The board must be non-blank and at most 100 characters. The score must be a whole number
        // that fits a long: "-3" passes, while "12.5", "1,000" and a missing value are dropped.
        if (!ValidId(board) || !long.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Warning("SDK stand-in: leaderboard score \"" + score + "\" for \"" + board + "\" is not a board and a number; dropped.");
            return;
        }
        _records.AddScore(board!, value, Clock.Now);
    }

    /// <summary>
    /// The id alone is checked; missing progress is passed on as an empty string.
    /// </summary>
    private void ReportAchievement(string? id, string? progress)
    {
        if (!ValidId(id))
        {
            Log.Warning("SDK stand-in: achievement report without a valid id dropped.");
            return;
        }
        _records.ReportAchievement(id!, progress ?? string.Empty, Clock.Now);
    }

    // ---- store ----

    private ZhuankuaiPurchase Prices()
    {
        if (_prices != null) return _prices;
        _prices = new ZhuankuaiPurchase { data = AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice") };
        _prices.LoadData();
        return _prices;
    }

    private void Buy(string? pid)
    {
        var prices = Prices();
        // A missing pid and a pid the table does not know both end as an empty id. Past the check
        // below, pid is therefore not null, which the later pid! relies on.
        var id = pid == null ? string.Empty : prices.ZhuanGetIDbyPid(pid);
        if (id.Length == 0)
        {
            Log.Warning("SDK stand-in: the store has no product \"" + pid + "\"; the purchase fails.");
            Answer(ZhuanKuaiFunc.Buy, "-1");
            return;
        }
        bool nonConsumable = prices.Field(id, PriceNoteField) == NonConsumable;
        // Row "1" is named as the ad removal product; other rows are named as coin packs with the
        // amount from their money field.
        var name = id == "1" ? SdkTexts.GetText("noads") : SdkTexts.Format(SdkTexts.GetText("sdk_coinpack"), prices.Field(id, ZhuankuaiPurchase.FieldMoney));
        var price = prices.PriceText(id, SdkTexts.Chinese);
        Overlay.Enqueue(() => ShowPrompt(SdkTexts.GetText("sdk_buytitle"), SdkTexts.Format(SdkTexts.GetText("sdk_buytext"), name, price),
            SdkTexts.GetText("sdk_confirm"), () =>
            {
                // The receipt is written on confirmation and before the answer, so it is already
                // on record when the game hears of the purchase. Consumables leave none, and
                // Restore therefore does not return them.
                if (nonConsumable) _records.AddReceipt(pid!);
                Answer(ZhuanKuaiFunc.Buy, pid!);
            },
            SdkTexts.GetText("sdk_cancel"), () => Answer(ZhuanKuaiFunc.Buy, "-1"), id == "1" ? "noads" : "coins"));
    }

    private void Restore()
    {
        // Sends one answer per receipt. With no receipts the game gets no message, and the log
        // line reports 0.
        foreach (var pid in _records.Receipts) Answer(ZhuanKuaiFunc.Restore, pid);
        Log.Info("SDK stand-in: restored " + _records.Receipts.Count + " product(s).");
    }

    // ---- sharing ----

    private void Share(string? path)
    {
        // A null picture has already been logged by ReadPicture, so here it just becomes the "0"
        // answer.
        var picture = ReadPicture(path, out var extension);
        if (picture == null)
        {
            Answer(ZhuanKuaiFunc.Share, "0");
            return;
        }
        string target;
        try
        {
            Directory.CreateDirectory(_picturesFolder);
            target = Path.Combine(_picturesFolder, "zhuankuai-" + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + extension);
            // Names go down to the second, so a second picture saved within it gets "-2", the next
            // "-3", and an existing file is not overwritten.
            for (int n = 2; File.Exists(target); n++)
                target = Path.Combine(_picturesFolder, "zhuankuai-" + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n + extension);
            File.WriteAllBytes(target, picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers failures to create the folder as well as to write the file; the game is told
            // "0" and no prompt is shown.
            Log.Error("SDK stand-in: the shared picture could not be saved: " + e.Message);
            Answer(ZhuanKuaiFunc.Share, "0");
            return;
        }
        Log.Info("SDK stand-in: shared picture saved to \"" + target + "\".");
        // Sent once the file is written, without waiting for the player to dismiss the prompt
        // queued next.
        Answer(ZhuanKuaiFunc.Share, "1");
        Overlay.Enqueue(() => ShowPrompt(null, SdkTexts.Format(SdkTexts.GetText("sdk_shared"), target), SdkTexts.GetText("ok"), null, icon: "share"));
    }

    /// <summary>The bytes of a JPEG or PNG file, or null (logged) for anything else.</summary>
    private static byte[]? ReadPicture(string? path, out string extension)
    {
        // An out parameter needs a value on every return path; it means something only when bytes
        // are returned.
        extension = ".jpg";
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("SDK stand-in: share request without a picture.");
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > MaxShareBytes)
            {
                Log.Warning("SDK stand-in: picture to share \"" + path + "\" is missing, empty or too large.");
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            // The leading bytes decide the type, not the file name, so a PNG named ".jpg" is saved
            // as ".png". The length tests come first to keep the indexing within very short files.
            if (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return bytes;
            if (bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
            {
                extension = ".png";
                return bytes;
            }
            Log.Warning("SDK stand-in: \"" + path + "\" is not a JPEG or PNG picture.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A malformed path ends here too, through ArgumentException or NotSupportedException,
            // and so becomes a failed share instead of an exception in the game's call.
            Log.Warning("SDK stand-in: picture to share \"" + path + "\" cannot be read: " + e.Message);
            return null;
        }
    }
}
