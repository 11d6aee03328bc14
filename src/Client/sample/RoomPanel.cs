using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>A game's room list: its rooms by base point, each entry entering its room; closing empties the list.</summary>
public class RoomPanel : BasePanel
{
    [BindChild("Dialog/textGame")]
    public Text textGame;

    [BindChild("Dialog/btnClose")]
    public Button btnClose;

    [BindChild("Dialog/RoomList/uiRoomInfo")]
    public UIRoomInfo uiRoomInfo;

    public List<UIRoomInfo> lisUIRoomInfo = new();

    public override void Awake()
    {
        RegisterButtonClick();
        uiRoomInfo?.GameObject.SetActive(false);
    }

    public override void Start()
    {
        // shown only by a room list; a list opened before the first frame stays shown
        if (lisUIRoomInfo.Count == 0)
        {
            ShowUI(false, 0, null);
        }
    }

    /// <summary>The rooms of the game (at least four, the last repeated), smallest base point first, behind any shown already.</summary>
    public void InitRoomInfo(int iGameID)
    {
        if (textGame != null)
        {
            textGame.Value = "GAME_ID:" + iGameID.ToString(CultureInfo.InvariantCulture);
        }
        List<RoomItemInfo> rooms = GlobeData.GetInstance().FindAllRoomInfo(iGameID, LobbyLogicMediator.ROOM_LIST_SIZE)
            .OrderBy(r => r.pHttpRoomTypeInfo?.iBasePoint ?? 0).ToList();
        if (uiRoomInfo != null)
        {
            foreach (RoomItemInfo room in rooms)
            {
                SceneObject copy = EngineObject.Instantiate(uiRoomInfo.GameObject, uiRoomInfo.Transform.Parent);
                copy.SetActive(true);
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalScale = Vector3.One;
                UIRoomInfo entry = copy.GetComponent<UIRoomInfo>();
                entry.SetRoomInfo(room);
                lisUIRoomInfo.Add(entry);
            }
        }
        ShowUI(true, 0, null);
    }

    public override void OnClick(SceneObject go)
    {
        SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
        if (btnClose != null && go == btnClose.GameObject)
        {
            foreach (UIRoomInfo entry in lisUIRoomInfo)
            {
                if (EngineObject.IsAlive(entry))
                {
                    EngineObject.Destroy(entry.GameObject);
                }
            }
            lisUIRoomInfo.Clear();
            ShowUI(false, 0, null);
        }
    }
}
