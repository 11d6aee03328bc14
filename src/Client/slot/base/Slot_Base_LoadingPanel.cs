using System.Numerics;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The loading display of a slot game scene: a percentage, a bar filled to the progress and a handle that slides
/// along the bar. The handle's ends and height come with the layout.
/// </summary>
public class Slot_Base_LoadingPanel : BasePanel
{
    /// <summary>The panel made last; the games reach it here.</summary>
    public static Slot_Base_LoadingPanel ms_instance;

    public Image m_imgFill;
    public Image m_imgHandle;
    public Text m_textProcess;
    public float m_fHandleXBegin;
    public float m_fHandleXEnd;
    public float m_fHandleY;
    public float m_fHandleMoveLength;
    /// <summary>The template the panel was made from; its pictures no other view can use go when it is put away.</summary>
    public string m_strTemplate;
    private bool m_bPicturesLetGo;

    static Slot_Base_LoadingPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static Slot_Base_LoadingPanel GetInstance() => ms_instance;

    /// <summary>The creation step; the games' panels call it from theirs.</summary>
    public override void Awake()
    {
        ms_instance = this;
        m_fHandleMoveLength = m_fHandleXEnd - m_fHandleXBegin;
    }

    public override void OnDestroy()
    {
        if (ms_instance == this)
        {
            ms_instance = null;
        }
    }

    /// <summary>Progress from 0 to 1, not clamped: a value outside moves the handle past the bar's ends.</summary>
    public virtual void SetProcess(float fProcess)
    {
        if (m_textProcess != null)
        {
            m_textProcess.Value = (int)(fProcess * 100f) + "%";
        }
        if (m_imgFill != null)
        {
            m_imgFill.FillAmount = fProcess;
        }
        if (m_imgHandle != null && m_imgHandle.RectTransform != null)
        {
            m_imgHandle.RectTransform.AnchoredPosition = new Vector2(m_fHandleXBegin + m_fHandleMoveLength * fProcess, m_fHandleY);
        }
    }

    public virtual void ShowUI(bool bActive)
    {
        GameObject.SetActive(bActive);
        if (!bActive)
        {
            LetGoOwnPictures();
        }
    }

    /// <summary>
    /// Once put away after the load, the pictures only this panel's template can use (its background and the
    /// entrance's frames, never a sheet another view shares) leave the GPU; shown again, it makes them again.
    /// </summary>
    private void LetGoOwnPictures()
    {
        if (m_bPicturesLetGo || string.IsNullOrEmpty(m_strTemplate))
        {
            return;
        }
        m_bPicturesLetGo = true;
        PackPictures.LetGoOnlyUsedBy(m_strTemplate, () => EngineObject.IsAlive(this) && !GameObject.ActiveSelf);
    }
}
