using System.Numerics;

namespace Zhuankuai.Game.Core;

/// <summary>
/// The event hub. Each field is a multicast callback list: subscribe with +=, unsubscribe with -=,
/// raise with ?.Invoke(...) so that an event without subscribers does nothing. Screens subscribe while
/// they are shown.
/// </summary>
public sealed class ZhuankuaiMessage : Singler<ZhuankuaiMessage>
{
    /// <summary>Show or hide the speed-up and recall buttons.</summary>
    public Action<bool>? OnSpeed;

    /// <summary>Where the pointer went down, in screen pixels; (2000, 2000) hides the marker.</summary>
    public Action<Vector2>? OnShowTouch;

    /// <summary>The moving pointer while pressed, in screen pixels; (2000, 2000) hides the marker.</summary>
    public Action<Vector2>? OnShowTouchMouse;

    public Action<bool>? OnGuide;

    /// <summary>A long drag that aims only in the other control mode was let go (nothing was fired).</summary>
    public Action? OnWrongWayDrag;

    /// <summary>The HUD refreshes its numbers.</summary>
    public Action? OnData;

    /// <summary>The board was cleared.</summary>
    public Action? OnClear;

    /// <summary>Coins fly from a world position.</summary>
    public Action<Vector3, int>? OnMoneyA;

    /// <summary>The coin total changes by an amount (negative for a cost).</summary>
    public Action<int>? OnMoneyC;

    public Action? OnMoney;

    public Action? OnBuy;

    public Action? OnSelectBall;

    /// <summary>A store purchase succeeded: the product id.</summary>
    public Action<string>? OnPurchaseSucc;

    /// <summary>A rewarded video ended: whether it was watched.</summary>
    public Action<bool>? OnadsIncentCallBack;

    /// <summary>Every second of play time.</summary>
    public Action? OnTimeInGame;

    /// <summary>Every second of real running time.</summary>
    public Action? OnTimeHistory;

    public Action<bool>? OnShare;
}
