/*
 * Checks on the active-slot scene base, run against a bed that Started() brings up: asset requests
 * are read back from the engine's log, connections from the dispatcher registry and the mediator's
 * list of messages. xUnit builds a new instance, and so a new bed, for every test. The second test
 * changes the record registry, and must do so after Started().
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.Tests.slot.active;

// The active-slot scene base and data bases: the event's assets by language, its connection, the typed accessors.
public sealed class ActiveSceneTests : IDisposable
{
    private readonly ActiveSceneBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_scene_asks_for_the_events_texts_and_atlas_of_its_language_and_opens_the_event_connection_beside_the_game()
    {
        _bed.Started();
        // The lookup fails in this bed, and its log line names the key, which proves that the key
        // was asked for.
        Assert.True(_bed.Engine.Logged("strKey=ithd_text_1 not exists"));
        Assert.True(_bed.Engine.Logged("strKey=ithd_language_1 not exists"));
        Assert.Equal(_bed.Event.Http.Url, Slot_Base_CocosProfiles.GetInstance().m_strActiveUrl);
        Assert.IsType<HttpDispatcher>(DispatcherUtil.GetDispatcher(Slot_Active_GlobalParams.ms_strHttpKey));

        // a message sent without a key goes to the game connection only, once
        InsideMsgUtil.SendInsideMsg("probe", null);
        Assert.Single(_bed.Mediator.Inside, n => n == "probe");
        InsideMsgUtil.SendInsideMsg("probe", null, Slot_Active_GlobalParams.ms_strHttpKey);
        // The count runs on from the unkeyed send: 1 + 1 = 2, so the keyed send adds a single
        // delivery.
        Assert.Equal(2, _bed.Mediator.Inside.Count(n => n == "probe"));
    }

    [Fact]
    public void Registry_records_of_another_type_make_the_event_accessors_answer_none_and_early_notices_are_dropped()
    {
        _bed.Started();
        // Registers plain base types in place of the active ones, so the accessors return null
        // because of the record's type, not because the registry is empty.
        GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
        Assert.Null(Slot_Active_SceneData.Player);
        Assert.Null(Slot_Active_SceneData.Table);
        Assert.Null(Slot_Active_SceneData.Global);
        byte[] notice = XConvert.ToByte(new WaBaoActGameStartNoticeDef { iUserState = 2 });
        _bed.Command.HandleNetMsg(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE, notice, notice.Length, GDUtil.globalParams.m_strMainKey);
        Assert.True(_bed.Engine.Logged("HandleIthdOpenBkNotice before the event's base info", LogKind.Error));
    }
}
