/*
 * Checks small effect widgets without a panel or a template: bare scene objects get the components
 * by hand, the widget's public fields are pointed at them, and one or two setters are called. The
 * results are read straight from the texts, transforms and animation tracks. No frame is stepped,
 * so the setters must take effect within the call, and timed parts are checked by what is queued.
 */
using System.Numerics;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

// The effect widgets: the result amount's size by its length, the words around the spin count, the win-amount texts,
// the award's character and the result's ribbon, and the button image's touch flag.
public sealed class VorkanEffectWidgetTests : IDisposable
{
    /// <summary>
    /// Supplies the scene objects for the helpers below, with a fresh engine for each test case.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private T Part<T>(SceneObject parent, string name) where T : Component, new()
    {
        SceneObject obj = _engine.NewObject(name, ui: true);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    private Vorkan_Eff_YouWin YouWin()
    {
        SceneObject root = _engine.NewObject("YouWin", ui: true);
        Vorkan_Eff_YouWin w = root.AddComponent<Vorkan_Eff_YouWin>();
        w.m_textYouWinNum = Part<Text>(root, "Num");
        // A position that no size step uses and that is not zero, so a test can tell an untouched
        // text from one that was moved or reset.
        w.m_textYouWinNum.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        w.m_textFreeTimes = Part<Text>(root, "Times");
        w.m_imgWordIn = Part<Image>(root, "In");
        w.m_imgWordFreeSpins = Part<Image>(root, "FreeSpins");
        w.m_imgBtn = Part<Image>(root, "Btn");
        w.m_spiChouDuan = Part<SkeletonGraphic>(root, "Ribbon");
        return w;
    }

    /// <summary>
    /// The step follows the number's length, with the minus sign counted. 100,000,000,000 has 12
    /// digits and takes 0.55, while the same amount below zero takes 0.51 like a 13-digit one. The
    /// rows sit on the borders: 10 digits still take 0.63 and 11 take 0.6. Scale and position
    /// change together.
    /// </summary>
    [Theory]
    [InlineData(1L, 0.63f, -16.5f, 22f)]
    [InlineData(9_999_999_999L, 0.63f, -16.5f, 22f)]
    [InlineData(10_000_000_000L, 0.6f, -16f, 20f)]
    [InlineData(100_000_000_000L, 0.55f, -14f, 18f)]
    [InlineData(-100_000_000_000L, 0.51f, -15f, 18f)]
    [InlineData(9_999_999_999_999L, 0.51f, -15f, 18f)]
    [InlineData(10_000_000_000_000L, 0.48f, -16f, 16f)]
    public void The_result_amount_shrinks_and_moves_as_its_money_text_grows(long amount, float scale, float x, float y)
    {
        Vorkan_Eff_YouWin w = YouWin();
        w.SetWinNumTextScaleAndPos(amount);

        Assert.Equal(new Vector3(scale, scale, scale), w.m_textYouWinNum.Transform.LocalScale);
        Assert.Equal(new Vector3(x, y, 0f), w.m_textYouWinNum.Transform.LocalPosition);
    }

    /// <summary>
    /// Fourteen digits is the last length with a step of its own. Beyond it neither scale nor
    /// position is written, so the scale stays at one and the position at the helper's (1, 2, 0).
    /// </summary>
    [Fact]
    public void A_fifteen_digit_amount_leaves_the_text_as_it_was()
    {
        Vorkan_Eff_YouWin w = YouWin();
        w.SetWinNumTextScaleAndPos(123_456_789_012_345L);

        Assert.Equal(Vector3.One, w.m_textYouWinNum.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 0f), w.m_textYouWinNum.Transform.LocalPosition);
    }

