using System.Globalization;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Util;

// Loads the profile from the data folder given, then forever: a new game (start level 1 or 50), then a few
// turns, each saving the board and level and then the game summary the way the turn loop does. After every
// summary it prints the number of turns saved so far, once the write has returned.
//
// With --fill-disk, each turn end books the level, the board and three coins in one write group, as the
// turn loop does, and prints "ack <total level> <coins>" only when the store says everything is on disk.
// After 30 turns the disk fills (the store file is capped at its size while the boards grow by pages); the turns go
// on unacknowledged ("unsaved <total level>"); 20 turns later the space comes back ("freed"). With
// --hold-while-full it stops after ten unsaved turns ("holding"), the disk still full, and waits to be killed.
using var host = new HeadlessHost(args[0], application: ZhuankuaiApplication.Info);
SceneManager.CreateEmptyActive("Writer");
var profile = SceneObject.CreateInScene("Profile").AddComponent<ZhuanKuaiData>();
profile.ZhuanKuaiLoadData();
if (args.Length > 1 && args[1] == "--fill-disk")
{
    var store = (SqlitePreferenceStore)Prefs.Store;
    for (int turn = 1; ; turn++)
    {
        if (turn == 30)
        {
            store.LimitPages(1);
            Console.Out.WriteLine("full");
        }
        if (turn == 40 && args.Length > 2 && args[2] == "--hold-while-full")
        {
            // Ten turns unsaved: wait here, disk still full, to be killed.
            Console.Out.WriteLine("holding");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        if (turn == 50)
        {
            store.LimitPages(1_000_000);
            Console.Out.WriteLine("freed");
        }
        using (Prefs.Batch())
        {
            ZhuakuaiStaticData.Level++;
            ZhuakuaiStaticData.mapData = "board" + ZhuakuaiStaticData.Level.ToString(CultureInfo.InvariantCulture) + new string('x', turn < 30 ? turn * 60 : turn * 5000);
            ZhuanKuaiData.ZhuanKuaiSaveMaData();
            profile.ZhuanKuaiMoney += 3;
            ZhuakuaiStaticData.TotalLevel++;
            ZhuanKuaiData.ZhuanKuaiSaveData();
        }
        var total = ZhuakuaiStaticData.TotalLevel.ToString(CultureInfo.InvariantCulture);
        Console.Out.WriteLine(Prefs.AllSaved ? "ack " + total + " " + profile.ZhuanKuaiMoney.ToString(CultureInfo.InvariantCulture) : "unsaved " + total);
        Console.Out.Flush();
    }
}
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
