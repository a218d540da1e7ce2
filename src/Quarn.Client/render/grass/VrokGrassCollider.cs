using System.Numerics;
using System.Runtime.CompilerServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace vrok_grass;

/// <summary>
/// Marks a role that bends the grass. Late in each frame the ten most important enabled colliders,
/// nearest to <see cref="target"/> first among equals, are published as the globals <c>_RoleCount</c>
/// and <c>_RolesPosition</c> (xyz position, w radius) that the grass shader bends away from.
/// </summary>
public sealed class VrokGrassCollider : FrameBehaviour
{
    /// <summary>Most roles the grass shader bends round.</summary>
    public const int MaxRoles = 10;

    private static readonly int RoleCountId = Shader.PropertyToID("_RoleCount");
    private static readonly int RolesPositionId = Shader.PropertyToID("_RolesPosition");

    /// <summary>Colliders of one run, and the transform they are sorted toward; a new world starts empty.</summary>
    private sealed class RunState
    {
        public readonly List<VrokGrassCollider> Colliders = [];
        public Transform? Target;
    }

    private static readonly ConditionalWeakTable<World, RunState> States = new();

    private static RunState State => States.GetValue(World.Current, static _ => new RunState());

    public int important = 100;
    public float radius = 0.5f;
    /// <summary>This collider's output buffer: entries past the published count keep their old values.</summary>
    [NonSerializedRecord] public Vector4[] arrays = new Vector4[MaxRoles];

    /// <summary>The enabled colliders, in the order they were enabled (until sorted).</summary>
    public static List<VrokGrassCollider> mColliders => State.Colliders;

    /// <summary>The transform whose nearest colliders win among equal importance (none unless set).</summary>
    public static Transform? target
    {
        get => State.Target;
        set => State.Target = value;
    }

    protected override void OnEnable()
    {
        var list = mColliders;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        var list = mColliders;
        list.Remove(this);
        // With no collider left nobody publishes any more: the grass would stay bent round the last role.
        if (list.Count == 0) Shader.SetGlobalFloat(RoleCountId, 0);
    }

    protected override void LateUpdate()
    {
        if (target.Alive()) Sort(target!.position);
        else Sort();
        GetData(arrays, out int count);
        Shader.SetGlobalFloat(RoleCountId, count);
        Shader.SetGlobalVectorArray(RolesPositionId, arrays);
    }

    /// <summary>An authoring view's outline of the collider while it is selected: a white sphere of its radius.</summary>
    public void DrawSelected(IWireDrawing drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        drawing.WireSphere(transform.position, radius, Color.white);
    }

    /// <summary>Orders <see cref="mColliders"/> by importance, the highest first.</summary>
    public static void Sort()
    {
        var list = mColliders;
        // Insertion sort: stable, allocation-free, and the list is a handful of roles long.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].important < c.important)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Orders <see cref="mColliders"/> by importance, the highest first, and among equals by distance to <paramref name="targetPos"/>.</summary>
    public static void Sort(Vector3 targetPos)
    {
        var list = mColliders;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float d = Vector3.DistanceSquared(c.transform.position, targetPos);
            int j = i - 1;
            while (j >= 0 && Before(c, d, list[j], targetPos))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static bool Before(VrokGrassCollider a, float aDistance, VrokGrassCollider b, Vector3 targetPos)
    {
        if (a.important != b.important) return a.important > b.important;
        return aDistance < Vector3.DistanceSquared(b.transform.position, targetPos);
    }

    /// <summary>
    /// Writes the first colliders (at most ten) as (position, radius) into <paramref name="into"/> and
    /// says how many; entries beyond that count are left as they were.
    /// </summary>
    public static void GetData(Vector4[] into, out int count)
    {
        ArgumentNullException.ThrowIfNull(into);
        var list = mColliders;
        count = Math.Min(Math.Min(MaxRoles, list.Count), into.Length);
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            var p = c.transform.position;
            into[i] = new Vector4(p.X, p.Y, p.Z, c.radius);
        }
    }
}
