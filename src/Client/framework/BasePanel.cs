using System.Reflection;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// Base of the game panels: show and hide with the global UI depth, every button field routed to one click handler,
/// a frame counter that keeps per-frame animation steps at 60 a second, and skeletal-animation helpers.
/// </summary>
public class BasePanel : Component
{
    public float m_fSelfFrameUnit;
    public float m_fFrameMoreUnit;

    public virtual void ShowUI(bool value, int depth, object objEx)
    {
        GameObject.SetActive(value);
        UIData.mDepth = depth;
    }

    /// <summary>Routes every public field declared exactly as a button to <see cref="OnClick"/> with its object.</summary>
    public virtual void RegisterButtonClick()
    {
        foreach (FieldInfo field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(Button))
            {
                continue;
            }
            var button = (Button)field.GetValue(this) ?? throw new InvalidOperationException(GetType().Name + "." + field.Name + " holds no button");
            SceneObject go = button.GameObject;
            button.OnClick.AddListener(() => OnClick(go));
        }
    }

    public virtual void OnClick(SceneObject go)
    {
    }

    public void InitSelfFrame()
    {
        m_fSelfFrameUnit = 1f / 60f;
    }

    public void ResetSelfFrame()
    {
        m_fFrameMoreUnit = 0f;
    }

    /// <summary>How many 60 fps steps this frame stands for (at least 1); the excess over one unit is carried over.</summary>
    public int GetSelfFrameCount()
    {
        float u = m_fSelfFrameUnit;
        float excess = Time.DeltaTime - u;
        if (excess > 0f)
        {
            m_fFrameMoreUnit += excess;
        }
        if (u <= 0f)
        {
            return 1;
        }
        int k = (int)(m_fFrameMoreUnit / u);
        if (k < 1)
        {
            return 1;
        }
        m_fFrameMoreUnit -= u * k;
        return k + 1;
    }

    public TrackEntry PlaySpine(SkeletonAnimation spine, string strAnim, bool bLoop) => SkeletonTracks.Play(spine, strAnim, bLoop);

    public void PlaySpine(SkeletonAnimation ske, string strAnim1, bool bLoop1, string strAnim2, bool bLoop2, float fDelay2, string strAnim3, bool bLoop3, float fDelay3)
    {
        SkeletonTracks.Play(ske, strAnim1, bLoop1, strAnim2, bLoop2, fDelay2, strAnim3, bLoop3, fDelay3);
    }

    public void StopPlaySpine(SkeletonAnimation spine) => SkeletonTracks.Stop(spine);
}
