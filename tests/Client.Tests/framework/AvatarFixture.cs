/*
 * Sets up what the avatar tests share: an engine, picture sources on disk and over loopback HTTP,
 * and a fake command that supplies picture addresses. An icon asks the command for a user's
 * address, the test replies through Answer, and the icon then loads the picture that Serve or
 * ShowPicture provided. The bed and the command must use the same HTTP key, or the icon's request
 * does not reach the fake.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>
/// Stands in for a game's HTTP command: answers "getUserUrl" as the games do, once per user id while unanswered,
/// with the address a test gives it.
/// </summary>
internal sealed class FakeUserUrlCommand : IHandleMsgDispatcher
{
    public const string Key = "http://api.test/lb";

    /// <summary>
    /// Icons waiting for an address, by user id. An entry exists only from the first request until
    /// Answer.
    /// </summary>
    public readonly Dictionary<int, List<UIUserIcon>> dicUserIcon = new();
    /// <summary>
    /// One entry per request that would go out, in order, so tests can check that duplicates are
    /// merged.
    /// </summary>
    public readonly List<int> Sent = new();

    public string GetKey() => Key;

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content)
    {
        // Drops anything but an address request carrying exactly an icon and a user id.
        if (sMsg != UIUserIcon.MSG_GET_USER_URL || content is not object[] { Length: 2 } args || args[0] is not UIUserIcon icon || args[1] is not int userId)
        {
            return;
        }
        // Three icons asking for user 7 before the answer give one entry in Sent and three askers.
        // After Answer the next request is sent again.
        if (!dicUserIcon.TryGetValue(userId, out List<UIUserIcon> askers))
        {
            askers = new List<UIUserIcon>();
            dicUserIcon[userId] = askers;
            Sent.Add(userId);
        }
        askers.Add(icon);
    }

    /// <summary>The platform's reply to the address request of a user.</summary>
    public void Answer(int userId, string url)
    {
        // The entry is removed before the icons are told, so a request made during the reply
        // starts a new round and does not change the list being walked.
        if (!dicUserIcon.Remove(userId, out List<UIUserIcon> askers))
        {
            return;
        }
        UIUserIcon.SetUserIcon(userId, url);
        foreach (UIUserIcon icon in askers)
        {
            // An icon may have been destroyed or switched off while it waited; such an icon is
            // passed over.
            if (icon && icon.IsActiveAndEnabled)
            {
                icon.SetUserIcon(url);
            }
        }
    }
}

/// <summary>An engine, a temporary base folder with streaming assets, a loopback server and a scene whose HTTP key is the fake command's.</summary>
internal sealed class AvatarBed : IDisposable
{
    /// <summary>
    /// Without graphics the bed has no input and no installed UI system, which is enough for logic
    /// tests. Passing graphics adds both.
    /// </summary>
    public AvatarBed(IGraphics graphics = null)
    {
        Folder = new TempBaseFolder(ownStreamingAssets: true);
        Engine = StepEngine.Create(graphics, graphics == null ? null : new HeadlessInput());
        if (graphics != null)
        {
            UISystem.Install(Engine.Loop);
        }
        Server = new LoopbackHttpServer();
        GDUtil.init(null, null, null);
        // Must equal what the command returns from GetKey, since that is how messages find it.
        GDUtil.globalParams.m_strHttpKey = FakeUserUrlCommand.Key;
        Command = new FakeUserUrlCommand();
        InsideMsgUtil.RegisterHandleMsgDispatcher(Command);
        Canvas = new SceneObject("Canvas", ui: true);
        Canvas.AddComponent<Canvas>();
    }

    public TempBaseFolder Folder { get; }
    public StepEngine Engine { get; }
    public LoopbackHttpServer Server { get; }
    public FakeUserUrlCommand Command { get; }
    public SceneObject Canvas { get; }

    public static byte[] Png(int w, int h, Color color)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Rounding keeps the nearest byte: 0.45 gives 114.75 and is stored as 115, where a
            // plain cast would give 114. Channels must lie between 0 and 1, as nothing clamps
            // them.
            rgba[i] = (byte)Math.Round(color.R * 255);
            rgba[i + 1] = (byte)Math.Round(color.G * 255);
            rgba[i + 2] = (byte)Math.Round(color.B * 255);
            rgba[i + 3] = (byte)Math.Round(color.A * 255);
        }
        return ImageEncoder.EncodePng(new ImageData(w, h, rgba));
    }

    /// <summary>A built-in picture under the streaming assets.</summary>
    public void ShowPicture(string relativePath, int w, int h, Color color)
    {
        string full = Path.Combine(Folder.StreamingAssetsPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllBytes(full, Png(w, h, color));
    }

    public string Serve(string path, int w, int h, Color color)
    {
        Server.Map(path, LoopbackResponse.Bytes(Png(w, h, color), "image/png"));
        return Server.Url(path);
    }

    /// <summary>
    /// The Image is added before T, so T finds it on the object from the start.
    /// </summary>
    public T NewWidget<T>(string name, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(Canvas.Transform, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Runs frames in real time, since the downloads use real sockets. A manager that was never
    /// created counts as idle. The head icon manager needs both checks, as it tracks the running
    /// download apart from its queue. Requests still waiting for Answer are not considered.
    /// </summary>
    public bool Settle() => Engine.StepUntilReal(() =>
        (UIRawImageDownLoad.g_pUIRawImageDownLoad == null || UIRawImageDownLoad.g_pUIRawImageDownLoad.m_lisDownLoadInfo.Count == 0)
        && (HeadIcon_Manage.g_instance == null || (HeadIcon_Manage.g_instance.m_nowDownloadingInfo == null && HeadIcon_Manage.g_instance.m_allDownloadInfo.Count == 0)));

    /// <summary>
    /// The folder goes last, after the server and the engine have stopped using it.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        Engine.Dispose();
        Folder.Dispose();
    }
}
