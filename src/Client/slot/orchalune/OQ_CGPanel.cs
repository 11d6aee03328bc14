using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The full-screen intro video: prepared on a render texture of the screen's size with its sound at the effect
/// volume, it ends seven frames before its last one, and from the second showing ever on a tap skips it. A video that
/// is missing or does not become ready within <see cref="PREPARE_BOUND"/> seconds ends the showing as finished.
/// </summary>
public class OQ_CGPanel : BasePanel
{
    public const string SKIP_CG_KEY = OQ_GameLogicMediator.SKIP_CG_KEY;

    /// <summary>Real seconds a video may take to become ready before the showing is given up.</summary>
    public const float PREPARE_BOUND = 10f;

    /// <summary>The end is taken this many frames before the last one.</summary>
    public const long END_FRAMES_EARLY = 7;

    public const float START_CG_DELAY = 0.1f;
    public const float SHOW_SKIP_DELAY = 1f;
    public const float MAX_VIDEO_SPEED = 2f;

    public RawImage m_rawCg;
    public VideoPlayer m_vpCgPlayer;
    public Image m_imgSkipTip;
    public bool m_bPlay;
    public bool m_bSkipCg;
    public bool m_bClickPlayCG;

    private RenderTexture m_renderTexture;
    private AudioSource m_audio;
    private bool m_bPreparing;
    private float m_fPrepareTime;

    public void InitPanel() => PlayCG1();

    public void ClickPlayCG()
    {
        m_bClickPlayCG = true;
        PlayCG1();
    }

    /// <summary>Prepares the video and shows it; the end or a tap reports "StopCG".</summary>
    public virtual void PlayCG1()
    {
        GameObject.SetActive(true);
        m_bPlay = false;
        m_bSkipCg = false;
        m_imgSkipTip?.GameObject.SetActive(false);
        if (m_vpCgPlayer == null)
        {
            StopCG(false);
            return;
        }
        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        if (m_renderTexture == null || m_renderTexture.Width != width || m_renderTexture.Height != height)
        {
            m_renderTexture?.Release();
            m_renderTexture = new RenderTexture(width, height, 32, "oq_cg");
        }
        if (m_rawCg != null)
        {
            m_rawCg.Texture = m_renderTexture;
        }
        m_vpCgPlayer.TargetTexture = m_renderTexture;
        m_audio ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        m_audio.Volume = SoundFactory_AudioToolkit.GetInstance()?.m_fEffSoundVolume ?? 1f;
        m_vpCgPlayer.SetTargetAudioSource(0, m_audio);
        m_vpCgPlayer.Clip = AssetUtil.HasAsset(OQ_GameScene.ASSET_TYPE, OQ_CGManager.VIDEO_ASSET)
            ? AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, OQ_CGManager.VIDEO_ASSET) as VideoClip : null;
        m_vpCgPlayer.PlaybackSpeed = PlaybackSpeed();
        m_vpCgPlayer.ErrorReceived -= OnVideoError;
        m_vpCgPlayer.ErrorReceived += OnVideoError;
        m_rawCg?.GameObject.SetActive(true);
        m_bPreparing = true;
        m_fPrepareTime = 0f;
        m_vpCgPlayer.Stop();
        m_vpCgPlayer.Play();
    }

    /// <summary>The video runs at the game's speed-up, at most twice as fast.</summary>
    public static float PlaybackSpeed()
    {
        Slot_Base_SpeedUp speed = Slot_Base_SpeedUp.GetInstance();
        if (speed.GetSpeedUpFlag() == 1 && speed.GetAllowState() == 1)
        {
            return Math.Min(speed.GetSpeed(), MAX_VIDEO_SPEED);
        }
        return 1f;
    }

    private void OnVideoError(VideoPlayer player, string reason)
    {
        if (!m_bPreparing)
        {
            return;
        }
        Log.Warning(nameof(OQ_CGPanel) + " the intro video cannot play: " + reason);
        StopCG(false);
    }

    public override void Update()
    {
        if (m_vpCgPlayer == null)
        {
            return;
        }
        if (!m_bPlay)
        {
            if (!m_bPreparing)
            {
                return;
            }
            if (m_vpCgPlayer.IsPrepared)
            {
                m_bPreparing = false;
                m_bPlay = true;
                if (!m_bClickPlayCG)
                {
                    Invoke(nameof(StartCG), StartCG, START_CG_DELAY);
                }
                Invoke(nameof(CheckShowSkip), CheckShowSkip, SHOW_SKIP_DELAY);
                return;
            }
            m_fPrepareTime += Time.UnscaledDeltaTime;
            if (m_fPrepareTime >= PREPARE_BOUND)
            {
                Log.Warning(nameof(OQ_CGPanel) + " the intro video was not ready within " + PREPARE_BOUND + " s");
                StopCG(false);
            }
            return;
        }
        if (m_bSkipCg && Input.GetMouseButtonDown(0))
        {
            StopCG(true);
        }
        else if (m_vpCgPlayer.Frame >= (long)m_vpCgPlayer.FrameCount - END_FRAMES_EARLY)
        {
            StopCG(false);
        }
    }

    public void StartCG() => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StartCG, null);

    /// <summary>A showing after the first one ever can be skipped; the first one only marks that it has played.</summary>
    public void CheckShowSkip()
    {
        if (!m_bPlay)
        {
            return;
        }
        if (GetIsSkipCG())
        {
            m_bSkipCg = true;
            m_imgSkipTip?.GameObject.SetActive(true);
        }
        else
        {
            Prefs.SetInt(SKIP_CG_KEY, 1);
            Prefs.Save();
        }
    }

    public static bool GetIsSkipCG() => Prefs.HasKey(SKIP_CG_KEY);

    public void StopCG(bool skip)
    {
        m_bPlay = false;
        m_bSkipCg = false;
        m_bPreparing = false;
        CancelInvoke(nameof(StartCG));
        CancelInvoke(nameof(CheckShowSkip));
        m_imgSkipTip?.GameObject.SetActive(false);
        m_vpCgPlayer?.Stop();
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StopCG, new[] { m_bClickPlayCG, skip });
        GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        m_renderTexture?.Release();
        m_renderTexture = null;
    }
}
