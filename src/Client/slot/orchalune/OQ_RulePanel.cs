/*
 * Prepares the rule pages once in InitPanel: the base setup runs first, then the two pictures are
 * placed, then the video controls are wired and given their starting state. From there button
 * clicks and the manager's success or failure callbacks drive the page, each switching between the
 * offer, progress and play groups through ShowGroup. The play-at-entry choice lives in Prefs
 * rather than in a field, so the toggle only mirrors it.
 */
using System.Numerics;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// Orchalune's rule pages: the scatter and wild pictures placed for the player's language, and the intro video's
/// controls (download, play, play at entry), which the video's manager carries out.
/// </summary>
public class OQ_RulePanel : Slot_Base_RulePanel
{
    public Image m_imgScatter;
    public Image m_imgWild;
    public SceneObject m_objDownLoad;
    public SceneObject m_objDownLoading;
    public SceneObject m_objDownLoadPlay;
    public Button m_btnDownLoadCG;
    public Image m_imgDownLoading;
    public Text m_textDownLoading;
    public Button m_btnPlayCG;
    public Toggle m_togAutoPlayCG;

    // the pictures' places by language: Chinese, English, Indonesian
    private static readonly (Vector2 Scatter, Vector2 Wild)[] ms_imgPos =
    {
        (new Vector2(40, 215), new Vector2(140, 215)),
        (new Vector2(-24, 172), new Vector2(69, 172)),
        (new Vector2(-20, 170), new Vector2(75, 172)),
    };

    public override void InitPanel()
    {
        base.InitPanel();
        SetImgPosInLanguage();
        InitAboutDownLoad();
    }

    public void SetImgPosInLanguage()
    {
        // Without scene data the language becomes -1, which the range check rejects, so the
        // pictures keep the positions they already have; 0 to 2 index the table.
        int language = OQ_SceneData.Global?.m_iLanguageType ?? -1;
        if (language < 0 || language >= ms_imgPos.Length)
        {
            return;
        }
        (Vector2 scatter, Vector2 wild) = ms_imgPos[language];
        if (m_imgScatter != null)
        {
            m_imgScatter.Transform.LocalPosition = new Vector3(scatter, 0f);
        }
        if (m_imgWild != null)
        {
            m_imgWild.Transform.LocalPosition = new Vector3(wild, 0f);
        }
    }

    public void InitAboutDownLoad()
    {
        m_btnDownLoadCG?.OnClick.AddListener(ClickDownLoadCG);
        m_btnPlayCG?.OnClick.AddListener(ClickPlayCG);
        m_togAutoPlayCG?.OnValueChanged.AddListener(SetAutoPlayCG);
        // With no manager the video counts as not downloaded, so the download offer shows.
        bool downloaded = OQ_CGManager.GetInstance()?.GetDownLoadSuc() ?? false;
        ShowGroup(downloaded ? m_objDownLoadPlay : m_objDownLoad);
        // Set without notifying, so showing the stored choice does not run SetAutoPlayCG and write
        // it back; a missing key shows as off.
        m_togAutoPlayCG?.SetIsOnWithoutNotify(Prefs.HasKey(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY) && Prefs.GetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY, 0) == 1);
    }

    public void ClickDownLoadCG()
    {
        PlayClick();
        OQ_CGManager cg = OQ_CGManager.GetInstance();
        if (cg == null)
        {
            return;
        }
        // Switched before the download starts, so a callback that came at once would still have
        // the last word on the group shown.
        ShowGroup(m_objDownLoading);
        cg.DownLoadCG(m_imgDownLoading, m_textDownLoading, DownLoadCGSuccess, DownLoadCGFailed);
    }

    public void DownLoadCGSuccess()
    {
        ShowGroup(m_objDownLoadPlay);
        if (m_togAutoPlayCG != null)
        {
            m_togAutoPlayCG.IsOn = false;
        }
        // Stored directly too, so the choice becomes 0 even when the panel has no toggle to raise
        // the change.
        SetAutoPlayCG(false);
    }

    /// <summary>A download that failed offers itself again.</summary>
    public void DownLoadCGFailed() => ShowGroup(m_objDownLoad);

    public void ClickPlayCG()
    {
        PlayClick();
        OQ_CGManager.GetInstance()?.PlayCG(true);
    }

    public void SetAutoPlayCG(bool bPlay)
    {
        Prefs.SetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY, bPlay ? 1 : 0);
        Prefs.Save();
    }

    // one of the three video groups shows at a time
    private void ShowGroup(SceneObject shown)
    {
        // Groups are matched by reference; for example, passing m_objDownLoading gives false,
        // true, false.
        m_objDownLoad?.SetActive(shown == m_objDownLoad);
        m_objDownLoading?.SetActive(shown == m_objDownLoading);
        m_objDownLoadPlay?.SetActive(shown == m_objDownLoadPlay);
    }
}
