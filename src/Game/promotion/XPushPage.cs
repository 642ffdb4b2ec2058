using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Promotion;

/// <summary>The full-page promotion picture: downloaded once, cached as JPEG, shown until closed.</summary>
public sealed class XPushPage : Component
{
    public SceneObject? pushgo;
    public Image? MainImg;
    public string splitstr = ";";

    private static XPush? Push => XPush.Instance;

    private static XPushMove? Move => XPush.Instance?.pushMove;

    protected override void Awake()
    {
        MainImg?.SceneObject.GetComponent<Button>()?.onClick.AddListener(OnClickMove);
        pushgo?.Find("close")?.GetComponent<Button>()?.onClick.AddListener(OnClose);
    }

    public void LoadFilePush()
    {
        if (Move is { isOpenPage: "1" } move) StartRoutine(LoadPushMove(move.pic));
    }

    public void LoadMove(string filename) => StartRoutine(LoadPushMove(filename));

    public IEnumerator LoadPushMove(string filename)
    {
        yield return StartRoutine(LoadLocalMove(filename));
        yield return WaitForSeconds.Shared(Push?.waitsecond ?? 1f);
        ShowPushPage();
    }

    public IEnumerator LoadLocalMove(string filename)
    {
        var cache = Push?.CachePath(filename);
        if (cache == null) yield break;
        if (DataFiles.Exists(cache))
        {
            Log.Info("file:///" + cache);
            var bytes = DataFiles.ReadBytes(cache);
            var texture = bytes == null ? null : Texture2D.TryDecode(bytes, XPush.GetName(filename));
            if (texture == null)
            {
                Log.Error("Promotion picture \"" + XPush.GetName(filename) + "\" cannot be read.");
                yield break;
            }
            Put(texture);
            Log.Info("load imgs end");
            yield break;
        }
        yield return StartRoutine(DownloadMove(Push?.pathimg ?? string.Empty, XPush.GetName(filename)));
    }

    public IEnumerator DownloadMove(string url, string name)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var get = new HttpGet(url, XPushMove.DownloadTimeoutSeconds);
        yield return get;
        if (get.Error != null)
        {
            Log.Error("Download move error:" + get.Error);
            yield break;
        }
        var texture = get.Texture;
        if (texture == null)
        {
            Log.Warning("Promotion picture from the server is not a picture; ignored.");
            yield break;
        }
        var target = Push == null ? null : DataFiles.SafeJoin(Push.path, name);
        if (target != null) FileWrite.Jpeg(target, texture);
        Put(texture);
    }

    public void ShowPushPage()
    {
        var move = Move;
        if (move == null || move.isOpenPage != "1") return;
        if (MainImg?.sprite != null) pushgo?.SetActive(true);
        move.OnClickPushPageShow();
    }

    public void OnClickMove()
    {
        var move = Move;
        if (move == null) return;
        move.OnClickPushPage();
        Browser.Open(move.url);
    }

    public void OnClose() => pushgo?.SetActive(false);

    private void Put(Texture2D texture)
    {
        texture.Apply();
        if (MainImg != null) MainImg.sprite = new Sprite(texture, texture.Name, Vector2.Zero);
    }
}
