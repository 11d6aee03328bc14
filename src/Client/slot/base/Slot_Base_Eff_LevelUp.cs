/*
 * Runs the level-up panel from a fixed hidden state, through two skeletal animations, and back to
 * that state. InitEff has to run first: it hides the parts and prepares the icon template.
 * PlayLeverUp then stores the level and starts the animations, and the events of "cx_down" drive
 * the rest through OnCxDownEvent. One of those events starts the coroutine PlayGameIconAppear,
 * which matches the stored level against the slot configuration and shows pooled copies of the
 * template. ClickBack stops the animations and resets the shown copies, so that the panel can play
 * again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>The level-up sprites; the names are the sprite names.</summary>
public enum slot_level_up_ui
{
    Slot_btn_L_GN = 0,
    Slot_btn_L_GN_backup = 1,
    Slot_level_word = 2,
}

/// <summary>
/// The level-up celebration: two animations whose events reveal the back button, fade the level in and unlock one
/// icon for every game that opens at the new level (or the level word when none does).
/// </summary>
public class Slot_Base_Eff_LevelUp : BasePanel
{
    /// <summary>Prefix of the game pictures, followed by the game id.</summary>
    public const string GAME_ICON_PREFIX = "Slot_lobby_room_";

    /// <summary>
    /// The unlock fade takes a copy's mask to alpha 0, so ClickBack puts this colour back before
    /// the copy is shown again.
    /// </summary>
    private static readonly Color MaskColor = new(0, 0, 0, 0.86f);
    /// <summary>
    /// White like the colour the level is tweened to, so only the alpha moves and the text fades in
    /// without a change of tint.
    /// </summary>
    private static readonly Color LevelHidden = new(1, 1, 1, 0);

    // where in "cx_down" its events come when the animation's data has none (shares of its length)
    private static readonly (string Name, float Share)[] CxDownEvents = { ("shuzi", 0.3f), ("jiesuo", 0.5f), ("btn", 0.8f) };

    // where the unlock animation's event comes when its data has none
    private const float UNLOCK_EVENT_SHARE = 0.5f;

    public SkeletonGraphic m_spiCxUp;
    public SkeletonGraphic m_spiCxDown;
    /// <summary>
    /// The template, which stays hidden itself. It is also the key under which the pool is asked
    /// for the copies, and its parent holds them.
    /// </summary>
    public SceneObject m_objGameIcon;
    public Button m_btnBtn;
    public Image m_imgWordBack;
    public Image m_imgWordMax;
    public Text m_textLevel;
    public Image m_imgWordName;
    public Action m_actionClickBack;
    /// <summary>
    /// Has to be set before the icons are looked up, since GetLevelUpGameId compares against it.
    /// </summary>
    public int m_iLevel;

    private static SpineTool Spine => SpineTool.GetInstance();

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public void InitEff()
    {
        m_spiCxUp.GameObject.SetActive(false);
        m_spiCxDown.GameObject.SetActive(false);
        // Parts start hidden and PlayGameIconAppear switches on the ones it needs; "Mask" is the
        // exception and is shown again just below.
        foreach (Transform child in m_objGameIcon.Transform.Children)
        {
            child.GameObject.SetActive(false);
        }
        m_objGameIcon.SetActive(false);
        m_textLevel.Color = LevelHidden;
        Image mask = Part<Image>(m_objGameIcon, "Mask");
        mask.Color = MaskColor;
        mask.GameObject.SetActive(true);
        UISpriteFrame.SetSprite(slot_level_up_ui.Slot_btn_L_GN.ToString(), m_btnBtn.GetComponent<Image>(), true);
        UISpriteFrame.SetSprite(slot_level_up_ui.Slot_btn_L_GN_backup.ToString(), m_imgWordBack, true);
        UISpriteFrame.SetSprite(slot_level_up_ui.Slot_level_word.ToString(), m_imgWordMax, true);
        m_btnBtn.GameObject.SetActive(false);
        m_imgWordBack.GameObject.SetActive(false);
        m_imgWordMax.GameObject.SetActive(false);
    }

    /// <summary>
    /// The action is added to the button and nothing in this class removes it, so one call per
    /// panel is enough.
    /// </summary>
    public void SetClickAction(Action action) => m_btnBtn.OnClick.AddListener(action);

    /// <summary>
    /// The panel's own GameObject is not activated here, though ClickBack switches it off, so
    /// showing it is left to the caller.
    /// </summary>
    public void PlayLeverUp(int iLevel)
    {
        Sound.PlayEffectSound(S_SoundClip.slot_base_levelup.ToString());
        Sound.PlayEffectSound(S_SoundClip.slot_base_levelup_start.ToString());
        m_iLevel = iLevel;
        m_textLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
        m_spiCxUp.GameObject.SetActive(true);
        Spine.PlaySpine(m_spiCxUp, "cx_up", false);
        m_spiCxDown.GameObject.SetActive(true);
        TrackEntry down = Spine.PlaySpine(m_spiCxDown, "cx_down", false);
        // With a "cx_down" of 2 s and no events in its data, the fallback shares give "shuzi" at
        // 0.6 s, "jiesuo" at 1 s and "btn" at 1.6 s.
        SpineEvents.Listen(this, down, OnCxDownEvent, CxDownEvents);
        // Queued on the same track behind "cx_down", so it has to follow the call that starts that
        // animation.
        m_spiCxDown.AnimationState.AddAnimation(0, "loop", true, 0f);
    }

    public void ListenSpineCxDown(TrackEntry trackEntry, SkeletonEvent e) => OnCxDownEvent(e.Name);

    /// <summary>
    /// A name without a case here is ignored, so further events in the animation data do no harm.
    /// </summary>
    private void OnCxDownEvent(string strName)
    {
        switch (strName)
        {
            case "btn":
                m_btnBtn.GameObject.SetActive(true);
                m_imgWordBack.GameObject.SetActive(true);
                PopIn(m_btnBtn.GetComponent<Image>());
                PopIn(m_imgWordBack);
                break;
            case "jiesuo":
                StartCoroutine(PlayGameIconAppear());
                break;
            case "shuzi":
                m_textLevel.TweenColor(Color.White, 0.2f);
                break;
        }
    }

    // the back button and its word: from three quarters size and transparent to a small overshoot and full size
    private static void PopIn(Image image)
    {
        Transform t = image.Transform;
        t.LocalScale = new Vector3(0.75f);
        image.Color = image.Color.WithAlpha(0f);
        // The scale steps join end to end: 1.02 at 0.1 s, 1.05 at 0.2 s and 1 at 0.367 s. The fade
        // ends together with the second step.
        Tweens.Sequence()
            .Insert(0f, t.TweenScale(1.02f, 0.1f).SetEase(Ease.Linear))
            .Insert(0.1f, t.TweenScale(1.05f, 0.1f).SetEase(Ease.Linear))
            .Insert(0.2f, t.TweenScale(1f, 0.167f).SetEase(Ease.Linear))
            .Insert(0f, image.TweenFade(1f, 0.2f).SetEase(Ease.Linear))
            .SetTarget(image);
    }

    /// <summary>The games whose unlock level is the level shown, in the order of the slot configuration.</summary>
    public List<int> GetLevelUpGameId()
    {
        var ids = new List<int>();
        foreach (Slot_Base_CocosProfiles.SubGameData game in Slot_Base_CocosProfiles.GetInstance().m_dicSubGameData.Values)
        {
            // Only an exact match counts: a game with limit 5 is listed at level 5 and not at 6.
            // Entries without a limit hold 0 and so stay out at any level from 1 up.
            if (game.m_iLvlimit == m_iLevel)
            {
                ids.Add(game.m_iGameId);
            }
        }
        return ids;
    }

    /// <summary>
    /// Where icon i of n sits: alone in the middle, two at ±100, an odd count 195 apart around the middle, an even
    /// count of four or more 83 apart, centred.
    /// </summary>
    public static float IconX(int i, int iCount)
    {
        if (iCount == 2)
        {
            return -100 + 200 * i;
        }
        if (iCount % 2 == 1)
        {
            // The integer division finds the middle index: of 3 icons it is 1, giving -195, 0 and
            // 195; a single icon gets 0.
            return 195 * (i - iCount / 2);
        }
        // The float division keeps the half step between the two middle icons: 4 icons sit at
        // -124.5, -41.5, 41.5 and 124.5.
        return 83 * (i - (iCount - 1) / 2f);
    }

    /// <summary>
    /// Works in two passes: icons appear locked one after another, then all shown ones unlock
    /// together. With 3 icons they appear at about 0, 0.1 and 0.2 s, unlocking starts at 0.5 s and
    /// the sound follows at 0.75 s.
    /// </summary>
    public IEnumerator PlayGameIconAppear()
    {
        List<int> ids = GetLevelUpGameId();
        int n = ids.Count;
        if (n < 1)
        {
            m_imgWordMax.GameObject.SetActive(true);
            yield break;
        }
        GameObjectPoolContain pool = GameObjectPoolContain.GetInstance();
        Transform template = m_objGameIcon.Transform;
        for (int i = 0; i < n; i++)
        {
            Transform icon = pool.CreatePoolObject<Transform>(m_objGameIcon, template.Position, null, false);
            // A copy the pool does not give leaves a gap: the others keep the places worked out
            // for n icons.
            if (icon == null)
            {
                continue;
            }
            icon.GameObject.SetActive(true);
            icon.SetParent(template.Parent, true);
            // Set after the parent, because the offset is measured from the template's parent.
            icon.LocalPosition = new Vector3(IconX(i, n), 0, 0);
            Image picture = Part<Image>(icon.GameObject, "Icon");
            picture.GameObject.SetActive(true);
            UISpriteFrame.SetSprite(GAME_ICON_PREFIX + ids[i].ToString(CultureInfo.InvariantCulture), picture, false);
            picture.Color = picture.Color.WithAlpha(0f);
            icon.LocalScale = new Vector3(0.5f);
            // The pop takes 0.567 s but the next icon comes after 0.1 s, so the pops of neighbours
            // overlap.
            Tweens.Sequence()
                .Insert(0f, icon.TweenScale(1.02f, 0.1f).SetEase(Ease.Linear))
                .Insert(0f, picture.TweenFade(1f, 0.2f).SetEase(Ease.Linear))
                .Insert(0.1f, icon.TweenScale(1.1f, 0.1f).SetEase(Ease.Linear))
                .Insert(0.2f, icon.TweenScale(0.98f, 0.167f).SetEase(Ease.Linear))
                .Insert(0.367f, icon.TweenScale(1f, 0.2f).SetEase(Ease.Linear))
                .SetTarget(icon);
            PlayShown(Part<SkeletonGraphic>(icon.GameObject, "Spi_Suo"), "suo");
            PlayShown(Part<SkeletonGraphic>(icon.GameObject, "Spi_JieSuoSg"), "jiesuo_sg");
            PlayShown(Part<SkeletonGraphic>(icon.GameObject, "Spi_JieSuoDown"), "jiesuo_down");
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.2f);
        foreach (Transform icon in ActiveIcons())
        {
            Image mask = Part<Image>(icon.GameObject, "Mask");
            TrackEntry unlock = Spine.PlaySpine(Part<SkeletonGraphic>(icon.GameObject, "Spi_Suo"), "jiesuo_eff", false);
            // No event name is given here. The mask is a local of the loop body, so each callback
            // fades the mask of its own icon.
            SpineEvents.ListenAny(this, unlock, () =>
            {
                mask.GameObject.SetActive(true);
                mask.TweenFade(0f, 0.2f).SetEase(Ease.Linear);
            }, UNLOCK_EVENT_SHARE);
        }
        yield return new WaitForSeconds(0.25f);
        Sound.PlayEffectSound(S_SoundClip.slot_base_levelup_lockup.ToString());
    }

    private static void PlayShown(SkeletonGraphic spine, string strAnim)
    {
        spine.GameObject.SetActive(true);
        Spine.PlaySpine(spine, strAnim, true);
    }

    /// <summary>The icon copies in use (shown) now.</summary>
    private List<Transform> ActiveIcons()
    {
        var shown = new List<Transform>();
        // A pool without a list for the template gives an empty result. The matches are copied
        // into a new list at once, so ClickBack can hide copies while it walks through them.
        if (GameObjectPoolContain.GetInstance().GetList(m_objGameIcon) is List<Transform> copies)
        {
            shown.AddRange(copies.Where(c => c && c.GameObject.ActiveSelf));
        }
        return shown;
    }

    public void ClickBack()
    {
        foreach (SkeletonGraphic spine in new[] { m_spiCxUp, m_spiCxDown })
        {
            Spine.StopPlaySpine(spine);
            spine.GameObject.SetActive(false);
        }
        foreach (Transform icon in ActiveIcons())
        {
            SceneObject copy = icon.GameObject;
            Part<Image>(copy, "Icon").GameObject.SetActive(false);
            Part<Image>(copy, "ImgWordName").GameObject.SetActive(false);
            foreach (string name in new[] { "Spi_JieSuoDown", "Spi_JieSuoSg", "Spi_Suo" })
            {
                SkeletonGraphic spine = Part<SkeletonGraphic>(copy, name);
                Spine.StopPlaySpine(spine);
                spine.GameObject.SetActive(false);
            }
            Image mask = Part<Image>(copy, "Mask");
            // The fade is ended before the colour is restored; one still running would go on
            // lowering the alpha.
            mask.TweenKill();
            mask.Color = MaskColor;
            // Hiding the copy also takes it out of ActiveIcons, so the next celebration does not
            // unlock it as one of its own.
            copy.SetActive(false);
        }
        m_textLevel.TweenKill();
        m_textLevel.Color = LevelHidden;
        m_btnBtn.GameObject.SetActive(false);
        m_imgWordBack.GameObject.SetActive(false);
        m_imgWordMax.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Gives null when the owner has no child of that name. Callers use the result unchecked, so
    /// the template must keep its child names and their components.
    /// </summary>
    private static T Part<T>(SceneObject owner, string strName) where T : class => owner.Transform.Find(strName)?.GameObject.GetComponent<T>();
}
