namespace Norva.Client.billiards.table;

/// <summary>One band of impact strengths and the clip and volume range that it plays.</summary>
public class SoundItemConf
{
    public string m_strSoundFileName;
    public float m_fMinVolume;
    public float m_fMaxVolume;
    public float m_fPlayMinVolume;
    public float m_fPlayMaxVolume;

    public SoundItemConf(string strSoundFileName, float fMinVolume, float fMaxVolume, float fPlayMinVolume, float fPlayMaxVolume)
    {
        m_strSoundFileName = strSoundFileName;
        m_fMinVolume = fMinVolume;
        m_fMaxVolume = fMaxVolume;
        m_fPlayMinVolume = fPlayMinVolume;
        m_fPlayMaxVolume = fPlayMaxVolume;
    }

    /// <summary>Whether the band serves this strength (both ends included).</summary>
    public bool Covers(float fVolume) => m_fMinVolume <= fVolume && fVolume <= m_fMaxVolume;

    /// <summary>The playback volume of a strength, linear between the band's ends.</summary>
    public float PlayVolume(float fVolume)
    {
        float span = m_fMaxVolume - m_fMinVolume;
        float t = span > 0f ? Math.Clamp((fVolume - m_fMinVolume) / span, 0f, 1f) : 0f;
        return m_fPlayMinVolume + (m_fPlayMaxVolume - m_fPlayMinVolume) * t;
    }
}
