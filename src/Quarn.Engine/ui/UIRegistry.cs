using System.Runtime.CompilerServices;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>
/// The live UI parts of one world: canvases, scalers, raycasters and event systems. Made with the
/// world's first canvas; it refreshes scalers and root canvases in the world's early step (after the
/// events and the time advance, before Start and Update), so every script of the frame sees rectangles
/// that fit the current screen.
/// </summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<World, UIRegistry> ByWorld = new();

    public readonly List<Canvas> Canvases = [];
    public readonly List<ResolutionScaler> Scalers = [];
    public readonly List<PointerHitTester> Raycasters = [];
    public readonly List<EventSystem> EventSystems = [];

    private UIRegistry(World world) => world.EarlyUpdate += Refresh;

    public static UIRegistry For(World world) => ByWorld.GetValue(world, static w => new UIRegistry(w));

    public static UIRegistry Current => For(World.Current);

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
