using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A component that puts geometry into the cameras' pictures. Its shared materials are the assets it
/// was given and are never changed through it; <see cref="materials"/> hands out its own copies, made
/// on first access and destroyed with it. A value block adds values on top of the materials.
/// </summary>
public abstract class SceneDrawer : FrameBehaviour
{
    private Material?[] _shared = [];
    private Material?[]? _instances;
    private ValueBlock? _block;

    /// <summary>The materials as given (shared with whatever else uses them).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = value is null ? [] : (Material?[])value.Clone();
            _instances = null;
        }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            _instances = null;
        }
    }

    /// <summary>This drawer's own copies of its materials (made on first access; changing them changes only this drawer).</summary>
    public Material?[] materials
    {
        get
        {
            if (_instances is null)
            {
                _instances = new Material?[_shared.Length];
                for (int i = 0; i < _shared.Length; i++)
                    _instances[i] = _shared[i] is { } m ? new Material(m) { name = m.name + " (Instance)" } : null;
                _shared = (Material?[])_instances.Clone();
            }
            return (Material?[])_instances.Clone();
        }
        set => sharedMaterials = value;
    }

    public Material? material
    {
        get
        {
            var all = materials;
            return all.Length > 0 ? all[0] : null;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The materials the drawer draws with now (its copies once made, else the shared ones).</summary>
    internal ReadOnlySpan<Material?> DrawMaterials => _shared;

    public void SetPropertyBlock(ValueBlock? block) => _block = block is null || block.isEmpty ? null : block;

    /// <summary>Copies the drawer's values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(ValueBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (_block is null) return;
        foreach (var (id, v) in _block.Values) CopyValue(into, id, v);
    }

    internal ValueBlock? Block => _block;

    /// <summary>Copies every value of <paramref name="from"/> into <paramref name="into"/> (emptied first).</summary>
    internal static void CopyBlock(ValueBlock from, ValueBlock into)
    {
        into.Clear();
        foreach (var (id, v) in from.Values) CopyValue(into, id, v);
    }

    private static void CopyValue(ValueBlock into, int id, ShaderValue v)
    {
        switch (v.Kind)
        {
            case ShaderValueKind.Int: into.SetInt(id, v.Int); break;
            case ShaderValueKind.Float: into.SetFloat(id, v.Float); break;
            case ShaderValueKind.Vector: into.SetVector(id, v.Vector); break;
            case ShaderValueKind.Color: into.SetColor(id, v.Color); break;
            case ShaderValueKind.Matrix: into.SetMatrix(id, v.Matrix); break;
            case ShaderValueKind.Texture: into.SetTexture(id, v.Texture); break;
            case ShaderValueKind.FloatArray: into.SetFloatArray(id, v.Floats!); break;
            case ShaderValueKind.VectorArray: into.SetVectorArray(id, v.Vectors!); break;
        }
    }

    /// <summary>Index into <see cref="SceneEnvironment.lightmaps"/>; -1 for none.</summary>
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the drawer's second texture coordinates in its lightmap.</summary>
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int sortingLayerID { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>
    /// How it takes part in shadows. In <see cref="ShadowCasting.ShadowsOnly"/> the cameras leave it out
    /// of their colour pass; the other modes are stored for the shadow passes, which are not drawn yet.
    /// </summary>
    public ShadowCasting shadowCasting { get; set; } = ShadowCasting.On;

    /// <summary>The on/off view of <see cref="shadowCasting"/>: switching it on keeps a two-sided or shadows-only mode.</summary>
    public bool castShadows
    {
        get => shadowCasting != ShadowCasting.Off;
        set
        {
            if (!value) shadowCasting = ShadowCasting.Off;
            else if (shadowCasting == ShadowCasting.Off) shadowCasting = ShadowCasting.On;
        }
    }

    public bool receiveShadows { get; set; } = true;

    /// <summary>
    /// True once <see cref="StaticBatching.Combine"/> merged its geometry into a batch: the batch draws
    /// it from then on, so the cameras skip it. The drawer itself stays as it was.
    /// </summary>
    public bool isPartOfStaticBatch { get; internal set; }

    /// <summary>True when a camera found it in view in the frame recorded last (or being recorded now).</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The world-space box around what it draws.</summary>
    public abstract (Vector3 min, Vector3 max) bounds { get; }

    /// <summary>The geometry the cameras draw (one sub-mesh per material), or null when it has none now.</summary>
    protected internal virtual Mesh? DrawnMesh => null;

    // Registered around the component's own OnEnable and OnDisable, so a subclass that forgets to call
    // the base still gets culled, and one that switches itself off inside OnEnable leaves the list again.
    private List<SceneDrawer> OwnList => gameObject.World.RenderState.Drawers;

    internal override void InvokeEnable()
    {
        if (!OwnList.Contains(this)) OwnList.Add(this);
        base.InvokeEnable();
    }

    internal override void InvokeDisable()
    {
        OwnList.Remove(this);
        isVisible = false;
        base.InvokeDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_instances is not null)
            foreach (var m in _instances)
                if (m is not null) EngineObject.Destroy(m);
        _instances = null;
        base.OnDestroy();
    }
}
