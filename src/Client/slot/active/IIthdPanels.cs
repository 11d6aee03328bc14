namespace Norva.Client.slot.active;

// What the event mediator asks of the eight event panels. Each panel is a component on its own object; the mediator
// shows and hides that object. InitPanel may run on every base-info notice; button binding is RegisterButtonClick,
// which the mediator calls once for each panel object.

/// <summary>One event panel as the mediator builds it.</summary>
public interface IIthdPanel
{
    /// <summary>Binds the panel's buttons; called once for the panel object.</summary>
    void RegisterButtonClick();
}

/// <summary>An event panel with its own initialisation.</summary>
public interface IIthdInitPanel : IIthdPanel
{
    /// <summary>Reads the event data anew; repeatable.</summary>
    void InitPanel();
}

/// <summary>The entry button on the slot screen.</summary>
public interface IIthdEnterPanel : IIthdInitPanel
{
    void PlayInletTip();

    void CloseInletTip();

    void PlayOddsChange();

    /// <summary>Flies the keys that 61184 brought, when due.</summary>
    void CheckPlayFlyKey();

    void RefreshKeyNum(long lCount);

    void RefreshFlyKeyNum(long lKeyNum);
}

/// <summary>The event board.</summary>
public interface IIthdMainPanel : IIthdInitPanel
{
    void PlayEnter();

    void ChangeBet();

    void RefreshRankNum();

    /// <summary>Plays the shells that waited for the open result.</summary>
    void OpenBkNotice();

    void PlayBkImgAppear(int iBkIndex);

    void PlayBkImgAppearEnd(int iBkIndex);

    void PlayBkImgFlyEnd(int iBkIndex);

    /// <summary>1 after the guide, 2 after a settlement.</summary>
    void PlayTransition(int iType);
}

/// <summary>The ranking.</summary>
public interface IIthdRankPanel : IIthdInitPanel
{
    /// <summary>The stage 1 to 3 on display.</summary>
    int m_iShowStage { get; }

    void ShowUI();

    void ShowInfo(int iStage);
}

/// <summary>The rules.</summary>
public interface IIthdRulePanel : IIthdInitPanel
{
    void ShowUI(int iPage);
}

/// <summary>The first-time guide.</summary>
public interface IIthdGuidePanel : IIthdInitPanel
{
    void ShowUI(int iIndex);
}

/// <summary>The round settlement.</summary>
public interface IIthdSettlementPanel : IIthdInitPanel
{
    void ShowUI();
}

/// <summary>The winners ticker.</summary>
public interface IIthdBullPanel : IIthdPanel
{
    void CalcStartPosAndEndPos();

    void StartPlay();

    void StopPlayBull();
}

/// <summary>The message tip.</summary>
public interface IIthdMsgPanel : IIthdPanel
{
    void PlayTip(string str);

    void PauseAnim();
}
