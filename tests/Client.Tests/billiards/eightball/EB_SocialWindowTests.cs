/*
 * Draws four social views one after another in a single window session and keeps a screenshot of
 * each. The local function Shoot opens a view, lets it run, collects placeholder sprites, saves
 * and reads the frame, then closes the view so that the next starts clean. The frames and the
 * placeholder names leave the drawing callback as its result and are checked after it.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The chat bubbles, the chat panel, a detail card and a thrown prop drawn from the eight-ball pack in a real window.</summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_SocialWindowTests
{
    /// <summary>
    /// The order matters: the index picks the view to draw, and the frames come back in the same
    /// order, so frames[0] is the bubbles.
    /// </summary>
    private static readonly string[] Shots = { "8ball-chat-bubbles.png", "8ball-chat-panel.png", "8ball-player-detail.png", "8ball-thrown-prop.png" };

    private readonly DrawingFixture _fixture;

    public EB_SocialWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void Bubbles_panel_card_and_prop_are_drawn_from_the_pack()
    {
        foreach (string n in Shots)
        {
            // Old pictures go first; otherwise a file from an earlier run would satisfy the check
            // that each one was kept.
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using var bed = new SocialBed(g);
            try
            {
                // the table's cloth behind the panels
                var cloth = new SceneObject("Cloth", ui: true);
                cloth.Transform.SetParent(SceneObject.Find(EB_GameScene.UI_ROOT).Transform.Find("UI Canvas/0"), false);
                // Anchors at opposite corners with a zero size delta stretch the cloth over its
                // whole parent, whatever the window size.
                cloth.RectTransform.AnchorMin = Vector2.Zero;
                cloth.RectTransform.AnchorMax = Vector2.One;
                cloth.RectTransform.SizeDelta = Vector2.Zero;
                cloth.AddComponent<Image>().Color = new Color(0.09f, 0.36f, 0.23f);
                GlobeData.GetInstance().m_pServerConfig.llVipInfullNum[0] = 100;
                GDUtil.myPlay.iTotalInfullNum = 100;
                bed.Other.m_iAllNum = 41;
                bed.Other.m_iWinNum = 27;
                bed.Mediator.m_gameMainUI = new FixedHeads(new Vector3(150f, 630f, 0f), new Vector3(1130f, 630f, 0f));

                var taken = new List<ImageData>();
                var missing = new List<string>();
                void Shoot(string name, Action show, double seconds, Action hide)
                {
                    show();
                    bed.Engine.StepFor(seconds);
                    // Only active images are searched, so this must run while the view is open.
                    // Each entry joins the shot and the object name, which lets a failure name the
                    // missing picture.
                    missing.AddRange(SceneObject.Find(EB_GameScene.UI_ROOT).GetComponentsInChildren<Image>(false)
                        .Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    // The screenshot is only requested here; the step after it draws the frame,
                    // which is then read back before the view is hidden.
                    bed.Engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Engine.Step();
                    taken.Add(g.ReadFrame());
                    hide();
                    bed.Engine.Step();
                }
                Shoot(Shots[0], () =>
                {
                    bed.Bubbles.ShowChatQuickWord(1, 1);
                    bed.Bubbles.ShowChatFaceAni(0, 2);
                }, 0.5, bed.Bubbles.ClearAllAni);
                Shoot(Shots[1], () =>
                {
                    // The opponent's bubble is opened together with the panel, so hiding this view
                    // has to clear both.
                    bed.Bubbles.ShowChatQuickWord(0, 8);
                    bed.Chat.Show();
                }, 0.4, () =>
                {
                    bed.Chat.Hide();
                    bed.Bubbles.ClearAllAni();
                });
                Shoot(Shots[2], () => bed.Detail.Show(0), 0.3, bed.Detail.Hide);
                // Two props cross in opposite directions. The shot is taken after 0.25 seconds,
                // early enough to catch them before they are cleared away.
                Shoot(Shots[3], () =>
                {
                    bed.Faces.ShowFaceAni(12, new Vector3(1130f, 630f, 0f), new Vector3(150f, 630f, 0f));
                    bed.Faces.ShowFaceAni(3, new Vector3(150f, 630f, 0f), new Vector3(1130f, 630f, 0f));
                }, 0.25, bed.Faces.ClearAllAni);
                return (taken, missing);
            }
            finally
            {
                // Runs even when a shot throws, so the interface and the loaded packs do not carry
                // over into the next test that uses the shared fixture.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        // the own player's bubble: its white body left of the centre, high on the screen
        Assert.True(frames[0].GetPixel(130, 185).R > 0.8f, "no bubble drawn: " + frames[0].GetPixel(130, 185));
    }
}
