using System.Collections;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The chat bubbles at the two players: a quick word or an emoji for a few seconds, one of each kind per seat. Seat 1
/// is the own player, seat 0 the opponent.
/// </summary>
public abstract class BLD_ChatAniLayer : BLD_PartBase, IBLD_ChatAniLayer
{
    public const int SEAT_OTHER = 0;
    public const int SEAT_SELF = 1;

    /// <summary>Seconds a quick word stays.</summary>
    public const float WORD_SECONDS = 2f;

    public const float WORD_MIN_WIDTH = 160f;
    public const float WORD_MAX_WIDTH = 500f;
    public const float WORD_LINE_HEIGHT = 30f;
    public const float WORD_TWO_LINES_HEIGHT = 62f;

    // the bubble's picture around its text, with its tail above
    private static readonly Vector2 BubblePadding = new(44f, 48f);

    public int BaseOrder { get; set; }

    public BLD_ChatQuickWord m_selfWord;
    public BLD_ChatQuickWord m_otherWord;
    public BLD_ChatFaceAni m_selfFaceAni;
    public BLD_ChatFaceAni m_otherFaceAni;

    /// <summary>The game's phrases.</summary>
    public abstract BLD_ChatData ChatData { get; }

    /// <summary>Width a quick word's text box has beyond the text's own (its sizes below count without it).</summary>
    public virtual float WordDeltaLength => 0f;

    protected override void OnCreate()
    {
        m_selfWord = BLD_PanelParts.Child<BLD_ChatQuickWord>(this, "Self_QuickWord");
        m_otherWord = BLD_PanelParts.Child<BLD_ChatQuickWord>(this, "Other_QuickWord");
        m_selfFaceAni = BLD_PanelParts.Child<BLD_ChatFaceAni>(this, "Self_FaceAni");
        m_otherFaceAni = BLD_PanelParts.Child<BLD_ChatFaceAni>(this, "Other_FaceAni");
        foreach (BLD_ChatQuickWord word in new[] { m_selfWord, m_otherWord })
        {
            if (word != null)
            {
                word.m_chatData = ChatData;
                word.fDeltaLength = WordDeltaLength;
            }
        }
        ClearAllAni();
    }

    public void ShowChatQuickWord(int iLocalTablePos, int iID)
    {
        Create();
        Pick(iLocalTablePos, m_selfWord, m_otherWord)?.Show(iID);
    }

    public void ShowChatFaceAni(int iLocalTablePos, int iID)
    {
        Create();
        Pick(iLocalTablePos, m_selfFaceAni, m_otherFaceAni)?.Show(iID);
    }

    private static T Pick<T>(int iLocalTablePos, T self, T other) where T : class => iLocalTablePos switch
    {
        SEAT_SELF => self,
        SEAT_OTHER => other,
        _ => null,
    };

    public void ClearAllAni()
    {
        Create();
        foreach (Component bubble in new Component[] { m_selfWord, m_otherWord, m_selfFaceAni, m_otherFaceAni })
        {
            bubble?.GameObject.SetActive(false);
        }
    }

    void IBLD_ChatAniLayer.ShowEmoji(int iLocalTablePos, int iIndex) => ShowChatFaceAni(iLocalTablePos, iIndex);

    void IBLD_ChatAniLayer.ShowQuickWord(int iLocalTablePos, int iIndex) => ShowChatQuickWord(iLocalTablePos, iIndex);

    void IBLD_ChatAniLayer.ClearAll() => ClearAllAni();

    /// <summary>The text box of a phrase as wide as <paramref name="fPreferredWidth"/>: one line of 160 to 500, or two lines of 500.</summary>
    public static Vector2 WordSize(float fPreferredWidth) => WordSize(fPreferredWidth, 0f);

    /// <summary>The same box, <paramref name="fDeltaLength"/> wider.</summary>
    public static Vector2 WordSize(float fPreferredWidth, float fDeltaLength)
    {
        if (fPreferredWidth < WORD_MIN_WIDTH)
        {
            return new Vector2(WORD_MIN_WIDTH + fDeltaLength, WORD_LINE_HEIGHT);
        }
        if (fPreferredWidth > WORD_MAX_WIDTH)
        {
            return new Vector2(WORD_MAX_WIDTH + fDeltaLength, WORD_TWO_LINES_HEIGHT);
        }
        return new Vector2(MathF.Ceiling(fPreferredWidth) + fDeltaLength, WORD_LINE_HEIGHT);
    }

    /// <summary>How long an emoji of an animation <paramref name="fLength"/> seconds long stays: a short one plays three or two times.</summary>
    public static float FaceSeconds(float fLength) => fLength <= 1f ? 3f * fLength : fLength <= 2f ? 2f * fLength : fLength;

    /// <summary>Plays the emoji animation of the data in a loop on track 0, from its start.</summary>
    public static void PlayLoop(SkeletonAnimation ani, string strDataName)
    {
        if (ani == null)
        {
            return;
        }
        ani.SkeletonDataName = strDataName;
        ani.Initialize(true);
        ani.AnimationState.SetAnimation(0, BLD_ChatLayer.ANIMATION, true);
    }

    /// <summary>A bubble that hides itself after a while; showing it again restarts the while.</summary>
    public abstract class TimedBubble : Component
    {
        private Routine m_stopAni;

        protected void RestartStopAni(float fSeconds)
        {
            if (m_stopAni != null)
            {
                StopCoroutine(m_stopAni);
            }
            m_stopAni = StartCoroutine(StopAni(fSeconds));
        }

        private IEnumerator StopAni(float fSeconds)
        {
            yield return new WaitForSeconds(fSeconds);
            m_stopAni = null;
            GameObject.SetActive(false);
        }

        protected void Reshow()
        {
            GameObject.SetActive(false);
            GameObject.SetActive(true);
        }
    }

    /// <summary>A phrase in a bubble, 2 s.</summary>
    public class BLD_ChatQuickWord : TimedBubble
    {
        public Text m_textWord;
        public BLD_ChatData m_chatData;
        public float fDeltaLength;

        public void Show(int iID)
        {
            Reshow();
            m_textWord ??= TransformUtil.getComponent<Text>(this, "Bg/Text");
            if (m_textWord != null)
            {
                CommonExtensions.SetTextValue(m_textWord, m_chatData?.GetChatWord(iID) ?? "");
                Vector2 size = WordSize(m_textWord.PreferredWidth, fDeltaLength);
                m_textWord.RectTransform.SizeDelta = size;
                if (m_textWord.Transform.Parent?.GameObject.RectTransform is { } bg)
                {
                    bg.SizeDelta = size + BubblePadding;
                }
            }
            RestartStopAni(WORD_SECONDS);
        }
    }

    /// <summary>An emoji in a bubble, for a time that depends on its animation's length.</summary>
    public class BLD_ChatFaceAni : TimedBubble
    {
        public SkeletonAnimation m_spineAni;
        public float m_fDelayTime;

        public void Show(int iID)
        {
            Reshow();
            m_spineAni ??= TransformUtil.getComponent<SkeletonAnimation>(this, "SpineAni");
            PlayLoop(m_spineAni, BLD_ChatData.GetChatAniSkeletonDataName(iID));
            float fLength = m_spineAni?.SkeletonData?.FindAnimation(BLD_ChatLayer.ANIMATION)?.Duration ?? 0f;
            m_fDelayTime = FaceSeconds(fLength);
            RestartStopAni(m_fDelayTime);
        }
    }
}
