/*
 * Wires the mediator singleton to newly built panels for one test and turns its side effects into
 * lists that a test can read. The constructor installs the box and message recorders first, then
 * builds the bottom bar's widgets, and last hands the panels to the mediator and sets the stakes.
 * A test acts through Say or the mediator's own methods, then reads Heard, Box.Shown and the Calls
 * lists. Mediator, player node and dispatcher are reached statically, so two beds alive at once
 * would overwrite each other.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

/// <summary>
/// The Orchalune mediator on a stepped engine with the real reels, bars and effect panel (without templates), the
/// character and the scenery recording what they are asked, boxes recorded and the inside messages heard.
/// </summary>
internal sealed class OQMediatorBed : IDisposable
{
    public readonly OQBed Data = new();
    public readonly FakeHost Host = new();
    public readonly RecordingMsgBox Box;
    public readonly InsideMsgRecorder Inside = new("mediator");
    /// <summary>
    /// GetInstance hands out a shared object, so the constructor has to assign the panels again for
    /// each bed.
    /// </summary>
    public readonly OQ_GameLogicMediator Mediator = OQ_GameLogicMediator.GetInstance();
    public readonly Slot_Base_BottomPanel Bottom;
    public readonly Slot_Base_TopPanel Top;
    public readonly Model Character;
    public readonly Scenery Environment;

    public OQMediatorBed()
    {
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        StepEngine engine = Data.Engine;
        Box = engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
        Bottom = engine.NewComponent<Slot_Base_BottomPanel>("bottom");
        Bottom.m_btnSpin = Child<EventTrigger>(Bottom.GameObject, "spin");
        Bottom.m_imgStopGray = Child<Image>(Bottom.GameObject, "stopGray");
        Bottom.m_btnRule = Child<Button>(Bottom.GameObject, "rule");
        Bottom.m_imgRuleGray = Child<Image>(Bottom.GameObject, "ruleGray");
        Bottom.m_textTips = Child<Text>(Bottom.GameObject, "tips");
        Bottom.m_textWinNum = Child<Text>(Bottom.GameObject, "win");
        Bottom.m_textFreeTimes = Child<Text>(Bottom.GameObject, "free");
        Top = engine.NewComponent<Slot_Base_TopPanel>("top");
        Character = engine.NewComponent<Model>("character");
        Environment = engine.NewComponent<Scenery>("scenery");
        Mediator.m_bottomPanel = Bottom;
        Mediator.m_topPanel = Top;
        Mediator.m_mainPanel = Data.Reels();
        Mediator.m_effectPanel = engine.NewComponent<OQ_EffectPanel>("effect");
        Mediator.m_cgPanel = engine.NewComponent<OQ_CGPanel>("cg");
        Mediator.m_modelContain = Character;
        Mediator.m_environment = Environment;
        // The total is written separately and must agree with 10 x 1 x 20 = 200. Tests count on
        // it: 1200 is a win of six bets, and 100 in money can't pay for a spin.
        Me.iUnitBet = 10;
        Me.iBetNum = 1;
        Me.iLineNum = 20;
        Me.m_lTotalBet = 200;
    }

    public static OQ_PlayerNode Me => OQBed.Me;

    /// <summary>
    /// Goes straight to the handler, past the dispatcher, so Heard doesn't list the message said
    /// here.
    /// </summary>
    public void Say(string name, object arg = null) => Mediator.HandleInsideMsg(name, arg);

    /// <summary>The names of the inside messages heard since the last look, with their contents.</summary>
    public List<(string Msg, object Content)> Heard()
    {
        // Copied before the clear, which would otherwise empty the list being returned. Calling
        // this and dropping the result marks a fresh start.
        var heard = Inside.Received.ToList();
        Inside.Received.Clear();
        return heard;
    }

    /// <summary>
    /// Gives each widget an object of its own, so that hiding one leaves its siblings' ActiveSelf
    /// alone.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name, true);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
    }

    /// <summary>The character, recording what it is asked.</summary>
    public sealed class Model : OQ_ModelContain
    {
        /// <summary>
        /// In call order, with the argument joined on: CheckBreakRun(2) gives "react 2". No
        /// override calls its base, so no clip plays.
        /// </summary>
        public readonly List<string> Calls = new();

        public override void InitContain() => Calls.Add("init");

        public override void PlayRunAndStopSwitch() => Calls.Add("run");

        public override void PlaySwitch() => Calls.Add("switch");

        public override void CheckBreakRun(int iDo) => Calls.Add("react " + iDo);

        public override void AllStopCheckWaitAnim() => Calls.Add("allStop");

        public override void PlayFear(int iType) => Calls.Add("fear " + iType);

        public override void PauseAnim(bool bStop) => Calls.Add("pause " + bStop);

        public override void ContinueSilk() => Calls.Add("continueSilk");
    }

    /// <summary>The scenery, recording its looks.</summary>
    public sealed class Scenery : OQ_Environment
    {
        /// <summary>
        /// Fields such as m_bIslandMove are still the base class's, and tests read them directly.
        /// </summary>
        public readonly List<string> Calls = new();

        public override void SetToFreeGame() => Calls.Add("free");

        public override void SetToMainGame() => Calls.Add("main");

        public override void PlayTreeIn(bool bIn) => Calls.Add("tree " + bIn);
    }
}
