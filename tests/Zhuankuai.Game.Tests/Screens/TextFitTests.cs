/*
 * Opens the game's screens in each language and reports the labels whose text does not fit: too
 * wide, too tall, broken inside a word, or leaving a lone word on the last line. The one test
 * walks a single scene from the start screen into play, through the aiming hints, pop-ups, message
 * box and achievements to the account panels. At each stop it steps the host so that the layout
 * follows, then passes a root object to Overflows. Findings are collected as text and judged only
 * at the end, so one run names them all.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class TextFitTests
{
    // Pop-ups shown one after the other over the start screen, each with the texts the game gives it.
    private static readonly ViewType[] Pops =
    [
        ViewType.v_Pause, ViewType.v_Set, ViewType.v_Help, ViewType.v_Honor, ViewType.v_Relife, ViewType.v_GameOver,
        ViewType.v_ADTest, ViewType.v_Shop, ViewType.v_Purchase,
    ];

    /// <summary>Every showing label whose text runs past its box: wider than it (one line) or taller (wrapped).</summary>
    private static IEnumerable<string> Overflows(SceneObject root, string where)
    {
        foreach (var label in root.GetComponentsInChildren<Text>(includeInactive: false))
        {
            // Hidden, empty or fully transparent labels are skipped: the player sees nothing of
            // them, so their size does not matter.
            if (!label.SceneObject.ActiveInHierarchy || label.Content.IsEmpty || label.color.A <= 0) continue;
            var size = label.RectTransform!.Size;
            // Half a glyph's side bearing either way is no overflow.
            const float slack = 4;
            if (label.horizontalOverflow == HorizontalWrapMode.Overflow)
            {
                // In a box 200 wide a text of 203 passes and one of 205 is reported.
                if (label.PreferredWidth > size.X + slack)
                    yield return $"{where}: {Path(label.SceneObject)} \"{label.Content}\" is {label.PreferredWidth:0} wide in {size.X:0}";
            }
            else
            {
                // A word longer than the line is broken inside it: show that as an overflow too.
                var lines = label.Lines;
                // Looks at the break between each line and the next, so the last line has no turn
                // of its own.
                for (int i = 0; i < lines.Count - 1; i++)
                {
                    var (start, length) = lines[i];
                    int next = start + length;
                    // A letter or digit on both sides of the break means a split word, as in
                    // "leader" / "board". IsLetterOrDigit is also true for Chinese characters,
                    // which may break anywhere, so a next character from 0x2E80 up is exempt. The
                    // length checks keep both indexes inside the text.
                    if (length > 0 && next < label.Content.Length && char.IsLetterOrDigit(label.Content[next - 1])
                        && char.IsLetterOrDigit(label.Content[next]) && label.Content[next] < 0x2E80)
                        yield return $"{where}: {Path(label.SceneObject)} \"{label.Content}\" breaks inside a word";
                }
                if (Orphan(label) is { } orphan)
                    yield return $"{where}: {Path(label.SceneObject)} \"{label.Content}\" leaves \"{orphan}\" alone on its last line";
                if (label.PreferredHeight > size.Y + slack)
                    yield return $"{where}: {Path(label.SceneObject)} \"{label.Content}\" needs {lines.Count} lines, {label.PreferredHeight:0} high in {size.Y:0}";
            }
        }
    }

    /// <summary>
    /// A paragraph that wrapped and left one word (or one or two Chinese characters) on its last line, as
    /// "Drag down to / aim." does; null when there is none.
    /// </summary>
    private static string? Orphan(Text label)
    {
        var text = label.Content;
        var lines = label.Lines;
        for (int i = 1; i < lines.Count; i++)
        {
            var (prevStart, prevLength) = lines[i - 1];
            var (start, length) = lines[i];
            // A line break in the text between the two lines means the new line was written that
            // way; only a line made by wrapping can be an orphan.
            bool wrapped = !text[(prevStart + prevLength)..start].Contains('\n');
            int end = start + length;
            // The line must also end its paragraph: either it is the final line or a written line
            // break follows it.
            bool last = i == lines.Count - 1 || text[end..lines[i + 1].Start].Contains('\n');
            if (!wrapped || !last) continue;
            var line = text.Slice(start, length).Trim();
            bool chinese = line.Length > 0 && line[0] >= 0x2E80;
            // "aim." is reported (no space, 4 characters), "aim now" is not (it has a space), and
            // neither is a single word of more than 12 characters. A line that begins with a
            // Chinese character is reported at one or two characters.
            if (chinese ? line.Length <= 2 : !line.Contains(' ') && line.Length <= 12) return line.ToString();
        }
        return null;
    }

    private static string Path(SceneObject obj)
    {
        var parts = new List<string>();
        // Walks upwards and inserts each name at the front, so the path reads from the outside in.
        // It ends below the object named Canvas, or at the top when there is none.
        for (var t = obj.Transform; t != null && t.SceneObject.Name != "Canvas"; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join("/", parts);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("zh-Hant")]
    public void Every_label_on_every_screen_fits_its_box(string language)
    {
        using var s = new ScreenScene(language);
        s.Settle();
        var canvas = s.Views.SceneObject;
        var faults = new List<string>();
        faults.AddRange(Overflows(canvas, "v_Start"));

        // The start screen has been measured by now; this click leaves it for the game, whose main
        // view the hints below need.
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        s.Settle(3);
        faults.AddRange(Overflows(canvas, "v_GameMain"));
        // Every aiming hint, in both control modes, on the hint's plate.
        var main = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
        foreach (bool down in new[] { true, false })
        {
            s.Profile.controlTypeDown = down;
            var hints = new List<string> { ZhuankuaiMainGame.GuideText(1)! };
            // GuideText returns null past its last hint, and that ends the loop, so newly added
            // levels are covered without a change here as long as they are numbered without gaps.
            for (int level = 2; ZhuankuaiMainGame.GuideText(level) is { } more; level++) hints.Add(more);
            // Makes the game write its wrong-way hint into txtGuide; the text is read from there
            // before the loop below overwrites it.
            main.OnZhuanKuaiWrongWay();
            hints.Add(main.txtGuide!.text);
            // The warnings that follow a shot in the first levels.
            for (int level = 1; ScreenUtil.GetText("slidedownyoulose" + level) is { } lose; level++) hints.Add(lose.Replace("\\n", "\n", StringComparison.Ordinal));
            foreach (var hint in hints)
            {
                main.txtGuide.text = hint;
                main.txtGuide.SceneObject.SetActive(true);
                // One frame between setting the text and measuring it, so the label and its plate
                // have been updated.
                s.Host.Step();
                faults.AddRange(Overflows(main.SceneObject.Find("guide")!, "aiming hint"));
            }
        }

        foreach (var kind in Pops)
        {
            s.Views.ShowPop(kind, true);
            s.Host.Step(3);
            faults.AddRange(Overflows(s.Views.dicUI[kind].SceneObject, kind.ToString()));
            // Each pop-up is closed before the next opens, so every one is measured over the same
            // background.
            s.Views.ShowPop(kind, false);
            s.Host.Step();
        }

        // The message box is not among Pops because it has no text of its own: it needs a question
        // and an answer callback.
        s.Views.ShowMessageBox(ScreenTexts.Get("moveskip"), _ => { });
        s.Host.Step(2);
        faults.AddRange(Overflows(s.Views.dicUI[ViewType.v_Messagebox].SceneObject, "v_Messagebox"));

        var list = SceneObject.FindObjectOfType<ZhuaChengjiuView>(includeInactive: true)!;
        ZhuankauiChengjiu.Instance!.ShowAchie();
        s.Host.Step(2);
        faults.AddRange(Overflows(list.SceneObject, "achievements"));

        // The account panels, each on its own.
        var account = Zhuankuai.Game.Account.UIManagers.Instance!;
        var regist = Zhuankuai.Game.Account.RegistManager.Instance!;
        // Climbs to the topmost parent, so that one root serves the panels of both managers.
        var panels = account.Transform;
        while (panels.Parent != null) panels = panels.Parent;
        foreach (var (name, show) in new (string, Action)[]
                 { ("account", account.ShowUser), ("login", account.ShowLogin), ("register", regist.ShowRegist),
                   ("agreement", regist.ShowXieYi), ("lost password", regist.ShowLostPsd) })
        {
            show();
            s.Host.Step(2);
            faults.AddRange(Overflows(panels.SceneObject, name));
        }

        // Distinct drops repeated lines, since a label that stays visible can be found faulty in
        // the same words at several stops.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
