/*
 * Keeps the room given to SetRoomInfo, writes its limits into the labels, and sends that same
 * object with PLAY_GAME when the button wired in Start is clicked.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>One room of a game's room list: its points, base point and times; its button enters it.</summary>
public class UIRoomInfo : Component
{
    [BindChild]
    public Text textPoint;

    [BindChild]
    public Text textBasePoint;

    [BindChild]
    public Text textTime;

    [BindChild]
    public Button btnPlay;

    public RoomItemInfo roomItemInfo;

    public override void Start()
    {
        btnPlay?.OnClick.AddListener(OnClickPlay);
    }

    public void SetRoomInfo(RoomItemInfo room)
    {
        roomItemInfo = room;
        HttpRoomTypeInfo type = room?.pHttpRoomTypeInfo;
        // The new room is already stored here, so without type info the labels keep their earlier
        // text while a click sends the new room.
        if (type == null)
        {
            return;
        }
        // Minimum and maximum share one label, parted by a space: 100 and 500 show as "100 500".
        SetText(textPoint, Num(type.iMinPoint) + " " + Num(type.iMaxPoint));
        SetText(textBasePoint, Num(type.iBasePoint));
        SetText(textTime, Num(type.iMinTime) + " " + Num(type.iMaxTime));
    }

    public void OnClickPlay()
    {
        SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
        InsideMsgUtil.SendInsideMsg(GameDefine.PLAY_GAME, roomItemInfo);
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
