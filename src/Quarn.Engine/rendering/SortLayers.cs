namespace Quarn.Engine.Rendering;

/// <summary>
/// Named drawing layers for canvases and renderers, drawn in list order (a higher value draws later, on
/// top). "Default" always exists with id 0 and value 0; layers added later come after it unless inserted.
/// Ids stay the same when layers are reordered.
/// </summary>
public static class SortLayers
{
    private sealed record Layer(int Id, string Name);

    private static readonly List<Layer> Layers = [new(0, "Default")];
    private static int _nextId = 1;
    private static readonly object Gate = new();

    /// <summary>The layer names in drawing order.</summary>
    public static string[] layerNames
    {
        get { lock (Gate) return Layers.Select(l => l.Name).ToArray(); }
    }

    /// <summary>Adds a layer (at the end, or before the layer now at <paramref name="index"/>); an existing name keeps its id.</summary>
    public static int Add(string name, int index = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            var known = Layers.Find(l => l.Name == name);
            if (known is not null) return known.Id;
            var layer = new Layer(_nextId++, name);
            if (index < 0 || index >= Layers.Count) Layers.Add(layer);
            else Layers.Insert(index, layer);
            return layer.Id;
        }
    }

    /// <summary>The id of the named layer; 0 (Default) for an unknown name.</summary>
    public static int IdOfName(string? name)
    {
        lock (Gate) return Layers.Find(l => l.Name == name)?.Id ?? 0;
    }

    /// <summary>The name of the layer with this id; "" for an unknown id.</summary>
    public static string NameOfId(int id)
    {
        lock (Gate) return Layers.Find(l => l.Id == id)?.Name ?? "";
    }

    public static bool IsValid(int id)
    {
        lock (Gate) return Layers.Exists(l => l.Id == id);
    }

    /// <summary>The drawing rank of a layer relative to Default (negative: drawn before it); 0 for unknown ids.</summary>
    public static int RankOfId(int id)
    {
        lock (Gate)
        {
            int i = Layers.FindIndex(l => l.Id == id);
            int d = Layers.FindIndex(l => l.Id == 0);
            return i < 0 ? 0 : i - d;
        }
    }

    public static int RankOfName(string name) => RankOfId(IdOfName(name));

    /// <summary>Back to only "Default" (tests, a new run).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Layers.Clear();
            Layers.Add(new Layer(0, "Default"));
            _nextId = 1;
        }
    }
}
