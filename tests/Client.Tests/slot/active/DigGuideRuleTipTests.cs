/*
 * Tests three panels of the dig event on hand-built scene objects, with no pack loaded. The
 * helpers attach a panel component to a bare root, fill the public fields it reads, and then call
 * its set-up methods, so a test starts from a wired panel. Tests act through button clicks or
 * direct calls, and for the tip by stepping the engine clock. Results are read from the panel's
 * own fields and from the bed, which holds the player's stored guide step and the messages heard.
 * Each test case gets its own bed, because xunit creates a new instance of the class for it.
 */
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.active;

// The first-time guide, the rule pages and the message tip.
public sealed class DigGuideRuleTipTests : IDisposable
{
    private readonly DigBoardBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The fields have to be filled before RegisterButtonClick and InitPanel, which work on them.
    /// The root is switched off last, so a test sees the panel become active only through ShowUI.
    /// </summary>
    private Ithd_GuidePanel Guide()
    {
        var root = new SceneObject("Ithd_GuidePanel", true);
        Ithd_GuidePanel g = root.AddComponent<Ithd_GuidePanel>();
        g.m_btnClick = Child(root, "Click").AddComponent<Button>();
        g.m_rectTranKey = Child(root, "Key").AddComponent<Image>().RectTransform;
        g.m_rectTranPayTable = Child(root, "Pay").AddComponent<Image>().RectTransform;
        g.m_rectTranRank = Child(root, "Rank").AddComponent<Image>().RectTransform;
        g.m_objMask = Child(root, "Mask");
        g.m_szGuide = Enumerable.Range(0, 8).Select(i => Child(root, "Step" + i)).ToArray();
        // Each bubble is parented to its own step object, so this line needs m_szGuide to be
        // filled already.
        g.m_szBubble = Enumerable.Range(0, 8).Select(i => Child(g.m_szGuide[i], "Bubble")).ToArray();
        g.m_rankItemPre = Child(g.m_rectTranRank.GameObject, "Row").AddComponent<Ithd_RankItem>();
        g.RegisterButtonClick();
        g.InitPanel();
        root.SetActive(false);
        return g;
    }

    [Fact]
    public void Eight_steps_are_stored_one_by_one_and_the_end_stores_minus_one()
    {
        Ithd_GuidePanel g = Guide();
        g.ShowUI(0);
        Assert.True(g.m_szGuide[0].ActiveSelf);
        Assert.Equal(0, _bed.Me.ReadIthdGuideState(_bed.Table.m_iId));
        // ShowUI(0) has stored step 0, so seven clicks lead from step 0 to step 7, the last of the
        // eight.
        for (int i = 1; i < 8; i++)
        {
            g.m_btnClick.OnClick.Invoke();
        }
        Assert.True(g.m_szGuide[7].ActiveSelf);
        Assert.Equal(7, _bed.Me.ReadIthdGuideState(_bed.Table.m_iId));

        // The eighth click has no step left to show: it stores -1, sends the end message once and
        // hides the panel.
        g.m_btnClick.OnClick.Invoke();
        Assert.Equal(-1, _bed.Me.ReadIthdGuideState(_bed.Table.m_iId));
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlayGuideEnd));
        Assert.False(g.GameObject.ActiveSelf);
    }

    [Fact]
    public void Resuming_at_step_five_shows_the_mask_again_with_the_ranking_in_front()
    {
        Ithd_GuidePanel g = Guide();
        // Step 4 runs without the mask, which gives step 5 a hidden mask to bring back.
        g.ShowUI(4);
        Assert.False(g.m_objMask.ActiveSelf);

        g.ShowUI(5);
        Assert.True(g.m_objMask.ActiveSelf);
        // The last child is drawn over its siblings, so being last is what puts the ranking in
        // front of the mask.
        Assert.Same(g.m_rectTranRank, g.Transform.Children[^1]);
        Assert.Equal(5, _bed.Me.ReadIthdGuideState(_bed.Table.m_iId));
        // the sample ranking: five rows, pooled again on the second showing
        Assert.Equal(5, g.m_rectTranRank.Children.Count(c => c.GameObject.ActiveSelf));
    }

    private Ithd_RulePanel Rules()
    {
        var root = new SceneObject("Ithd_RulePanel", true);
        Ithd_RulePanel r = root.AddComponent<Ithd_RulePanel>();
        r.m_btnLeft = Child(root, "Left").AddComponent<Button>();
        r.m_btnRight = Child(root, "Right").AddComponent<Button>();
        r.m_btnClose = Child(root, "Close").AddComponent<Button>();
        r.RegisterButtonClick();
        return r;
    }

    /// <summary>
    /// The first two rows show a cycle of four pages: 2, 3, 0 to the right and 0, 3 to the left. An
    /// opening page of 7 lies outside it: one step right lands on 0, one step left only subtracts
    /// one and gives 6.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0, 0)]
    [InlineData(0, 0, 1, 3)]
    [InlineData(7, 1, 0, 0)]
    [InlineData(7, 0, 1, 6)]
    public void Pages_turn_with_wrap_around(int open, int rights, int lefts, int page)
    {
        Ithd_RulePanel r = Rules();
        r.ShowUI(open);
        for (int i = 0; i < rights; i++)
        {
            r.m_btnRight.OnClick.Invoke();
        }
        for (int i = 0; i < lefts; i++)
        {
            r.m_btnLeft.OnClick.Invoke();
        }
        Assert.Equal(page, r.m_iPage);
    }

    /// <summary>
    /// Pages count from 0 while the animation states count from 1, so page 0 maps to the state
    /// ending in 1. Page 6, reachable by a left step from 7, has no state and gives null.
    /// </summary>
    [Fact]
    public void Page_two_plus_right_twice_plays_the_first_page_and_pages_outside_play_none()
    {
        Ithd_RulePanel r = Rules();
        r.ShowUI(2);
        r.ClickRight();
        r.ClickRight();
        Assert.Equal("ithd_anim_rule_page_1", Ithd_RulePanel.PageState(r.m_iPage));
        Assert.Null(Ithd_RulePanel.PageState(6));
    }

    [Fact]
    public void A_second_tip_within_the_running_one_is_dropped_and_leaving_hides_a_tip_at_once()
    {
        var root = new SceneObject("Ithd_MsgPanel", true);
        Ithd_MsgPanel tip = root.AddComponent<Ithd_MsgPanel>();
        tip.m_textTip = Child(root, "Text").AddComponent<Text>();
        tip.m_canvasTips = root.AddComponent<CanvasGroup>();
        root.SetActive(false);

        tip.PlayTip("first");
        _bed.Engine.StepFor(1);
        tip.PlayTip("second");
        Assert.Equal("first", tip.m_textTip.Value);
        // Two seconds after the start the first tip has ended by itself and hidden the root, so
        // the third is accepted.
        _bed.Engine.StepFor(1);
        Assert.False(root.ActiveSelf);
        tip.PlayTip("third");
        Assert.Equal("third", tip.m_textTip.Value);

        _bed.Engine.StepFor(0.5);
        tip.PauseAnim();
        Assert.False(root.ActiveSelf);
        // Two seconds outlast a full tip, so whatever the stopped one might have left running
        // would be over before the fourth starts.
        _bed.Engine.StepFor(2);
        tip.PlayTip("fourth");
        Assert.True(root.ActiveSelf);
    }
}
