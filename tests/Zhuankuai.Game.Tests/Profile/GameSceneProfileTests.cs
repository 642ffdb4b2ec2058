/*
 * Starts the real game scene and checks what its profile, ball catalogue and sound player hold
 * once the constructor returns. One test starts from nothing stored. The other opens two scenes in
 * turn on the same folder, so the second loads what the first one saved.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>The profile, catalogue and sound player as the real game scene starts them.</summary>
public sealed class GameSceneProfileTests
{
    [Fact]
    public void Start_up_reads_every_ball_kind_with_its_ready_made_ball_and_gives_every_sound_a_source()
    {
        using var scene = new GameScene();
        var dic = scene.Profile.dicBall;

        Assert.True(dic.Count >= 12);
        foreach (var info in dic.Values)
        {
            Assert.NotNull(info.ball);
            Assert.Equal(info.Radius, info.ball!.radius, 5);
            Assert.NotNull(info.sp);
        }
        Assert.Equal(LockType.Used, dic[0].lockType);
        // The twelve slots of the sound table, and the revive and game-over sounds.
        Assert.Equal(14, ZhuankuaiSound.Instance!.dicAudioClip.Count);
        Assert.Equal(1, scene.Profile.loginCount);
        Assert.Equal(1, scene.Profile.startCountHistory);
    }

    [Fact]
    public void A_new_game_with_a_big_ball_raises_the_launch_point_by_its_radius_and_starts_the_music()
    {
        using var folder = new KeptFolder();
        // This scene has to be disposed before the next one opens the same folder; the two
        // properties set here reach the second scene through storage alone.
        using (var first = new GameScene(folder.Path))
        {
            first.Profile.ZhuanKuaiPlayerOwnballs = "0,13";
            first.Profile.ZhuanKuaiSelectBall = 13;
        }
        using var scene = new GameScene(folder.Path);
        Assert.Equal(LockType.Used, scene.Profile.dicBall[13].lockType);
        scene.Play();

        // Base height 0.25 plus 0.51 for ball 13 gives 0.76, the figure also expected under the
        // stored key.
        Assert.Equal(0.25f + 0.51f, ZhuakuaiStaticData.StartY, 5);
        Assert.Equal(0.76f, Prefs.GetFloat("startY", 0), 5);
        var music = ZhuankuaiSound.Instance!.dicAudioClip[ZhuankuaiSound.Instance.BGM!];
        Assert.True(music.IsPlaying && music.Loop);
        // One start per scene opened on this folder, so two.
        Assert.Equal(2, scene.Profile.startCountHistory);
    }
}
