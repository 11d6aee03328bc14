using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// One cell of a falling-symbol grid: the symbol image and, on a multiplier symbol, its multiplier text. The columns
/// move it; the game's effects lay overlays over it (a bomb or orb, a scatter) that hide the cell until cleared and
/// travel with it. A game names the sprites and writes the multiplier's text.
/// </summary>
public abstract class Slot_Active_CascadeIcon : Component
{
    public bool m_bSetInfo;
    public Image m_imgIcon;
    public Text m_textImgText;

    /// <summary>The multiplier shown, or 1 when the cell has none.</summary>
    public int m_iImgTextNum = 1;
    public bool m_bImgBonus;
    public SceneObject m_spiImgBonus;
    public SceneObject m_spiImgScatter;
    public bool m_bImgScatter;

    /// <summary>The sprite of a symbol carrying a multiplier (0: none); a game records the tier as it names it.</summary>
    protected abstract string SpriteName(int iIconId, int iBonusMultiple);

    /// <summary>The logged line when the sprite registry lacks the symbol's sprite.</summary>
    protected abstract string MissingSprite(int iIconId);

    /// <summary>The multiplier as the cell's text shows it.</summary>
    public abstract string MultipleText(int iMultiple);

    public virtual void Init()
    {
        InitImg();
        InitImgText();
    }

    public virtual void InitImg() => m_imgIcon = GetComponent<Image>();

    /// <summary>The first text among the cell's descendants, inactive ones included.</summary>
    public void InitImgText() => m_textImgText = GetComponentInChildren<Text>(true);

    public void SetImg(int iIconId, int iBonusMultiple)
    {
        if (m_imgIcon == null)
        {
            return;
        }
        // the scene registers the cell atlas with the atlas registry
        Sprite sprite = UISpriteAtlas.GetSprite(SpriteName(iIconId, iBonusMultiple));
        if (sprite == null)
        {
            Log.Error(MissingSprite(iIconId));
            return;
        }
        m_imgIcon.Sprite = sprite;
        m_imgIcon.SetNativeSize();
    }

    public void SetImgText(int iBonusMultiple)
    {
        if (iBonusMultiple < 1)
        {
            m_iImgTextNum = 1;
            SetActive(m_textImgText?.GameObject, false);
            return;
        }
        m_iImgTextNum = iBonusMultiple;
        if (m_textImgText == null)
        {
            return;
        }
        m_textImgText.Value = MultipleText(iBonusMultiple);
        OnImgTextShown();
        SetActive(m_textImgText.GameObject, true);
    }

    /// <summary>The multiplier text is about to show; a game places it by the tier.</summary>
    protected virtual void OnImgTextShown()
    {
    }

    public void SetInfo(int iIconId, int iBonusMultiple)
    {
        SetImg(iIconId, iBonusMultiple);
        SetImgText(iBonusMultiple);
        m_bSetInfo = true;
    }

    public virtual void ClearInfo() => m_bSetInfo = false;

    public bool GetSetInfoState() => m_bSetInfo;

    public int GetImgTextNum() => m_iImgTextNum;

    public bool GetImgBonusEd() => m_bImgBonus;

    public SceneObject GetImgBonus() => m_spiImgBonus;

    public bool GetImgScatterEd() => m_bImgScatter;

    /// <summary>The bomb overlay takes the cell's place on screen until it is cleared.</summary>
    public void AddImgBonus(SceneObject spiImgBonus)
    {
        m_spiImgBonus = spiImgBonus;
        m_bImgBonus = true;
        SetActive(GameObject, false);
    }

    public void ClearImgBonus()
    {
        if (!m_bImgBonus)
        {
            return;
        }
        m_bImgBonus = false;
        if (m_spiImgBonus != null)
        {
            SetActive(GameObject, true);
            SetActive(m_spiImgBonus, false);
            m_spiImgBonus = null;
        }
        ClearImgBonusText();
    }

    /// <summary>The multiplier number laid over the bomb goes with it.</summary>
    protected abstract void ClearImgBonusText();

    public void AddImgScatter(SceneObject spiImgScatter)
    {
        m_spiImgScatter = spiImgScatter;
        m_bImgScatter = true;
        SetActive(GameObject, false);
    }

    public void ClearImgScatter()
    {
        if (!m_bImgScatter)
        {
            return;
        }
        m_bImgScatter = false;
        if (m_spiImgScatter != null)
        {
            SetActive(GameObject, true);
            SetActive(m_spiImgScatter, false);
            m_spiImgScatter = null;
        }
    }

    /// <summary>The overlays travel with the moving cell.</summary>
    public void SetPosByReference1()
    {
        Vector3 at = Transform.Position;
        if (m_spiImgBonus != null)
        {
            m_spiImgBonus.Transform.Position = at;
        }
        if (m_spiImgScatter != null)
        {
            m_spiImgScatter.Transform.Position = at;
        }
    }

    /// <summary>The multiplier number travels with the cell's text.</summary>
    public abstract void SetPosByReference2();

    protected static void SetActive(SceneObject obj, bool bActive) => Slot_Active_GlobalParams.SetActive(obj, bActive);
}
