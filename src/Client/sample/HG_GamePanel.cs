using System.Numerics;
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

    /// <summary>Shows the text, with the exit button 100 units below it.</summary>
    public void ShowText(string text)
    {
        if (textGame == null)
        {
            return;
        }
        textGame.Value = text;
        if (btnExit != null)
        {
            btnExit.Transform.LocalPosition = textGame.Transform.LocalPosition + new Vector3(0, -100, 0);
        }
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
