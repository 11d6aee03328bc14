using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The test builds' diagnostic console: every engine log message goes to a log file in the temporary cache folder
/// and into one of four lists, which the on-screen panel shows when <see cref="IsShowOnScreen"/> is set. Secrets
/// (the session token, signed request bodies, purchase data) are masked before a message is stored anywhere.
/// </summary>
public class DebugConsole : Component, IOnGui
{
    public const string LOG_FOLDER = "log_debug";
    public const string MASK = "***";

    // the lists are built in place: appending to one long text per message would copy it every time
    private readonly StringBuilder m_sbLog = new StringBuilder();
    private readonly StringBuilder m_sbError = new StringBuilder();
    private readonly StringBuilder m_sbException = new StringBuilder();
    private readonly StringBuilder m_sbWarning = new StringBuilder();
    private readonly object m_lock = new object();
    private string m_strShown;
    private bool m_bShownDirty = true;
    private bool m_bSubscribed;

    public Vector2 scrollViewVec = Vector2.Zero;
    public bool open;
    public LogKind type = LogKind.Info;

    public static string m_strLogFilePath = "";
    public static TextWriter m_streamWrite;
    private static readonly object s_fileLock = new object();

    // the panel's lists in the order of their buttons
    private static readonly LogKind[] PanelKinds = { LogKind.Info, LogKind.Error, LogKind.Exception, LogKind.Warning };

    public bool IsShowOnScreen;
    public bool IsWriteToFile = true;

    /// <summary>Collected messages of kind Info (the system's "Log" kind).</summary>
    public string log => Read(m_sbLog);

    public string log_error => Read(m_sbError);

    public string log_exception => Read(m_sbException);

    public string log_warning => Read(m_sbWarning);

