/*
 * Feeds simulated mouse, touch and key input to an event system and checks which handlers run and
 * in what order. The constructor sets up the event system and one overlay canvas, and Button adds
 * an image with a recorder component to it. MoveTo, Press and Release each give one input, run one
 * frame and return that frame's journal lines. They advance the pointer's state even where a test
 * ignores the result, so the pointer has to be moved over an object before it is pressed.
 * Positions are relative to the centre of the screen.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class EventSystemTests : UITest
{
    private readonly EventSystem _es;
    private readonly Canvas _canvas;

    /// <summary>
    /// The base constructor runs first, so the host exists before these objects are made.
    /// </summary>
    public EventSystemTests()
    {
        _es = MakeEventSystem();
        _canvas = MakeCanvas("canvas");
    }

    private T Button<T>(string name, Vector2 pos, Transform? parent = null, float size = 100) where T : Component =>
        MakeImage(name, parent ?? _canvas.transform, pos, new Vector2(size, size)).gameObject.AddComponent<T>();

    /// <summary>Runs a frame and returns what the handlers wrote in it.</summary>
    private string[] Frame()
    {
        // The step must come first: the frame count then names the frame just run, and entries
        // written between frames stay out of the result.
        Host.Step();
        return Journal.InFrame(Time.frameCount);
    }

    private string[] MoveTo(float x, float y)
    {
        // Shifts a centre-relative point to screen pixels, as At does: (0, 0) becomes (400, 300).
        Host.MoveMouse(x + 400, y + 300);
        return Frame();
    }

    private string[] Press() { Host.PressMouse(); return Frame(); }
    private string[] Release() { Host.ReleaseMouse(); return Frame(); }

    [Fact]
    public void PressAndReleaseOnTheSameObjectClicks()
    {
        Button<PressRecorder>("a", Vector2.Zero);
        Assert.Equal(["a.Enter"], MoveTo(0, 0));
        Assert.Equal(["a.Down"], Press());
        // The object has no drag handler, so moving about 14 pixels while pressed starts nothing
        // and leaves the click possible.
        Assert.Empty(MoveTo(10, 10));
        Assert.Equal(["a.Up", "a.Click"], Release());
        Assert.Empty(Frame());
    }

    [Fact]
    public void ReleasingOverAnotherObjectSendsUpToThePressedOneAndNoClick()
    {
        Button<PressRecorder>("a", new Vector2(-150, 0));
        Button<PressRecorder>("b", new Vector2(150, 0));
        MoveTo(-150, 0);
        Assert.Equal(["a.Down"], Press());
        Assert.Equal(["a.Exit", "b.Enter"], MoveTo(150, 0));
        // The release goes to the object that took the press, though the pointer is over b; a
        // click needs both to land on the same one.
        Assert.Equal(["a.Up"], Release());
        // Going back and pressing again on b clicks b only.
        Press();
        Assert.Equal(["b.Up", "b.Click"], Release());
    }

    [Fact]
    public void AChildWithoutHandlersPassesThePressToItsParent()
    {
        var parent = Button<PressRecorder>("parent", Vector2.Zero, size: 200);
        // The icon lies on top and is the object hit, but the press climbs to the nearest ancestor
        // that handles it. The pointer data still names the icon.
        MakeImage("icon", parent.transform, Vector2.Zero, new Vector2(20, 20));
        MoveTo(0, 0);
        Assert.Equal(["parent.Down"], Press());
        Assert.Equal(["parent.Up", "parent.Click"], Release());
        var data = _es.GetPointerData(-1)!;
        Assert.Equal("icon", data.pointerCurrentRaycast.gameObject!.name);
        Assert.True(_es.IsPointerOverGameObject());
    }

    [Fact]
    public void ADragBeginsPastTheThresholdAndEndsAtTheRelease()
    {
        Button<EventRecorder>("d", Vector2.Zero, size: 300);
        MoveTo(0, 0);
        Journal.Clear();
        Assert.Equal(["d.Down", "d.InitDrag"], Press());
        // This is 6 pixels from the press, too short for a drag; (6, 8) is 10 pixels away and far
        // enough.
        Assert.Empty(MoveTo(6, 0));
        Assert.Equal(["d.BeginDrag", "d.Drag"], MoveTo(6, 8));
        Assert.Equal(["d.Drag"], MoveTo(20, 8));
        // The button is still held, but without movement no drag event is sent.
        Assert.Empty(Frame());
        // The dragged object was also the pressed one, so releasing on it still clicks.
        Assert.Equal(["d.Up", "d.Click", "d.EndDrag"], Release());
        Assert.False(_es.GetPointerData(-1)!.dragging);
    }

    [Fact]
    public void DraggingAParentCancelsTheClickOfThePressedChild()
    {
        var scroll = Button<DragOnly>("scroll", Vector2.Zero, size: 300);
        Button<PressRecorder>("item", Vector2.Zero, scroll.transform);
        MoveTo(0, 0);
        Journal.Clear();
        Assert.Equal(["item.Down"], Press());
        // The drag handler and the pressed object differ, so starting the drag takes the press
        // back: the item gets its up event at once. The later release over the item therefore ends
        // the drag without a click.
        Assert.Equal(["scroll.BeginDrag", "item.Up", "scroll.Drag"], MoveTo(0, 30));
        Assert.Equal(["scroll.Drag"], MoveTo(0, 0));
        Assert.Equal(["scroll.EndDrag"], Release());
    }

    [Fact]
    public void WithoutTheThresholdTheFirstMoveDrags()
    {
        var d = Button<EventRecorder>("d", Vector2.Zero);
        d.NoDragThreshold = true;
        MoveTo(0, 0);
        Press();
        Assert.Equal(["d.BeginDrag", "d.Drag"], MoveTo(1, 0));
        Assert.Equal(["d.Up", "d.Click", "d.EndDrag"], Release());
    }

    [Fact]
    public void DroppingOnAnotherObjectSendsDropThere()
    {
        Button<EventRecorder>("src", new Vector2(-150, 0));
        Button<EventRecorder>("dst", new Vector2(150, 0));
        MoveTo(-150, 0);
        Press();
        MoveTo(150, 0);
        // Up goes to the source without a click, since the pointer is over another object. The
        // drop comes before the end of the drag.
        Assert.Equal(["src.Up", "dst.Drop", "src.EndDrag"], Release());
    }

    [Fact]
    public void EnterAndExitGoAsFarAsTheCommonAncestor()
    {
        var p = Button<PressRecorder>("p", Vector2.Zero, size: 200);
        Button<PressRecorder>("c", new Vector2(50, 0), p.transform, size: 50);
        Button<PressRecorder>("s", new Vector2(300, 0));

        // On the x axis c covers 25 to 75, p covers -100 to 100 and s covers 250 to 350. Entering
        // c also enters its parent, child first; moving between c and the bare part of p leaves p
        // entered, so only c is told.
        Assert.Equal(["c.Enter", "p.Enter"], MoveTo(50, 0));
        Assert.Equal(["c.Exit"], MoveTo(-50, 0));
        Assert.Equal(["c.Enter"], MoveTo(50, 0));
        Assert.Equal(["c.Exit", "p.Exit", "s.Enter"], MoveTo(300, 0));
        Assert.Equal(["s.Exit"], MoveTo(-390, 0));
        Assert.False(_es.IsPointerOverGameObject());
    }

    [Fact]
    public void QuickPressesOfTheSameObjectCountUpClicks()
    {
        var r = Button<EventRecorder>("r", Vector2.Zero);
        MoveTo(0, 0);
        Press(); Release();
        Assert.Equal(1, r.LastClickCount);
        Press(); Release();
        Assert.Equal(2, r.LastClickCount);
        // The idle frames put enough time between the clicks that the next press counts from 1
        // again.
        Host.StepFrames(12);
        Press(); Release();
        Assert.Equal(1, r.LastClickCount);
    }

    [Fact]
    public void AFingerEntersPressesAndLeavesWithItsTouch()
    {
        Button<PressRecorder>("a", Vector2.Zero);
        // The touch takes raw screen pixels, and (400, 300) is the centre. A finger cannot hover,
        // so enter comes with the press and exit with the lift, after which the data kept under
        // its id is gone.
        Host.TouchAt(3, 400, 300);
        Assert.Equal(["a.Enter", "a.Down"], Frame());
        Assert.Empty(Frame());
        Host.LiftTouch(3);
        Assert.Equal(["a.Up", "a.Click", "a.Exit"], Frame());
        Assert.Null(_es.GetPointerData(3));
    }

    [Fact]
    public void TheRightButtonPressesAndClicksToo()
    {
        Button<PressRecorder>("a", Vector2.Zero);
        MoveTo(0, 0);
        Host.PressMouse(1);
        Assert.Equal(["a.Down"], Frame());
        Host.ReleaseMouse(1);
        Assert.Equal(["a.Up", "a.Click"], Frame());
    }

    [Fact]
    public void ExecuteReportsWhetherAHandlerRan()
    {
        var r = Button<PressRecorder>("r", Vector2.Zero);
        var child = MakeImage("child", r.transform, Vector2.Zero, new Vector2(10, 10)).gameObject;
        var data = new PointerEventData(_es);

        // Execute looks only at the object it is given, while ExecuteHierarchy climbs from the
        // child and returns the object that handled the event. GetEventHandler climbs too but
        // calls nothing.
        Assert.True(EventDispatch.Execute(r.gameObject, data, EventDispatch.pointerClickHandler));
        Assert.False(EventDispatch.Execute(child, data, EventDispatch.pointerClickHandler));
        Assert.False(EventDispatch.Execute(r.gameObject, data, EventDispatch.dragHandler));
        Assert.Same(r.gameObject, EventDispatch.ExecuteHierarchy(child, data, EventDispatch.pointerClickHandler));
        Assert.Same(r.gameObject, EventDispatch.GetEventHandler<IClickReceiver>(child));
        Assert.Null(EventDispatch.GetEventHandler<IDragReceiver>(child));

        // A disabled component no longer counts as a handler, so the journal ends with just the
        // two clicks sent before.
        r.enabled = false;
        Assert.False(EventDispatch.Execute(r.gameObject, data, EventDispatch.pointerClickHandler));
        Assert.Null(EventDispatch.ExecuteHierarchy(child, data, EventDispatch.pointerClickHandler));
        Assert.Equal(["r.Click", "r.Click"], Journal.All);
    }

    [Fact]
    public void KeysGoToTheSelectedObject()
    {
        var a = Button<EventRecorder>("a", new Vector2(-150, 0));
        var b = Button<EventRecorder>("b", new Vector2(150, 0));
        // Selecting notifies the object at once, without a frame.
        _es.SetSelectedGameObject(a.gameObject);
        Assert.Equal(["a.Select"], Journal.All);
        Host.PressKey(KeyId.Return);
        Assert.Equal(["a.Submit"], Frame());
        Host.ReleaseKey(KeyId.Return);
        Host.PressKey(KeyId.Escape);
        // Both keys fall in the same frame, and the move is handled before the cancel although
        // Escape was pressed first.
        Host.PressKey(KeyId.LeftArrow);
        Assert.Equal(["a.MoveLeft", "a.Cancel"], Frame());
        _es.SetSelectedGameObject(b.gameObject);
        Assert.Same(b.gameObject, _es.currentSelectedGameObject);
        // The journal still holds the earlier entries, so only its last two are compared.
        Assert.Equal(["a.Deselect", "b.Select"], Journal.All[^2..]);
    }

    [Fact]
    public void ScrollingGoesToTheScrollHandlerUnderThePointer()
    {
        Button<EventRecorder>("list", Vector2.Zero);
        MoveTo(0, 0);
        Host.ScrollMouse(0, 1);
        Assert.Equal(["list.Scroll"], Frame());
        // The scroll amount lasts for one frame and is not sent again.
        Assert.Empty(Frame());
    }

    [Fact]
    public void ScriptsCanRaycastWithTheirOwnPointerData()
    {
        var a = Button<PressRecorder>("a", Vector2.Zero);
        // Only the position is filled in, and no frame has to run before the raycast.
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(400, 300) };
        var hits = new List<PointerHit>();
        EventSystem.current!.RaycastAll(data, hits);
        Assert.Same(a.gameObject, Assert.Single(hits).gameObject);
    }
}
