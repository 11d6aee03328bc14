/*
 * Drives UIEventTriggerListener with simulated pointer, wheel, key and selection input from a
 * UiBed and checks which callbacks it raises and in what order. Wire gives the listener recording
 * delegates that all append to _calls, so one list shows raw events and derived hover, press and
 * selected states interleaved. Tests with several phases clear that list between them and compare
 * only what the next phase adds. The cases cover an object with no control, a control that is not
 * interactable or stops being so, a disabled listener, a cleared one and a press that lands on a
 * child.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.uikit;

public sealed class UIEventTriggerListenerTests
{
    /// <summary>
    /// One list for all kinds of callback, because the order between them is what the tests assert.
    /// xUnit builds a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>Every callback writes its name, the object it was given and, for states, the value.</summary>
    private UIEventTriggerListener Wire(SceneObject go)
    {
        UIEventTriggerListener l = UIEventTriggerListener.Get(go);
        // P and B differ only in the event type they accept: pointer callbacks pass
        // PointerEventData, the others BaseEventData. Both record the object handed to the
        // callback, not the one being wired, so a wrong object would show in the text.
        void P(string n, SceneObject o, PointerEventData d) => _calls.Add($"{n}:{o.Name}");
        void B(string n, SceneObject o, BaseEventData d) => _calls.Add($"{n}:{o.Name}");
        l.onPointerEnter = (o, d) => P("enter", o, d);
        l.onPointerExit = (o, d) => P("exit", o, d);
        l.onPointerDown = (o, d) => P("down", o, d);
        l.onPointerUp = (o, d) => P("up", o, d);
        l.onPointerClick = (o, d) => P("pointerClick", o, d);
        l.onDrag = (o, d) => P("drag", o, d);
        l.onDrop = (o, d) => P("drop", o, d);
        l.onScroll = (o, d) => P("scroll", o, d);
        l.onMove = (o, d) => B("move", o, d);
        l.onUpdateSelected = (o, d) => B("updateSelected", o, d);
        l.onInitializePotentialDrag = (o, d) => P("initDrag", o, d);
        l.onBeginDrag = (o, d) => P("beginDrag", o, d);
        l.onEndDrag = (o, d) => P("endDrag", o, d);
        // The raw selection event is onDoselect, recorded as "select"; onSelect below is the state
        // callback with a bool, recorded as "selected=True" or "selected=False".
        l.onDoselect = (o, d) => B("select", o, d);
        l.onDeselect = (o, d) => B("deselect", o, d);
        l.onSubmit = (o, d) => B("submit", o, d);
        l.onCancel = (o, d) => B("cancel", o, d);
        l.onClick = o => _calls.Add("click:" + o.Name);
        l.onHover = (o, s) => _calls.Add($"hover={s}:{o.Name}");
        l.onPress = (o, s) => _calls.Add($"press={s}:{o.Name}");
        l.onSelect = (o, s) => _calls.Add($"selected={s}:{o.Name}");
        return l;
    }

    [Fact]
    public void WithoutAControl_EveryEventIsForwarded_AndEnterDownSelectReportTrue()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("spin", Vector2.Zero, new Vector2(200, 100));
        UIEventTriggerListener l = Wire(img.GameObject);
        // With no control on the object there is nothing to ask, so interactable has to come out
        // true.
        Assert.Null(l.m_selectable);
        Assert.True(l.interactable);
        Vector2 p = bed.Pixel(Vector2.Zero);

        bed.Move(p);
        bed.Down(p);
        bed.Up(p);
        // A state entry directly follows its raw event: enter then hover=True, down then
        // press=True, up then press=False. The click comes last, first with event data and then as
        // the plain onClick.
        Assert.Equal(new[] { "enter:spin", "hover=True:spin", "down:spin", "press=True:spin", "initDrag:spin", "up:spin", "press=False:spin", "pointerClick:spin", "click:spin" }, _calls);

        _calls.Clear();
        bed.Down(p);
        // The 40 pixel move is enough to start a drag, and this single move yields both beginDrag
        // and drag.
        bed.Move(p + new Vector2(40, 0));
        // The wheel turns before the release, yet its entry is expected last, after endDrag.
        bed.Input.ScrollWheel(1);
        bed.Up(p + new Vector2(40, 0));
        Assert.Equal(
            // pressed and dragged on the same object and released on it: the engine still counts the click
            new[] { "down:spin", "press=True:spin", "initDrag:spin", "beginDrag:spin", "drag:spin", "up:spin", "press=False:spin", "pointerClick:spin", "click:spin", "drop:spin", "endDrag:spin", "scroll:spin" },
            _calls);

        _calls.Clear();
        // Keys reach only the selected object, so selection comes first. Each of the three steps
        // then gives updateSelected followed by the event of its key: Right moves, Enter submits,
        // Escape cancels.
        bed.Events.SetSelectedGameObject(img.GameObject);
        bed.Input.PressKey(Keys.Right);
        bed.Step();
        bed.Input.PressKey(Keys.Enter);
        bed.Step();
        bed.Input.PressKey(Keys.Escape);
        bed.Step();
        bed.Events.SetSelectedGameObject(null);
        Assert.Equal(
            new[] { "select:spin", "selected=True:spin", "updateSelected:spin", "move:spin", "updateSelected:spin", "submit:spin", "updateSelected:spin", "cancel:spin", "deselect:spin", "selected=False:spin" },
            _calls);
        // The pointer has not left the image since the first phase, so hover is still set while
        // pressed and selected have fallen back.
        Assert.True(l.m_bHover);
        Assert.False(l.m_bPressed);
        Assert.False(l.m_bSelected);

        _calls.Clear();
        bed.Move(new Vector2(2, 2));
        Assert.Equal(new[] { "exit:spin", "hover=False:spin" }, _calls);
    }

    [Fact]
    public void NonInteractableButton_PressReportsFalse_AndAClickCallsNothing()
    {
        using var bed = new UiBed();
        Button button = bed.Add<Button>("stop", Vector2.Zero, new Vector2(200, 100));
        button.AddComponent<Image>();
        // Set before Wire, yet nothing is frozen by that: the second half turns it on again and
        // keeps the same listener.
        button.Interactable = false;
        UIEventTriggerListener l = Wire(button.GameObject);
        Assert.Same(button, l.m_selectable);
        Vector2 p = bed.Pixel(Vector2.Zero);

        bed.Move(p);
        bed.Down(p);
        bed.Up(p);
        // Enter, down and up still arrive, but the states report false, even for the hover and the
        // press. Drag preparation, selection and both click callbacks are withheld.
        Assert.Equal(new[] { "enter:stop", "hover=False:stop", "down:stop", "press=False:stop", "up:stop", "press=False:stop" }, _calls);

        _calls.Clear();
        button.Interactable = true;
        bed.Down(p);
        bed.Up(p);
        // Pressing an interactable button also selects it, and that happens before the down event.
        // Only the first five entries are fixed in order; the click is checked separately.
        Assert.Equal(new[] { "select:stop", "selected=True:stop", "down:stop", "press=True:stop", "initDrag:stop" }, _calls.Take(5));
        Assert.Contains("click:stop", _calls);
    }

    [Fact]
    public void ADragEnds_EvenWhenTheControlStoppedBeingInteractableDuringIt()
    {
        using var bed = new UiBed();
        Button button = bed.Add<Button>("fish", Vector2.Zero, new Vector2(200, 100));
        button.AddComponent<Image>();
        Wire(button.GameObject);
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Down(p);
        bed.Move(p + new Vector2(30, 0));
        // The drag is already running at this point. The list is then cleared so that the drag
        // entry of the first move cannot upset the checks below.
        button.Interactable = false;
        _calls.Clear();
        bed.Move(p + new Vector2(60, 0));
        bed.Up(p + new Vector2(60, 0));
        Assert.DoesNotContain("drag:fish", _calls);
        Assert.DoesNotContain("drop:fish", _calls);
        // drag and drop are held back once the control is off, but endDrag must get through, or a
        // handler that began a drag would never learn that it finished.
        Assert.Contains("endDrag:fish", _calls);
    }

    [Fact]
    public void Disabled_StateOperationsDoNothing()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("x", Vector2.Zero, new Vector2(10, 10));
        UIEventTriggerListener l = Wire(img.GameObject);
        l.Enabled = false;
        // Called directly, past the event system, to show that the methods themselves check
        // Enabled: neither the flags nor the callbacks react.
        l.OnHover(img.GameObject, true);
        l.OnPress(img.GameObject, true);
        l.OnSelect(img.GameObject, true);
        Assert.False(l.m_bHover || l.m_bPressed || l.m_bSelected);
        Assert.Empty(_calls);

        // the event system does not deliver to a disabled component at all
        bed.Move(bed.Pixel(Vector2.Zero));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Clear_DropsEveryCallback_ButStatesStillChange()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("x", Vector2.Zero, new Vector2(100, 100));
        UIEventTriggerListener l = Wire(img.GameObject);
        l.Clear();
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Move(p);
        bed.Down(p);
        bed.Events.SetSelectedGameObject(img.GameObject);
        Assert.Empty(_calls);
        // The flags are kept by the listener itself and do not depend on a callback being
        // assigned.
        Assert.True(l.m_bHover && l.m_bPressed && l.m_bSelected);
        Assert.Null(l.onClick);
    }

    [Fact]
    public void Get_ReturnsTheSameListener_AndCallbacksGetTheListenersObjectAndTheEventUnchanged()
    {
        using var bed = new UiBed();
        Image parent = bed.Add<Image>("parent", Vector2.Zero, new Vector2(200, 200));
        // The child is centred on its parent, so a press at the centre hits the child first.
        Image child = bed.Add<Image>("child", Vector2.Zero, new Vector2(50, 50), parent.Transform);
        UIEventTriggerListener l = UIEventTriggerListener.Get(parent.GameObject);
        Assert.Same(l, UIEventTriggerListener.Get(parent.GameObject));
        Assert.Null(UIEventTriggerListener.Get(null));

        SceneObject given = null;
        PointerEventData seen = null;
        l.onPointerDown = (o, d) => (given, seen) = (o, d);
        bed.Down(bed.Pixel(Vector2.Zero));
        // the press hit the child, which handles nothing: its parent's listener gets it, with its own object
        Assert.Same(parent.GameObject, given);
        // The callback gets the event system's own pointer object, not a copy, so its raycast
        // result still names the child while the object argument names the parent.
        Assert.Same(bed.Events.Pointer, seen);
        Assert.Same(child.GameObject, seen.PointerCurrentRaycast.GameObject);

        // The object passed in is not the listener's own, and the state changes all the same.
        l.OnHover(child.GameObject, true);
        Assert.True(l.m_bHover);
    }
}
