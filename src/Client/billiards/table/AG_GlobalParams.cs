using Norva.Client.framework;

namespace Norva.Client.billiards.table;

/// <summary>A table game's global parameters: the framework's, in the language of the host's start record.</summary>
public class AG_GlobalParams : FactoryGlobalParams
{
    public AG_GlobalParams()
    {
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        if (data != null)
        {
            m_iLanguageType = data.iLaguageType;
        }
    }
}
