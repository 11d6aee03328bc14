/*
 * Carries one game's id from the list to the click: SetGameInfo stores and displays it, and the
 * listener added in Start sends it with SHOW_ROOM_LIST.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>One game of the lobby's list; its button opens the game's room list.</summary>
public class UIGameInfo : Component
{
    [BindChild]
    public Button btnPlay;

    [BindChild]
    public Text textGameID;

    /// <summary>
    /// Stays -1 until SetGameInfo runs; a click before that sends -1.
    /// </summary>
    public int m_iGameID = -1;

    public override void Start()
    {
        btnPlay?.OnClick.AddListener(OnClickPlay);
    }

    public void SetGameInfo(int iGameID)
    {
        m_iGameID = iGameID;
        // The id is stored first, so the button works without this label.
        if (textGameID != null)
        {
            textGameID.Value = iGameID.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnClickPlay()
    {
        SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
        InsideMsgUtil.SendInsideMsg(GameDefine.SHOW_ROOM_LIST, m_iGameID);
    }
}
