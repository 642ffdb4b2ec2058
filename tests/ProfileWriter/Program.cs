using System.Globalization;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Util;

// Loads the profile from the data folder given, then forever: a new game (start level 1 or 50), then a few
// turns, each saving the board and level and then the game summary the way the turn loop does. After every
// summary it prints the number of turns saved so far, once the write has returned.
using var host = new HeadlessHost(args[0], application: ZhuankuaiApplication.Info);
SceneManager.CreateEmptyActive("Writer");
var profile = SceneObject.CreateInScene("Profile").AddComponent<ZhuanKuaiData>();
profile.ZhuanKuaiLoadData();
for (int game = 0; ; game++)
{
    profile.StartLevel = game % 2 == 0 ? 1 : 50;
    profile.ReSetData();
    for (int turn = 0; turn < 3; turn++)
    {
        ZhuakuaiStaticData.Level++;
        ZhuakuaiStaticData.mapData = "board" + ZhuakuaiStaticData.Level.ToString(CultureInfo.InvariantCulture);
        ZhuanKuaiData.ZhuanKuaiSaveMaData();
        ZhuakuaiStaticData.StartX = 1 + ZhuakuaiStaticData.Level % 6;
        ZhuakuaiStaticData.TotalLevel++;
        ZhuanKuaiData.ZhuanKuaiSaveData();
        Console.Out.WriteLine(ZhuakuaiStaticData.TotalLevel.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}
