using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>What a player sees of an on/off switch row: which look shows, and the state it says in words.</summary>
internal static class SwitchLook
{
    public static void AssertShows(SceneObject row, bool on)
    {
        var shown = row.Find(on ? "on" : "off")!;
        var hidden = row.Find(on ? "off" : "on")!;
        Assert.True(shown.ActiveInHierarchy, row.Name + " does not show its " + (on ? "on" : "off") + " look");
        Assert.False(hidden.ActiveInHierarchy, row.Name + " shows both looks");
        var word = shown.Find("state_local")!.GetComponent<Text>()!;
        Assert.Equal(ScreenTexts.Get(on ? "switch_on" : "switch_off"), word.text);
    }
}
