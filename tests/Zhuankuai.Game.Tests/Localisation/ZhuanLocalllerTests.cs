/*
 * Checks how ZhuanLocalller turns a comma-separated table into one dictionary per language and how
 * it answers key lookups. Load sets the run's language first and then attaches the component with
 * the table already in localtext, so both are in place when it picks a language and reads the
 * rows. Tests that build a component open a TestWorld before that. Their assertions go through
 * GetText, the dic tables and the world's log.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Tests.Services;
using LType = Zhuankuai.Game.Localisation.ZhuanLocalller.LType;

namespace Zhuankuai.Game.Tests.Localisation;

public sealed class ZhuanLocalllerTests
{
    private const string Head = "texts\nignored\nid,key,english,chinese\nignored\n";

    private static ZhuanLocalller Load(string text, string language = "en")
    {
        // Set on every call, so a test that relies on the default does not depend on the language
        // an earlier one left behind.
        PlatformInfo.OverrideLanguage(language);
        return ServicesWorld.AddInactive<ZhuanLocalller>("Local", l => l.localtext = new TextAsset("t", text));
    }

    [Theory]
    [InlineData("Chinese", LType.chinese)]
    [InlineData("ChineseSimplified", LType.chinese)]
    [InlineData("ChineseTraditional", LType.chinese)]
    [InlineData("English", LType.english)]
    [InlineData("French", LType.english)]
    [InlineData("Japanese", LType.english)]
    public void The_language_follows_the_system_and_traditional_is_never_chosen(string system, LType expected)
    {
        Assert.Equal(expected, ZhuanLocalller.LanguageOf(system));
    }

    [Fact]
    public void Creation_sets_the_instance_and_picks_the_system_language()
    {
        using var world = new TestWorld();
        // A language given for the run counts as chosen (zh-Hant then shows Traditional, tested with the
        // settings); the system's own Traditional is never chosen, as the theory above shows.
        var l = Load(Head + "1,hello,Hello,你好", "zh");
        Assert.Same(l, ZhuanLocalller.Instance);
        Assert.Equal(LType.chinese, l.lType);
        Assert.Equal("你好", l.GetText("hello"));
    }

    [Theory]
    [InlineData("moveskip")]
    [InlineData("MoveSkip ")]
    [InlineData("  MOVESKIP")]
    public void Keys_ignore_case_and_surrounding_blanks(string key)
    {
        using var world = new TestWorld();
        var l = Load(Head + "1, MoveSkip ,Skip?,跳关？");
        Assert.Equal("Skip?", l.GetText(key));
    }

    [Fact]
    public void A_missing_or_empty_text_falls_back_to_English_and_a_key_absent_from_both_gives_none()
    {
        using var world = new TestWorld();
        var l = Load(Head + "1,a,Apple,\n2,b,,\n3,c,Cat,猫", "zh");
        Assert.Equal("Apple", l.GetText("a"));
        Assert.Equal("", l.GetText("b"));
        Assert.Equal("猫", l.GetText("c"));
        Assert.Null(l.GetText("nothing"));
    }

    [Fact]
    public void Texts_stay_as_written_and_lines_without_marker_or_key_are_skipped()
    {
        using var world = new TestWorld();
        // The guide row holds a backslash followed by the letter n, not a line end, and a trailing
        // blank; both must survive. The carriage returns must not end up in the last field. A
        // blank first field or an empty key leaves no entry.
        var l = Load(Head + "1,guide,Drag\\nand shoot ,拖动\r\n ,nomarker,X,X\n2,,X,X\n\n   \n3,last,Last,最后\r\n");
        Assert.Equal("Drag\\nand shoot ", l.GetText("guide"));
        Assert.Equal("最后", l.dic[LType.chinese]["last"]);
        Assert.Null(l.GetText("nomarker"));
        Assert.Equal(["guide", "last"], l.dic[LType.english].Keys);
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_logs_the_key_as_written()
    {
        using var world = new TestWorld();
        var l = Load(Head + "1,same,First,一\n2, SAME ,Second,二");
        Assert.Equal("First", l.GetText("same"));
        // The blank after SAME comes from the field itself, so the log must carry the key before
        // trimming and case folding.
        Assert.True(world.Log.Contains("has same key: SAME "));
    }

    [Theory]
    [InlineData("id,key,english,klingon\nx\n1,a,A,B", "load data failed   err key3__2_", 1)]
    [InlineData("id,key,english,english\nx\n1,a,A,B", "load data failed   err key3__2_", 1)]
    [InlineData("id,key,english,chinese\nx\n1,a,A,B\n2,b,B", "load data failed   err key3__5_", 1)]
    [InlineData("id,key,English,chinese\nx\n1,a,A,B", "load data failed   err key2__2_", 0)]
    [InlineData("id,key,1,chinese\nx\n1,a,A,B", "load data failed   err key2__2_", 0)]
    public void A_fault_stops_the_load_and_keeps_the_languages_finished_before(string body, string error, int languages)
    {
        using var world = new TestWorld();
        var l = Load("texts\nignored\n" + body);
        Assert.Equal(languages, l.dic.Count);
        Assert.Contains(world.Log.At(LogLevel.Error), e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Null(l.GetText("zzz"));
    }

    [Fact]
    public void Loading_the_file_again_replaces_the_table_without_faults()
    {
        using var world = new TestWorld();
        var l = Load(Head + "1,hello,Hello,你好");
        l.localtext = new TextAsset("t2", Head + "1,hello,Hi,嗨");
        // dic still holds hello from the first load, and that must not count as a repeated key.
        l.LoadFile();
        Assert.Equal("Hi", l.GetText("hello"));
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_missing_asset_or_a_table_without_the_current_language_never_stops_the_game()
    {
        using var world = new TestWorld();
        var none = ServicesWorld.AddInactive<ZhuanLocalller>("None", _ => { });
        Assert.Null(none.GetText("moveskip"));
        var englishOnly = Load("texts\nignored\nid,key,english\nx\n1,a,A", "zh");
        Assert.Equal("A", englishOnly.GetText("a"));
    }
}
