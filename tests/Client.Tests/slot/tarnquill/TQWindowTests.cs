using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// Tarnquill's home screen in a real portrait window: the slot view and the top bar made from the packs built from
/// the content, over the beach picture the slot stage stands before; then rolling, stopped, the loading screen and a
/// message box. The shots are kept for a reviewer.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class TQWindowTests : IDisposable
{
    private static readonly string[] Shots = { "tq-slot-screen.png", "tq-slot-rolling.png", "tq-slot-stopped.png", "tq-menu.png", "tq-loading.png", "tq-msgbox.png" };

    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public TQWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void The_slot_screen_under_the_top_bar_is_drawn_from_the_packs_without_stand_ins()
    {
        PackBuildResult built = TQPackBed.Build(Path.Combine(_base.Root, "pack"));
        foreach (string s in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(s));
        }

        var (frames, problems, bottomRow) = _fixture.Run(720, 1280, g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            engine.Loop.Scenes.Register("Tarnquill", _ => { });
            engine.Loop.Scenes.LoadSceneNow("Tarnquill");
            using TQPackBed bed = TQPackBed.Open(built);
            InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new InsideMsgRecorder("main"));
            TQ_SlotRoller.ms_random = new Random(7);

            var canvas = new SceneObject("UI Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
            // the beach the slot stage stands before; the machine is drawn flat here, in canvas units
            var stage = new SceneObject("Stage", ui: true);
            stage.Transform.SetParent(canvas.Transform, false);
            stage.RectTransform.AnchorMin = Vector2.Zero;
            stage.RectTransform.AnchorMax = Vector2.One;
            stage.RectTransform.SizeDelta = Vector2.Zero;
            stage.AddComponent<RawImage>().Texture = bed.Base.LoadAsset<Texture2D>("tq_loading_bg");
            var gamePanel = bed.Place(bed.Game, "TQ_GamePanel", canvas.Transform).GetComponent<TQ_GamePanel>();
            var topPanel = bed.Place(bed.Game, "TQ_TopPanel", canvas.Transform).GetComponent<TQ_TopPanel>();
            TQ_SlotGame slot = gamePanel.GetSlotGame();
            slot.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
            slot.Transform.LocalScale = Vector3.One;
            engine.Step();

            var problems = new List<string>();
            void Check(SceneObject root, string what)
            {
                // an image without a sprite is a plain colour fill (the box's shade, the menu's click-away area)
                problems.AddRange(root.GetComponentsInChildren<Image>(true).Where(i => i.Sprite?.IsPlaceholder == true).Select(i => what + ":" + i.GameObject.Name));
                problems.AddRange(root.GetComponentsInChildren<SkeletonAnimation>(true).Where(a => a.Skeleton == null || a.CurrentFrame() is not string f || UISpriteAtlas.GetSprite(f) == null).Select(a => what + ":" + a.GameObject.Name));
            }
            topPanel.InitGameInfo();
            slot.InitGameInfo();
            slot.SetTips(GlobeText.GetGameText("build", ""));
            engine.StepFor(1);
            Check(gamePanel.GameObject, "game");
            Check(topPanel.GameObject, "top");

            var taken = new List<ImageData>();
            void Shot(string file)
            {
                engine.StepFrames(2);
                engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(file));
                engine.Step();
                taken.Add(g.ReadFrame());
            }
            Shot(Shots[0]);

            // a spin: the bar fills, the bet tip pops up, the reels roll blurred
            slot.GetJackPot().SetJackPotProess(20, 30, true);
            slot.SetBetValue(GDUtil.MyPlay<TQ_PlayerNode>().GetTotalBet(), true);
            slot.SetTips("");
            slot.StartRoll();
            engine.StepFor(0.4);
            Shot(Shots[1]);

            // the server's grid lands: 2, 5, 8 on top and 4, 7, 2 below
            slot.SetResult(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 2 });
            engine.StepFor(3);
            slot.SetTips("+" + Tools.GetMonyString(25_000, 1, false));
            // the bar reaches its maximum: the frame lights and the word's sweep runs
            slot.GetJackPot().SetJackPotProess(30, 30, true);
            engine.StepFor(1.3);
            var bottom = slot.m_pSlotRoller.Select(r => r.m_pSlotIcon.OrderBy(i => i.Transform.LocalPosition.Y).First(i => i.Transform.LocalPosition.Y > -200f).imageIcon.Sprite?.Name).ToArray();
            Shot(Shots[2]);

            // the menu open over the side buttons, the busy tip under the bar
            topPanel.ShowMenu();
            topPanel.SetTipsActive(true);
            Shot(Shots[3]);
            topPanel.CloseMenu();
            topPanel.SetTipsActive(false);

            SceneObject loading = bed.Place(bed.Base, "TQ_LoadingPanel", canvas.Transform);
            loading.SetActive(true);
            engine.Step();
            TQ_LoadingPanel.GetInstance().SetProcess(0.62f);
            TQ_LoadingPanel.GetInstance().SetLoadingTips("gameLoadingTips", false);
            Check(loading, "loading");
            Shot(Shots[4]);
            loading.SetActive(false);

            SceneObject box = bed.Place(bed.Base, "TQ_MsgBoxPanel", canvas.Transform);
            box.SetActive(false);
            Check(box, "box");
            box.GetComponent<TQ_MsgBoxPanel>().Show("Lack of gold coins,please recharge or switch to other rooms.", MsgBoxType.MESSAGE_ASK, null, null, false);
            Shot(Shots[5]);
            problems.AddRange(engine.Messages(LogKind.Error));
            return (taken, problems, bottom);
        });

        Assert.All(Shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        Assert.Empty(problems);
        Assert.Equal(new[] { "Prop_4", "Prop_7", "Prop_2" }, bottomRow);
        for (int i = 1; i < frames.Count; i++)
        {
            Assert.False(frames[i - 1].Rgba.AsSpan().SequenceEqual(frames[i].Rgba), Shots[i] + " shows the same frame as " + Shots[i - 1]);
        }
    }
}
