#if NORVA_TEST_TOOLS
using System.Globalization;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>
/// The Vorkan fall-speed tuner on the immediate-mode GUI: edits the reels' start speed A, its step per row B and the
/// speed step C (<see cref="Vorkan_Roller"/>'s statics), which hold for the rest of the process.
/// </summary>
public sealed class TestOnGUI : Component, IOnGui
{
    public bool m_bOpenSetting;
    public GuiStyle guiStyle;
    public string m_strA;
    public string m_strB;
    public string m_strC;

    private static Font s_cjk;
    private static bool s_cjkLooked;

    static TestOnGUI()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            s_cjk = null;
            s_cjkLooked = false;
        });
    }

    public override void Start()
    {
        guiStyle = GetGUIStyle();
        m_strA = Vorkan_Roller.m_strA.ToString(CultureInfo.InvariantCulture);
        m_strB = Vorkan_Roller.m_strB.ToString(CultureInfo.InvariantCulture);
        m_strC = Vorkan_Roller.m_strC.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Size 20, centred, yellow on black at 45%, in the machine's Chinese font (the labels are Chinese).</summary>
    public GuiStyle GetGUIStyle() => new()
    {
        FontSize = 20,
        Alignment = TextAnchor.MiddleCenter,
        TextColor = Color.Yellow,
        Background = new Color(0f, 0f, 0f, 0.45f),
        Font = CjkFont(),
    };

    private static Font CjkFont()
    {
        if (!s_cjkLooked)
        {
            s_cjkLooked = true;
            string path = FontLocator.FindCjk();
            try
            {
                s_cjk = path == null ? null : Font.Load(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning("TestOnGUI: font " + path + " not usable: " + ex.Message);
            }
            if (s_cjk == null)
            {
                Log.Warning("TestOnGUI: no Chinese font on this machine; the default font draws the labels");
            }
        }
        return s_cjk;
    }

    public void OnGUI()
    {
        if (!m_bOpenSetting)
        {
            if (Gui.Button(new RectF(10, 0, 150, 60), "打开参数调整", guiStyle))
            {
                m_bOpenSetting = true;
            }
            return;
        }
        if (Gui.Button(new RectF(10, 0, 150, 60), "关闭参数调整", guiStyle))
        {
            m_bOpenSetting = false;
        }
        Gui.Label(new RectF(10, 70, 450, 60), "初速度=参数A-参数B*行数,盘面上最下面一行为0行", guiStyle);
        Gui.Label(new RectF(10, 140, 75, 60), "参数A:", guiStyle);
        m_strA = Gui.TextArea(new RectF(90, 140, 75, 60), m_strA, guiStyle);
        Gui.Label(new RectF(10, 210, 75, 60), "参数B:", guiStyle);
        m_strB = Gui.TextArea(new RectF(90, 210, 75, 60), m_strB, guiStyle);
        Gui.Label(new RectF(10, 280, 450, 60), "速度=初速度+帧数*加速度,且小于等于60", guiStyle);
        Gui.Label(new RectF(10, 350, 75, 60), "加速度:", guiStyle);
        m_strC = Gui.TextArea(new RectF(90, 350, 75, 60), m_strC, guiStyle);
        if (Gui.Button(new RectF(10, 420, 50, 60), "确定", guiStyle))
        {
            Confirm();
        }
    }

    /// <summary>
    /// The confirm button: A, B and C in that order into the reels' statics, then the tuner closes. A text that is no
    /// number stops there (logged): the values before it are applied, the rest kept, and the tuner stays open.
    /// </summary>
    public void Confirm()
    {
        try
        {
            Vorkan_Roller.m_strA = Parse(m_strA);
            Vorkan_Roller.m_strB = Parse(m_strB);
            Vorkan_Roller.m_strC = Parse(m_strC);
            m_bOpenSetting = false;
        }
        catch (FormatException ex)
        {
            Log.Exception(ex);
        }
    }

    private static float Parse(string text) => float.Parse(text ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture);
}
#endif
