using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The template game's one screen: a text and the exit button.</summary>
public class HG_GamePanel : BasePanel
{
    [BindChild]
    public Text textGame;

    [BindChild]
    public Button btnExit;

    public override void Awake()
    {
        RegisterButtonClick();
    }

    public override void OnClick(SceneObject go)
    {
        if (btnExit != null && go == btnExit.GameObject)
        {
            SoundFactory.GetInstance().PlayEffectSound("click_1");
            InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
        }
    }
}
