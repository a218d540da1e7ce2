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
    private static HashSet<string> Names(params string[] names) => new(names, StringComparer.Ordinal);

    /// <summary>The helpers whose receiver is the element's rect transform itself.</summary>
    public static readonly IReadOnlySet<string> RectReceiverHelpers = Names("GetRectTransformPos", "SetRectTransformPos", "SetRectTransformSize");

    public static readonly IReadOnlySet<string> ClickListenerMembers = Names(
        "Get", "SetTouchEnable", "SetPointerEventData", "OnPointerClick", "OnPointerDown", "OnPointerUp", "OnMove", "ClearLongPressEvent",
        "touchEnable", "onClick", "onDoubleClick", "onTouchDown", "onTouchUp", "onMove", "onLongPress", "onLongPressEnd");

    public static readonly IReadOnlySet<string> EventListenerMembers = Names(
        "Get", "SetTouchEnable", "OnPointerClick", "InvokeClick", "OnPointerDown", "OnPointerUp", "OnMove", "OnBeginDrag", "OnEndDrag", "OnDrag",
        "touchEnable", "onClick", "onDoubleClick", "onTouchDown", "onTouchUp", "onMove", "onDragBegin", "onDragEnd", "onDrag");

    public static readonly IReadOnlySet<string> DragListenerMembers = Names(
        "Get", "SetTouchEnable", "OnBeginDrag", "OnEndDrag", "OnDrag", "touchEnable", "onDragBegin", "onDragEnd", "onDrag");

    public static readonly IReadOnlySet<string> SubmitListenerMembers = Names("Get", "OnSubmit", "onSubmit");

    public static readonly IReadOnlySet<string> RenderTextureListenerMembers = Names("SetScale", "SetLayer", "IgnoreLayer", "OnPointerClick");

    public static void Register(LuaState lua)
    {
        var transformHelpers = typeof(TransformExtensions).GetMethods()
            .Where(m => m.IsStatic && m.IsPublic && !RectReceiverHelpers.Contains(m.Name))
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);
        lua.RegisterExtensionMethods(typeof(TransformExtensions), typeof(Transform), ResultStyle.Helper, transformHelpers);
        lua.RegisterExtensionMethods(typeof(TransformExtensions), typeof(RectTransform), ResultStyle.Helper, RectReceiverHelpers);
        lua.RegisterExtensionMethods(typeof(GameObjectExtensions), typeof(GameObject), ResultStyle.Helper);

        Class(lua, typeof(ClickEventTriggerListener), ClickListenerMembers);
        Class(lua, typeof(EventTriggerListener), EventListenerMembers);
        Class(lua, typeof(DragEventTriggerListener), DragListenerMembers);
        Class(lua, typeof(SubmitEventTriggerListener), SubmitListenerMembers);
        Class(lua, typeof(RenderTextureEventTriggerListener), RenderTextureListenerMembers);
        Class(lua, typeof(NoDrawingRayCast), Names());
    }

    private static void Class(LuaState lua, Type type, IReadOnlySet<string> only) =>
        lua.RegisterClass(type, new LuaClassOptions { LuaName = ClientBindings.Namespace + type.Name, Style = ResultStyle.Plain, Only = only });
}
