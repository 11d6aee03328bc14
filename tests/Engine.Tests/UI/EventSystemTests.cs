/*
 * Drives an emulated 1280x720 UI and checks which pointer, selection and key events reach which
 * objects, and in what order. Most tests build rectangles with Box, whose Recorder components
 * append "name:event" lines to the shared _log, then feed input through UiBed and compare the log.
 * Positions given to Box are measured from the canvas centre with y upwards, while input is in
 * pixels from the top left, so bed.Pixel converts between them. The last test leaves the event
 * system aside and reads the static Input class after each step.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Writes every event it gets, with its object's name, to a shared list.</summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
        IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
    {
        /// <summary>
        /// Has to be set right after AddComponent, as Box does, since Add writes to it on the first
        /// event.
        /// </summary>
        public List<string> Log;
        /// <summary>
        /// Holds the data of the newest pointer event, so a test can read click count, press
        /// position, scroll or drag state after the input was handled.
        /// </summary>
        public PointerEventData Last;

        /// <summary>
        /// Select, deselect and submit may come with data that is no PointerEventData; the cast
        /// then gives null and Last keeps the earlier pointer event instead of losing it.
        /// </summary>
        private void Add(string what, BaseEventData d)
        {
            Log.Add(Name + ":" + what);
            Last = d as PointerEventData ?? Last;
        }

        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnDrop(PointerEventData e) => Add("drop", e);
        public void OnScroll(PointerEventData e) => Add("scroll", e);
        public void OnSelect(BaseEventData e) => Add("select", e);
        public void OnDeselect(BaseEventData e) => Add("deselect", e);
        public void OnSubmit(BaseEventData e) => Add("submit", e);
    }

    /// <summary>
    /// All recorders of one test write here, so the order between different objects can be
    /// asserted. xUnit creates a new instance of the class for each test, so every test starts with
    /// an empty list.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Makes an Image, which gives the pointer something to hit, with a Recorder on the same
    /// object. Among siblings the one made later lies on top, so the order of Box calls decides who
    /// is hit where they overlap.
    /// </summary>
    private Recorder Box(UiBed bed, string name, Vector2 at, Vector2 size, Transform parent = null)
    {
        Image img = bed.Add<Image>(name, at, size, parent);
        var r = img.AddComponent<Recorder>();
        r.Log = _log;
        return r;
    }

    [Fact]
    public void Click_SendsEnterDownUpClick_ToTheTopmostGraphic_ThenExitWhenThePointerLeaves()
    {
        using var bed = new UiBed();
        Box(bed, "under", Vector2.Zero, new Vector2(200, 200));
        Recorder top = Box(bed, "top", Vector2.Zero, new Vector2(100, 100));
        Vector2 p = bed.Pixel(Vector2.Zero);
        // Moving first makes enter come before down; tests that press without a move see down
        // first and enter after it.
        bed.Move(p);
        bed.Click(p);
        // Pixel (5, 5) lies far outside the box, which covers 590..690 by 310..410, so this move
        // produces the exit.
        bed.Move(new Vector2(5, 5));

        // only the hit object and its parents hear of the pointer, not what lies beneath as a sibling
        Assert.Equal(new[] { "top:enter", "top:down", "top:init", "top:up", "top:click", "top:exit" }, _log);
        // The newest event is the exit, and its data still carries the count and position of the
        // press before it.
        Assert.Equal(1, top.Last.ClickCount);
        Assert.Equal(new Vector2(640, 360), top.Last.PressPosition);
    }

    [Fact]
    public void ReleasedElsewhere_GivesUpButNoClick_AndEnterExitFollowTheObjectsInBetween()
    {
        using var bed = new UiBed();
        Recorder parent = Box(bed, "parent", Vector2.Zero, new Vector2(400, 200));
        Box(bed, "a", new Vector2(-100, 0), new Vector2(100, 100), parent.Transform);
        Box(bed, "b", new Vector2(100, 0), new Vector2(100, 100), parent.Transform);
        // Pressed without an earlier move, so a:down is logged before a:enter and parent:enter.
        // Enter goes from the hit object up to its parent.
        bed.Down(bed.Pixel(new Vector2(-100, 0)));
        bed.Move(bed.Pixel(new Vector2(100, 0)));
        // The release is over b, but up still goes to a, the object that was pressed; a click
        // would need press and release on the same object.
        bed.Up(bed.Pixel(new Vector2(100, 0)));

        // the parent holds both: moving between its children neither exits nor enters it again
        string[] pointerOnly = _log.Where(e => e.Split(':')[1] is "down" or "up" or "click" or "enter" or "exit").ToArray();
        // Recorder also takes drag events, and moving 200 pixels with the button held can raise
        // them, so the filter above keeps just the five kinds this test is about.
        Assert.Equal(new[] { "a:down", "a:enter", "parent:enter", "a:exit", "b:enter", "a:up" }, pointerOnly);
    }

    [Fact]
    public void AStillPointer_GetsEnterAndExit_WhenTheUiMovesAppearsOrGoesUnderIt()
    {
        using var bed = new UiBed();
        // Covers x from 250 to 350 around the centre, so the pointer resting at 0 is outside it.
        Recorder box = Box(bed, "box", new Vector2(300, 0), new Vector2(100, 100));
        bed.Move(bed.Pixel(Vector2.Zero));
        bed.Step(3);
        Assert.Empty(_log);

        // resting frames test the pointer against the graphics as last drawn: the move shows, then is heard
        box.RectTransform.AnchoredPosition = Vector2.Zero;
        // Two steps are needed: the first draws the box at its new place, the second tests the
        // resting pointer against that drawing. With one step the enter would not be in the log
        // yet.
        bed.Step(2);
        Assert.Equal(new[] { "box:enter" }, _log);
        box.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        bed.Step(2);
        Assert.Equal(new[] { "box:enter", "box:exit" }, _log);
        Box(bed, "late", Vector2.Zero, new Vector2(50, 50));
        bed.Step(2);
        Assert.Equal(new[] { "box:enter", "box:exit", "late:enter" }, _log);
    }

    [Fact]
    public void RaycastTargetOff_AndGroupsThatDoNotBlock_LetThePointerThrough()
    {
        using var bed = new UiBed();
        Box(bed, "back", Vector2.Zero, new Vector2(200, 200));
        // Three rectangles of the same size are stacked over "back", each out of the pointer's way
        // for another reason: its graphic is no raycast target, its group does not block raycasts,
        // or its object is inactive.
        Recorder glass = Box(bed, "glass", Vector2.Zero, new Vector2(200, 200));
        glass.GetComponent<Image>().RaycastTarget = false;
        Recorder ghost = Box(bed, "ghost", Vector2.Zero, new Vector2(200, 200));
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Box(bed, "hidden", Vector2.Zero, new Vector2(200, 200)).GameObject.SetActive(false);
        bed.Click(bed.Pixel(Vector2.Zero));

        // The exact list proves two things: "back" gets the whole click, and none of the three
        // above it logs anything.
        Assert.Equal(new[] { "back:down", "back:init", "back:enter", "back:up", "back:click" }, _log);
    }

    [Fact]
    public void MaskedOutParts_AreNotHit()
    {
        using var bed = new UiBed();
        // The mask shows x from -50 to 50, while its child "long" reaches from -300 to 300. A
        // click at 200 is inside the child's rectangle but cut off by the mask; one at 20 is
        // inside both. The view has no Recorder, so it adds nothing to the log.
        Image view = bed.Add<Image>("view", Vector2.Zero, new Vector2(100, 100));
        view.AddComponent<RectMask2D>();
        Box(bed, "long", new Vector2(0, 0), new Vector2(600, 50), view.Transform);
        bed.Click(bed.Pixel(new Vector2(200, 0)));
        Assert.Empty(_log);
        bed.Click(bed.Pixel(new Vector2(20, 0)));
        Assert.Contains("long:click", _log);
    }

    [Fact]
    public void Drag_BeginsPastTheThreshold_DropsOnWhatIsUnder_EndsOnRelease_AndCancelsTheClick()
    {
        using var bed = new UiBed();
        Box(bed, "target", new Vector2(300, 0), new Vector2(100, 100));
        Recorder card = Box(bed, "card", Vector2.Zero, new Vector2(100, 100));
        Vector2 start = bed.Pixel(Vector2.Zero);
        bed.Down(start);
        // 5 pixels stay below the drag threshold and 30 pass it, so begin is expected only after
        // the second move. Both points are still on the card, which reaches 50 pixels to each
        // side.
        bed.Move(start + new Vector2(5, 0));
        Assert.DoesNotContain("card:begin", _log);
        bed.Move(start + new Vector2(30, 0));
        Assert.True(card.Last.Dragging);
        bed.Move(bed.Pixel(new Vector2(300, 0)));
        bed.Up(bed.Pixel(new Vector2(300, 0)));

        // The move that crosses the threshold gives begin and drag together. On release the order
        // is up on the card, drop on the target under the pointer, then end on the card. The
        // card's exit is filtered out, so its place in the order is not fixed by this test.
        Assert.Equal(
            new[] { "card:down", "card:init", "card:enter", "card:begin", "card:drag", "target:enter", "card:drag", "card:up", "target:drop", "card:end" },
            _log.Where(e => e != "card:exit").ToArray());
        Assert.DoesNotContain("card:click", _log);
    }

    [Fact]
    public void QuickPresses_CountClicks_AndAPauseStartsAgain()
    {
        using var bed = new UiBed();
        Recorder r = Box(bed, "b", Vector2.Zero, new Vector2(100, 100));
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Click(p);
        bed.Click(p);
        // The second press follows the first within a few frames and raises the count to 2.
        Assert.Equal(2, r.Last.ClickCount);
        // Lets 0.5 of engine time go by, long enough for the next press to count from 1 again.
        bed.Engine.StepFor(0.5);
        bed.Click(p);
        Assert.Equal(1, r.Last.ClickCount);
    }

    [Fact]
    public void Wheel_ScrollsTheHandlerUnderThePointer()
    {
        using var bed = new UiBed();
        Recorder r = Box(bed, "list", Vector2.Zero, new Vector2(100, 100));
        // Position and wheel are both set before one Step, so the scroll goes to what lies under
        // the new position in that same frame.
        bed.Input.MovePointer(bed.Pixel(Vector2.Zero));
        bed.Input.ScrollWheel(-2);
        bed.Step();
        Assert.Contains("list:scroll", _log);
        Assert.Equal(new Vector2(0, -2), r.Last.ScrollDelta);
    }

    [Fact]
    public void PressingAControl_SelectsIt_PressingElsewhereDeselects_AndEnterSubmits()
    {
        using var bed = new UiBed();
        Button button = bed.Add<Button>("button", Vector2.Zero, new Vector2(100, 100));
        // Gives the button a graphic for the pointer to hit.
        button.AddComponent<Image>();
        var r = button.AddComponent<Recorder>();
        r.Log = _log;
        bed.Click(bed.Pixel(Vector2.Zero));
        Assert.Equal(button.GameObject, bed.Events.CurrentSelectedGameObject);
        // Selection comes before the down event, so a down handler already finds the button
        // selected.
        Assert.Equal(new[] { "button:select", "button:down" }, _log.Take(2));

        // Emptied so the exact comparison below sees what the Enter key caused and nothing of the
        // click.
        _log.Clear();
        bed.Input.PressKey(Keys.Enter);
        bed.Step();
        Assert.Equal(new[] { "button:submit" }, _log);

        // No control lies at (5, 5), and pressing there clears the selection and tells the button.
        bed.Click(new Vector2(5, 5));
        Assert.Null(bed.Events.CurrentSelectedGameObject);
        Assert.Contains("button:deselect", _log);
    }

    [Fact]
    public void AHandlerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 100));
        // Sits on the same object as the recorder and is added first, so its exception comes in
        // the middle of a press the recorder also listens to.
        img.AddComponent<Thrower>();
        var r = img.AddComponent<Recorder>();
        r.Log = _log;
        bed.Click(bed.Pixel(Vector2.Zero));
        // The click arrives after the failed down, which shows that the rest of the sequence goes
        // on; the exception ends up in the log and does not leave bed.Click.
        Assert.Contains("img:click", _log);
        Assert.True(bed.Engine.Logged("boom", LogKind.Exception));
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void RaycastAll_ListsHitsTopmostFirst_AndIsPointerOverFollowsThePointer()
    {
        using var bed = new UiBed();
        Box(bed, "a", Vector2.Zero, new Vector2(200, 200));
        Box(bed, "b", Vector2.Zero, new Vector2(100, 100));
        var hits = new List<RaycastResult>();
        // Takes a pixel position directly; (640, 360) is the centre, where both boxes overlap, and
        // b was made later, so it comes first.
        bed.Events.RaycastAll(new Vector2(640, 360), hits);
        Assert.Equal(new[] { "b", "a" }, hits.Select(h => h.GameObject.Name));
        bed.Move(bed.Pixel(Vector2.Zero));
        Assert.True(bed.Events.IsPointerOverGameObject());
        bed.Move(new Vector2(2, 2));
        Assert.False(bed.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void PollingFacade_ReportsThisFramesPointerAndKeys()
    {
        using var bed = new UiBed();
        // bed.Input feeds the emulated devices, while the static Input used below is what game
        // code polls. Its values belong to the latest step.
        bed.Input.SetPointer(new Vector2(100, 20), true);
        bed.Input.PressKey(Keys.F(1));
        bed.Input.TypeText("ab");
        bed.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.True(Input.GetKeyDown(Keys.F(1)));
        Assert.Equal("ab", Input.InputString);
        // The polled position counts y from the bottom edge: 720 - 20 = 700.
        Assert.Equal(new Vector3(100, 700, 0), Input.MousePosition);
        // One step later the "down" answers are false again, while the held button still reports
        // true.
        bed.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(Keys.F(1)));
        bed.Input.SetHeld(false);
        bed.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }
}
