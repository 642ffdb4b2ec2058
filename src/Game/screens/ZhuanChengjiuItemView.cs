/*
 * Writes one achievement into a row's labels and picture. ChengjiuInit places and activates a
 * newly cloned row and then hands over to ChengjiuRefResh, which may be called again whenever the
 * item changes; the unlock banner uses that refresh alone.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Game.Screens;

/// <summary>One achievement row: picture, title, description, reward and its unlocked state.</summary>
public sealed class ZhuanChengjiuItemView : Component
{
    public Image? icon;
    public Text? txtTitle;
    public Text? txtstate;
    public Text? txtTime;
    public Text? txtLockDis;
    public Text? txtMoney;
    public SceneObject? add;
    /// <summary>
    /// Taken from the item at each refresh; the list uses it to find the row's entry in the table
    /// again.
    /// </summary>
    public int _id;
    public SceneObject? locked;

    // The table's form of the key, so looking it up (the unlock banner, during play) makes no new text.
    private static readonly string DoneKey = ZhuanLocalller.NormaliseKey("Achievementdone");

    /// <summary>
    /// Both branches set the same parts, so a row that goes from locked to unlocked keeps nothing
    /// of its former look. A null sprite leaves the present picture.
    /// </summary>
    public void ChengjiuRefResh(ChengjiuItem item, Sprite? sp)
    {
        _id = item._id;
        ScreenUtil.SetText(txtTitle, item.Title);
        if (sp != null && icon != null) icon.sprite = sp;
        if (item.locked)
        {
            ScreenUtil.SetActive(locked, true);
            ScreenUtil.SetActive(txtstate, false);
            ScreenUtil.SetActive(txtTime, false);
            ScreenUtil.SetText(txtLockDis, item.lockdis);
            ScreenUtil.SetActive(add, true);
        }
        else
        {
            ScreenUtil.SetActive(locked, false);
            ScreenUtil.SetActive(txtstate, true);
            ScreenUtil.SetText(txtstate, ScreenUtil.GetText(DoneKey));
            ScreenUtil.SetActive(txtTime, true);
            ScreenUtil.SetText(txtTime, item.doneTime);
            ScreenUtil.SetText(txtLockDis, item.unlockdis);
            ScreenUtil.SetActive(add, false);
        }
        ScreenUtil.SetText(txtMoney, item.RewardText());
    }

    public void ChengjiuRefResh2(ChengjiuItem item, Sprite? sp) => ChengjiuRefResh(item, sp);

    /// <summary>
    /// Scale and position are reset after the change of parent, because both are relative to it.
    /// </summary>
    public void ChengjiuInit(ChengjiuItem item, SceneObject parent, Sprite? sp)
    {
        Transform.SetParent(parent.Transform, false);
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        ChengjiuRefResh(item, sp);
    }
}
