using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The one command of a slot scene's platform HTTP connection: the framework's purchase command, and the lookup of
/// other players' avatar addresses, one request a user however many avatars wait for him.
/// </summary>
public class Slot_Base_GameHttpLogicCommand : InAppPurchasesLogic
{
    /// <summary>The avatars waiting for each user's address.</summary>
    public Dictionary<int, List<UIUserIcon>> dicUserIcon = new();

    // The users asked for, in request order. The connection serves one request at a time, so a failure, which names
    // no user, is the oldest request's.
    private readonly List<int> m_lisAskedUserID = new();

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case UIUserIcon.MSG_GET_USER_URL:
                DoGetUserUrl(msgContent as object[]);
                return;
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case SocketStatusInfo.SOCKET_ERROR:
                if (msgContent is SocketDetailInfo detail && detail.reqType == HttpMsgType.HANDLE_GET_USER_URL)
                {
                    DropOldestAsk("request failed: " + detail.errorContent);
                }
                break;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    /// <summary>[avatar, user id]: the avatar waits for the user's address, which is asked for once.</summary>
    public virtual void DoGetUserUrl(object[] parmms)
    {
        if (parmms == null || parmms.Length < 2 || parmms[0] is not UIUserIcon icon || parmms[1] is not int iUserID)
        {
            Log.Warning("Slot_Base_GameHttpLogicCommand getUserUrl without an avatar and a user id");
            return;
        }
        if (dicUserIcon.TryGetValue(iUserID, out List<UIUserIcon> waiting))
        {
            if (!waiting.Contains(icon))
            {
                waiting.Add(icon);
            }
            return;
        }
        // a request that cannot go out gets no answer: the sender reports why, and nothing waits for it
        if (CanSend())
        {
            dicUserIcon[iUserID] = new List<UIUserIcon> { icon };
            m_lisAskedUserID.Add(iUserID);
        }
        BaseHttpSendMsg.SendGetUserURLReq(iUserID);
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (iMsgType == HttpMsgType.HANDLE_GET_USER_URL)
        {
            HandleGetUserUrl(pMsg != null && iLen >= 0 && iLen < pMsg.Length ? pMsg[..iLen] : pMsg);
            return;
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    /// <summary>
    /// The address fills every waiting avatar that is still shown and is remembered for the user. A refused reply
    /// drops the oldest user's wait, so that he can be asked for again; an address that is no web page is not used.
    /// </summary>
    public virtual void HandleGetUserUrl(byte[] pMsg)
    {
        byte[] bytes = pMsg ?? Array.Empty<byte>();
        int result = HttpResReader.Read(bytes, bytes.Length, out GetUserURLResDef res, out CommonError error);
        if (result != 0)
        {
            DropOldestAsk("reply " + result + " " + error?.szEorrContent);
            return;
        }
        m_lisAskedUserID.Remove(res.iUserID);
        if (!dicUserIcon.Remove(res.iUserID, out List<UIUserIcon> waiting))
        {
            return;
        }
        if (!UIRawImageDownLoad.IsWebAddress(res.szUrl))
        {
            // another player's address: only a web picture is fetched, never a local file or another handler
            Log.Warning("Slot_Base_GameHttpLogicCommand avatar address of user " + res.iUserID + " is no http or https address, not used");
            return;
        }
        UIUserIcon.SetUserIcon(res.iUserID, res.szUrl);
        foreach (UIUserIcon icon in waiting)
        {
            if (EngineObject.IsAlive(icon) && icon.GameObject.ActiveInHierarchy)
            {
                icon.SetUserIcon(res.szUrl);
            }
        }
    }

    private void DropOldestAsk(string why)
    {
        if (m_lisAskedUserID.Count == 0)
        {
            return;
        }
        int iUserID = m_lisAskedUserID[0];
        m_lisAskedUserID.RemoveAt(0);
        dicUserIcon.Remove(iUserID);
        Log.Warning("Slot_Base_GameHttpLogicCommand avatar address of user " + iUserID + " not got (" + why + "); a later request asks again");
    }

    // the sender's own conditions: an HTTP key to send on and a network
    private static bool CanSend()
    {
        if (PlatformAPI.GetNetStatusID() == 0)
        {
            return false;
        }
        if (!string.IsNullOrEmpty(BaseHttpSendMsg.m_strDispatcherKey))
        {
            return true;
        }
        return GDUtil.allGlobalParams.TryGetValue(GDUtil.ActiveSceneName, out FactoryGlobalParams globals) && !string.IsNullOrEmpty(globals.m_strHttpKey);
    }
}