    public override void OnEnable()
    {
        if (!m_bSubscribed)
        {
            Log.MessageReceived += OnLogMessage;
            m_bSubscribed = true;
        }
        if (string.IsNullOrEmpty(m_strLogFilePath))
        {
            m_strLogFilePath = ChooseLogFilePath();
        }
        lock (s_fileLock)
        {
            if (m_streamWrite != null || string.IsNullOrEmpty(m_strLogFilePath))
            {
                return;
            }
        }
        Log.Info("open log file : " + m_strLogFilePath);
        lock (s_fileLock)
        {
            if (m_streamWrite != null)
            {
                return;
            }
            try
            {
                var stream = new FileStream(m_strLogFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                m_streamWrite = new StreamWriter(stream, new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                m_streamWrite = null;
                Log.Warning("log file not opened: " + ex.Message);
            }
        }
    }

    public override void OnDisable()
    {
        IsShowOnScreen = false;
        Unsubscribe();
        CloseLogFile();
    }

    public override void OnDestroy()
    {
        // a destroyed console that was never disabled must not stay subscribed
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (m_bSubscribed)
        {
            Log.MessageReceived -= OnLogMessage;
            m_bSubscribed = false;
        }
    }

    /// <summary>The engine log handler: file first, then the list of the message's kind.</summary>
    public void OnLogMessage(string condition, string stackTrace, LogKind kind)
    {
        // the engine raises its log event on the thread that logged, so worker-thread messages are kept too
        string message = Redact(condition ?? "");
        string stack = Redact(stackTrace ?? "");
        WriteToFile(message, stack, kind);
        StringBuilder list = ListOf(kind);
        if (list == null)
        {
            return;
        }
        lock (m_lock)
        {
            list.Append(message).Append('\n').Append(stack).Append("\n\n");
            m_bShownDirty = true;
        }
    }

    private void WriteToFile(string message, string stack, LogKind kind)
    {
        if (!IsWriteToFile)
        {
            return;
        }
        lock (s_fileLock)
        {
            if (m_streamWrite == null)
            {
                return;
            }
            try
            {
                DateTime now = Time.LocalNow;
                m_streamWrite.Write("--- type : " + KindName(kind) + " --- time : " + now.ToString(CultureInfo.InvariantCulture) + ":" + now.Millisecond + " ---\n");
                m_streamWrite.Write(message);
                m_streamWrite.Write('\n');
                m_streamWrite.Write(stack);
                m_streamWrite.Write("\n\n");
                m_streamWrite.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // a full disk or a removed file must not break the log itself
            }
        }
    }

    public void OnGUI()
    {
        if (!IsShowOnScreen)
        {
            return;
        }
        float W = Screen.Width;
        float H = Screen.Height;
        if (!open)
        {
            if (Gui.Button(new RectF(W - 100, H - 50, 100, 50), "Open Log"))
            {
                open = true;
            }
            return;
        }
        // a button a list up the right edge, and its clear button along the bottom
        for (int i = 0; i < PanelKinds.Length; i++)
        {
            if (Gui.Button(new RectF(W - 100, H - 450 + 100 * i, 100, 50), KindName(PanelKinds[i])))
            {
                Select(PanelKinds[i]);
            }
        }
        for (int i = 0; i < PanelKinds.Length; i++)
        {
            if (Gui.Button(new RectF(W - 700 + 150 * i, H - 50, 100, 50), "Clear " + KindName(PanelKinds[i])))
            {
                Clear(PanelKinds[i]);
            }
        }
        if (Gui.Button(new RectF(W - 100, H - 50, 100, 50), "Close Log"))
        {
            open = false;
            return;
        }
        string text = ShownText();
        float width = MathF.Max(1, W - 100);
        float viewHeight = MathF.Max(1, H - 50);
        float textHeight = MathF.Max(viewHeight, Gui.CalcHeight(text, width));
        scrollViewVec = Gui.BeginScrollView(new RectF(0, 0, width, viewHeight), scrollViewVec, new RectF(0, 0, width, textHeight));
        // shown, not edited: what is typed into the area is dropped
        Gui.TextArea(new RectF(0, 0, width, textHeight), text);
        Gui.EndScrollView();
    }

    private void Select(LogKind kind)
    {
        type = kind;
        m_bShownDirty = true;
    }

    /// <summary>Empties the list of that kind.</summary>
    public void Clear(LogKind kind)
    {
        StringBuilder list = ListOf(kind);
        if (list == null)
        {
            return;
        }
        lock (m_lock)
        {
            list.Clear();
            m_bShownDirty = true;
        }
    }

    private string ShownText()
    {
        lock (m_lock)
        {
            if (m_bShownDirty || m_strShown == null)
            {
                m_strShown = ListOf(type)?.ToString() ?? "";
                m_bShownDirty = false;
            }
            return m_strShown;
        }
    }

    private string Read(StringBuilder sb)
    {
        lock (m_lock)
        {
            return sb.ToString();
        }
    }

    private StringBuilder ListOf(LogKind kind) => kind switch
    {
        LogKind.Info => m_sbLog,
        LogKind.Error => m_sbError,
        LogKind.Warning => m_sbWarning,
        LogKind.Exception => m_sbException,
        _ => null,
    };

    /// <summary>The kind's name in the log file: the engine's information kind is the system's "Log".</summary>
    public static string KindName(LogKind kind) => kind == LogKind.Info ? "Log" : kind.ToString();

    private static string ChooseLogFilePath()
    {
        try
        {
            string folder = Path.Combine(AppPaths.TemporaryCachePath, LOG_FOLDER);
            Directory.CreateDirectory(folder);
            string name = string.Format(CultureInfo.InvariantCulture, "log_{0}.txt", Time.LocalNow.ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture));
            return Path.Combine(folder, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    private static void CloseLogFile()
    {
        lock (s_fileLock)
        {
            if (m_streamWrite == null)
            {
                return;
            }
            try
            {
                m_streamWrite.Dispose();
            }
            catch (IOException)
            {
            }
            m_streamWrite = null;
        }
    }

    // ---- masking of secrets -----------------------------------------------------------------------------------------

    // the signed body travels as the "v" query value; orders and receipts as their own query values
    private static readonly Regex s_queryValue = new Regex(
        @"(?<=[?&](?:v|purchaseData|dataSignature|signature|receipt|token)=)[^&#\s]+",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    // host messages whose payload carries the start record (token) or a store purchase
    private static readonly Regex s_hostPayload = new Regex(
        @"\b(cmdline|purchase)\|([^|\s]*)\|[^\s]+",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    // JSON members of a store purchase or a login
    private static readonly Regex s_jsonSecret = new Regex(
        @"(""(?:originalJson|signature|purchaseToken|receipt|purchaseData|dataSignature|token|szUserToken|szSignature)""\s*:\s*)""(?:[^""\\]|\\.)*""",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    // "name = value" and "name: value" dumps of the same fields
    private static readonly Regex s_fieldSecret = new Regex(
        @"\b(szUserToken|szSignature|signature|receipt|purchaseData|dataSignature|purchaseToken|originalJson|token)(\s*[=:]\s*)(?!\*\*\*)[^\s,;&]+",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The text with the session token and the values of known secret fields replaced by <see cref="MASK"/>.</summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        string token = SessionToken();
        // a token of a character or two would mask half of every message; real ones are far longer
        if (token != null && token.Length >= 4)
        {
            text = text.Replace(token, MASK, StringComparison.Ordinal);
        }
        text = s_hostPayload.Replace(text, "$1|$2|" + MASK);
        text = s_queryValue.Replace(text, MASK);
        text = s_jsonSecret.Replace(text, "$1\"" + MASK + "\"");
        text = s_fieldSecret.Replace(text, "$1$2" + MASK);
        return text;
    }

    private static string SessionToken()
    {
        string token = GlobeData.GetInstance().GetNorvaUserLoginData()?.szUserToken;
        return string.IsNullOrEmpty(token) ? null : token.TrimEnd('\0');
    }

    static DebugConsole()
    {
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    /// <summary>Closes the shared log file and forgets its path, as in a fresh process (a new loop does this).</summary>
    internal static void ResetStatics()
    {
        CloseLogFile();
        m_strLogFilePath = "";
    }
}