    /// <summary>
    /// One-digit counts are placed through the local position and two- and three-digit ones through
    /// the anchored position, so the flag picks the property to read. The longer the count, the
    /// further the words part: 12 units between 9 and 10 on the left, 14 on the right... rows lie
    /// on both sides of each change.
    /// </summary>
    [Theory]
    [InlineData(5, false, -130f, -1f)]
    [InlineData(9, false, -130f, -1f)]
    [InlineData(10, true, -145f, 13f)]
    [InlineData(99, true, -145f, 13f)]
    [InlineData(100, true, -155f, 25f)]
    [InlineData(999, true, -155f, 25f)]
    public void The_words_make_room_for_the_spin_count(int spins, bool anchored, float left, float right)
    {
        Vorkan_Eff_YouWin w = YouWin();
        w.SetFreeTimes(spins);
        // A separate call from SetFreeTimes: one writes the number, the other moves the words, and
        // both need the same count.
        w.SetWordImgSpace(spins);

        Assert.Equal(spins.ToString(), w.m_textFreeTimes.Value);
        if (anchored)
        {
            Assert.Equal(new Vector2(left, 1.5f), w.m_imgWordIn.RectTransform.AnchoredPosition);
            Assert.Equal(new Vector2(right, 1.5f), w.m_imgWordFreeSpins.RectTransform.AnchoredPosition);
        }
        else
        {
            Assert.Equal(new Vector3(left, 1.5f, 0f), w.m_imgWordIn.Transform.LocalPosition);
            Assert.Equal(new Vector3(right, 1.5f, 0f), w.m_imgWordFreeSpins.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_thousand_spins_leave_the_words_in_place()
    {
        Vorkan_Eff_YouWin w = YouWin();
        // Puts the words at the two-digit place first, so the check below shows that 1000, which
        // has no place of its own, keeps the last one.
        w.SetWordImgSpace(10);
        w.SetWordImgSpace(1000);

        Assert.Equal(new Vector2(-145f, 1.5f), w.m_imgWordIn.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// A null rate picks the overload without a rate. A rate of 1 is still written out as "x1", so
    /// leaving it off has to be done by the overload and not by passing 1.
    /// </summary>
    [Theory]
    [InlineData(12500L, null, "12,500")]
    [InlineData(12500L, 3, "12,500x3")]
    [InlineData(-1234567L, 1, "-1,234,567x1")]
    public void The_win_amount_reads_in_groups_of_three_with_its_rate(long amount, int? rate, string text)
    {
        SceneObject root = _engine.NewObject("LineWinNum", ui: true);
        Vorkan_Eff_LineWinNum w = root.AddComponent<Vorkan_Eff_LineWinNum>();
        w.m_textLineWinNum = Part<Text>(root, "Num");
        if (rate is int r)
        {
            w.SetLineWinNum(amount, r);
        }
        else
        {
            w.SetLineWinNum(amount);
        }

        Assert.Equal(text, w.m_textLineWinNum.Value);
    }

    [Fact]
    public void The_award_character_idles_from_its_setup_pose_and_confirms_once()
    {
        SceneObject root = _engine.NewObject("GetFree", ui: true);
        Vorkan_Eff_GetFree w = root.AddComponent<Vorkan_Eff_GetFree>();
        w.m_spiVorkan = Part<SkeletonGraphic>(root, "Role");
        w.m_imgBtn = Part<Image>(root, "Btn");
        // Leaves an animation on a second track, so the null check after PlaySpiVorkanIdle proves
        // that the idle clears the other tracks and does not merely replace track 0.
        w.m_spiVorkan.AnimationState.SetAnimation(1, "idle7", false);

        w.PlaySpiVorkanIdle();
        Assert.Null(w.m_spiVorkan.AnimationState.GetCurrent(1));
        Assert.Equal("idle6", w.m_spiVorkan.AnimationName);
        Assert.True(w.m_spiVorkan.AnimationState.GetCurrent(0).Loop);

        w.PlaySpiVorkan();
        // The confirming animation takes over track 0 and does not loop, unlike the idle.
        Assert.Equal("idle7", w.m_spiVorkan.AnimationName);
        Assert.False(w.m_spiVorkan.AnimationState.GetCurrent(0).Loop);

        // Switched off first, so that the later true must come from SetAllowClick and not from the
        // image's starting state.
        w.SetUnAllowClick();
        Assert.False(w.m_imgBtn.RaycastTarget);
        w.SetAllowClick();
        Assert.True(w.m_imgBtn.RaycastTarget);
    }

    [Fact]
    public void The_ribbon_plays_once_then_loops_after_3_83_s()
    {
        Vorkan_Eff_YouWin w = YouWin();
        w.PlaySpiChousDuan();

        // Reads the queue instead of stepping through it: the current entry plays once and the
        // looping one waits behind it with its delay.
        TrackEntry entry = w.m_spiChouDuan.AnimationState.GetCurrent(0);
        Assert.Equal(("cx", false), (entry.AnimationName, entry.Loop));
        Assert.Equal(("loop", true, 3.83f), (entry.Next.AnimationName, entry.Next.Loop, entry.Next.Delay));
    }
}
