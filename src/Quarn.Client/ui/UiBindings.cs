/*
 * Tells the script runtime which C# members of the UI layer scripts may reach, and under which
 * names. Register is the entry point: it derives the transform helper names by reflection, hands
 * the helper classes to the LuaState as extension methods, then passes each listener type through
 * Class with a fixed set of member names. The name sets are built once, when the type is
 * initialised, and are only read afterwards. Helpers are picked up automatically, whereas a new
 * listener member has to be added to its set by hand.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// The UI helpers and pointer listeners as the scripts see them: the helpers as methods of transforms
/// (the three pivot-relative rect helpers of rect transforms) and of scene objects, answering true and
/// their results or false and the failure's text; the listeners as classes with their script members.
/// </summary>
public static class UiBindings
{
    /// <summary>
    /// Ordinal comparison keeps names that differ only in case apart: OnMove (a method) and onMove
    /// (a callback) are two entries, which a case-insensitive set would merge into one.
    /// </summary>
    private static HashSet<string> Names(params string[] names) => new(names, StringComparer.Ordinal);

    /// <summary>The helpers whose receiver is the element's rect transform itself.</summary>
    public static readonly IReadOnlySet<string> RectReceiverHelpers = Names(nameof(TransformExtensions.GetRectTransformPos),
        nameof(TransformExtensions.SetRectTransformPos), nameof(TransformExtensions.SetRectTransformSize));

    /// <summary>
    /// Because nameof follows the C# member, renaming one still compiles but changes the name
    /// scripts must use.
    /// </summary>
    public static readonly IReadOnlySet<string> ClickListenerMembers = Names(
        nameof(ClickEventTriggerListener.Get), nameof(ClickEventTriggerListener.SetTouchEnable),
        nameof(ClickEventTriggerListener.SetPointerEventData), nameof(ClickEventTriggerListener.OnPointerClick),
        nameof(ClickEventTriggerListener.OnPointerDown), nameof(ClickEventTriggerListener.OnPointerUp),
        nameof(ClickEventTriggerListener.OnMove), nameof(ClickEventTriggerListener.ClearLongPressEvent),
        nameof(ClickEventTriggerListener.touchEnable), nameof(ClickEventTriggerListener.onClick),
        nameof(ClickEventTriggerListener.onDoubleClick), nameof(ClickEventTriggerListener.onTouchDown),
        nameof(ClickEventTriggerListener.onTouchUp), nameof(ClickEventTriggerListener.onMove), nameof(ClickEventTriggerListener.onLongPress),
        nameof(ClickEventTriggerListener.onLongPressEnd));

    public static readonly IReadOnlySet<string> EventListenerMembers = Names(
        nameof(EventTriggerListener.Get), nameof(EventTriggerListener.SetTouchEnable), nameof(EventTriggerListener.OnPointerClick),
        nameof(EventTriggerListener.InvokeClick), nameof(EventTriggerListener.OnPointerDown), nameof(EventTriggerListener.OnPointerUp),
        nameof(EventTriggerListener.OnMove), nameof(EventTriggerListener.OnBeginDrag), nameof(EventTriggerListener.OnEndDrag),
        nameof(EventTriggerListener.OnDrag),
        nameof(EventTriggerListener.touchEnable), nameof(EventTriggerListener.onClick), nameof(EventTriggerListener.onDoubleClick),
        nameof(EventTriggerListener.onTouchDown), nameof(EventTriggerListener.onTouchUp), nameof(EventTriggerListener.onMove),
        nameof(EventTriggerListener.onDragBegin), nameof(EventTriggerListener.onDragEnd), nameof(EventTriggerListener.onDrag));

    public static readonly IReadOnlySet<string> DragListenerMembers = Names(
        nameof(DragEventTriggerListener.Get), nameof(DragEventTriggerListener.SetTouchEnable), nameof(DragEventTriggerListener.OnBeginDrag),
        nameof(DragEventTriggerListener.OnEndDrag), nameof(DragEventTriggerListener.OnDrag), nameof(DragEventTriggerListener.touchEnable),
        nameof(DragEventTriggerListener.onDragBegin), nameof(DragEventTriggerListener.onDragEnd), nameof(DragEventTriggerListener.onDrag));

    public static readonly IReadOnlySet<string> SubmitListenerMembers = Names(nameof(SubmitEventTriggerListener.Get),
        nameof(SubmitEventTriggerListener.OnSubmit), nameof(SubmitEventTriggerListener.onSubmit));

    /// <summary>
    /// Get is absent here, though the other four listener sets list it.
    /// </summary>
    public static readonly IReadOnlySet<string> RenderTextureListenerMembers = Names(nameof(RenderTextureEventTriggerListener.SetScale),
        nameof(RenderTextureEventTriggerListener.SetLayer), nameof(RenderTextureEventTriggerListener.IgnoreLayer),
        nameof(RenderTextureEventTriggerListener.OnPointerClick));

    public static void Register(LuaState lua)
    {
        // The static test drops the instance methods inherited from object, such as ToString, that
        // GetMethods also returns. Overloads collapse to one name, so both SetLayer forms give a
        // single entry. A new public helper whose receiver is a RectTransform must be added to
        // RectReceiverHelpers, or its name lands in this set and is registered for plain
        // transforms.
        var transformHelpers = typeof(TransformExtensions).GetMethods()
            .Where(m => m.IsStatic && m.IsPublic && !RectReceiverHelpers.Contains(m.Name))
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);
        lua.RegisterExtensionMethods(typeof(TransformExtensions), typeof(Transform), ResultStyle.Helper, transformHelpers);
        // Same source class, other receiver: the two name sets never overlap, so each helper name
        // is registered for one receiver type.
        lua.RegisterExtensionMethods(typeof(TransformExtensions), typeof(RectTransform), ResultStyle.Helper, RectReceiverHelpers);
        lua.RegisterExtensionMethods(typeof(GameObjectExtensions), typeof(GameObject), ResultStyle.Helper);

        Class(lua, typeof(ClickEventTriggerListener), ClickListenerMembers);
        Class(lua, typeof(EventTriggerListener), EventListenerMembers);
        Class(lua, typeof(DragEventTriggerListener), DragListenerMembers);
        Class(lua, typeof(SubmitEventTriggerListener), SubmitListenerMembers);
        Class(lua, typeof(RenderTextureEventTriggerListener), RenderTextureListenerMembers);
        // The empty set names no members; the class itself is still registered.
        Class(lua, typeof(NoDrawingRayCast), Names());
    }

    /// <summary>
    /// The script name is the namespace text joined directly to the short type name, so any
    /// separator must already be in ClientBindings.Namespace.
    /// </summary>
    private static void Class(LuaState lua, Type type, IReadOnlySet<string> only) =>
        lua.RegisterClass(type, new LuaClassOptions { LuaName = ClientBindings.Namespace + type.Name, Style = ResultStyle.Plain, Only = only });
}
