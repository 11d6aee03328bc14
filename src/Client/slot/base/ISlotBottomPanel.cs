namespace Norva.Client.slot.slotbase;

/// <summary>What the slot mediator asks of the bottom bar.</summary>
public interface ISlotBottomPanel
{
    /// <summary>Shows the current total bet.</summary>
    void RefreshBetNum();

    /// <summary>The stop buttons' state: 0 reels stopping, 1 reels turning.</summary>
    void ShowStopBtn(int iState);

    /// <summary>Shows the description of the winning line on display.</summary>
    void PlayWinInfo();
}
