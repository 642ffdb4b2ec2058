/*
 * Checks that setting StartX or StartY updates its static field, sX or sY, and writes the value to
 * its own key in Prefs. The restart case opens two worlds on one folder: the store keeps 2.5 while
 * the static field is back at 4.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Play;

public sealed class ZhuakuaiStaticDataTests
{
    [Fact]
    public void StartX_writes_through_to_the_store_and_survives_a_restart()
    {
        using var folder = new KeptFolder();
        using (new TestWorld(folder.Path))
        {
            float y = ZhuakuaiStaticData.StartY;
            ZhuakuaiStaticData.StartX = 2.5f;

            Assert.Equal(2.5f, ZhuakuaiStaticData.sX);
            Assert.Equal(y, ZhuakuaiStaticData.sY);
            // Neither reading StartY nor setting StartX may create this key.
            Assert.False(Prefs.HasKey("startY"));
        }
        using (new TestWorld(folder.Path))
        {
            Assert.Equal(4.0f, ZhuakuaiStaticData.sX); // a new run starts from the initial values
            Assert.Equal(2.5f, Prefs.GetFloat("startX", 0));
        }
    }

    [Fact]
    public void StartY_writes_its_own_key()
    {
        using var world = new TestWorld();
        ZhuakuaiStaticData.StartY = 0.635f;
        Assert.Equal(0.635f, ZhuakuaiStaticData.sY);
        Assert.Equal(0.635f, Prefs.GetFloat("startY", 0));
        Assert.False(Prefs.HasKey("startX"));
    }
}
