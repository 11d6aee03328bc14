/*
 * Starts the desktop app headless for game 33 and steps its loop by hand until the client's own
 * state shows a lobby with rooms. It then opens the room list through the mediator and checks the
 * first card's limit and how each card's texts are sized. Log messages are gathered while the loop
 * runs, so that a failed wait can print the last 40 beside the app's output.
 */
using Norva.Engine.UI;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>The desktop's offline billiards run: the packs and the platform API come from the desktop's own peers.</summary>
public sealed class DesktopLobbyTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly FakeClock _clock = new();
    private readonly List<string> _log = new();

    public void Dispose() => _base.Dispose();

    [Fact]
    public void Game_33_reaches_the_lobby_with_the_rooms_listed()
    {
        var output = new StringWriter();
        using DesktopApp app = DesktopApp.Create(new DesktopOptions { Headless = true, Game = "33", Clock = _clock, Profile = new FreePortProfile(_base).Path }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        Log.MessageReceived += OnLog;
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!RoomsListed() && !app.Loop.QuitRequested && DateTime.UtcNow < deadline)
            {
                // Game time moves by the same 0.05 s in the clock and the loop, while the 60 s
                // deadline is real time. The short sleep leaves real time for work outside the
                // loop, such as the peers' answers.
                _clock.Advance(0.05f);
                app.Loop.Step(0.05f);
                Thread.Sleep(1);
            }
        }
        finally
        {
            // Log's event is static, so without this the handler would outlive the test and keep
            // its instance alive.
            Log.MessageReceived -= OnLog;
        }

        Assert.True(RoomsListed(), output + "\n" + string.Join("\n", _log.TakeLast(40)));
        Assert.Contains("offline: billiards packs on", output.ToString());
        BLD_LogicMediator.GetInstance().ShowRoomList(33);
        BLD_RoomListLayer list = BLD_LogicMediator.GetInstance().m_roomListLayer;
        Assert.True(list.GameObject.ActiveSelf);
        Assert.Equal("0 ~ 100K", list.m_roomItems[0].m_textLimitMoney.Value);
        // the cards' amounts shrink to fit their boxes, within the range their layout gives
        foreach (BLD_RoomItem card in list.m_roomItems)
        {
            foreach (Text text in new[] { card.m_textLimitMoney, card.m_textOnlineNum, card.m_textBasePoint })
            {
                Assert.True(text.ResizeTextForBestFit);
                Assert.Equal((10, text.FontSize), (text.ResizeTextMinSize, text.ResizeTextMaxSize));
            }
        }
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        lock (_log)
        {
            _log.Add(kind + ": " + message);
        }
    }

    /// <summary>
    /// Null-conditional access makes this false while no mediator exists, and &amp;&amp; leaves the
    /// later parts unread until the lobby's main UI is there.
    /// </summary>
    internal static bool RoomsListed() =>
        BLD_LogicMediator.s_bldLogicInstance?.m_lobbyMainUI != null && BLD_PlayerNode.IsHaveGameInfo && GlobeData.GetInstance().m_vcRoomTypeInfo.Count > 0;
}
