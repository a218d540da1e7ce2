using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// The live UI parts of one world (canvases, scalers, raycasters and event systems) and its UI state:
/// the event system set as current, the default material and white texture, the pre-draw listeners.
/// Made with the world's first canvas; it refreshes scalers and root canvases in the world's early step
/// (after the events and the time advance, before Start and Update), so every script of the frame sees
/// rectangles that fit the current screen.
/// </summary>
internal sealed class UIRegistry
{
    public readonly List<Canvas> Canvases = [];
    public readonly List<ResolutionScaler> Scalers = [];
    public readonly List<PointerHitTester> Raycasters = [];
    public readonly List<EventSystem> EventSystems = [];

    /// <summary>The event system set through <see cref="EventSystem.current"/>, if any.</summary>
    public EventSystem? ChosenEventSystem;

    public Material? DefaultMaterial;
    public Texture2D? WhiteTexture;

    /// <summary>Set while one pass (a raycast of all raycasters, a draw) shares one order.</summary>
    public CanvasOrder? SharedOrder;

    public Action? WillRenderCanvases;

    internal UIRegistry(World world) => world.EarlyUpdate += Refresh;

    public static UIRegistry For(World world) => world.UIRegistry;

    public static UIRegistry Current => World.Current.UIRegistry;

    /// <summary>Scale factors first (they size the root canvases), then the root canvases' placement.</summary>
    public void Refresh()
    {
        foreach (var s in Scalers.ToArray())
            if (s.isActiveAndEnabled) s.Handle();
        foreach (var c in Canvases.ToArray())
            if (c.isActiveAndEnabled) c.DriveRoot();
    }

    public static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
