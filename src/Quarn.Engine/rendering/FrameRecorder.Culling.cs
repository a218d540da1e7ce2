using System.Numerics;

namespace Quarn.Engine.Rendering;

internal sealed partial class FrameRecorder
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>
    /// The enabled drawers this camera sees: on a layer of its culling mask, with world bounds that touch
    /// the view volume of its matrices, and (when the layer has a cull distance) whose bounds centre lies
    /// within that distance: along the view axis, or from the camera's position with
    /// <see cref="Camera.layerCullSpherical"/>. A distance of 0 leaves the far plane to decide.
    /// Shadows-only drawers, drawers merged into a static batch and drawers of the levels that a
    /// level-of-detail group does not show to this camera are left out.
    /// </summary>
    private void Cull(CameraPass pass)
    {
        var cam = pass.Camera;
        FrustumPlanes(pass.ViewProjection, _planes);
        var distances = cam.LayerCullDistancesView;
        bool spherical = cam.layerCullSpherical;
        pass.Visible.Clear();
        pass.VisibleCentres.Clear();
        HideOtherLevels(pass);
        var hidden = pass.LodHidden;
        foreach (var drawer in _state.Drawers)
        {
            if (drawer.IsDestroyed || !drawer.isActiveAndEnabled) continue;
            if (drawer.shadowCasting == ShadowCasting.ShadowsOnly || drawer.isPartOfStaticBatch) continue;
            if (hidden.Count > 0 && hidden.Contains(drawer)) continue;
            int layer = drawer.gameObject.layer;
            if (!cam.DrawsLayer(layer)) continue;
            if (drawer.DrawnMesh is null) continue;
            var (min, max) = drawer.bounds;
            if (!TouchesFrustum(_planes, min, max)) continue;
            var centre = (min + max) * 0.5f;
            float limit = distances[layer];
            if (limit > 0)
            {
                float distance = spherical ? Vector3.Distance(centre, pass.Position) : ViewDepth(pass, centre);
                if (distance > limit) continue;
            }
            pass.Visible.Add(drawer);
            pass.VisibleCentres.Add(centre);
        }
    }

    /// <summary>
    /// Picks each enabled level-of-detail group's level for this camera and puts the drawers of its other
    /// levels into <see cref="CameraPass.LodHidden"/> (all of them when the group is too small for its last
    /// level). A drawer listed in the chosen level stays, even when another level lists it too.
    /// </summary>
    private void HideOtherLevels(CameraPass pass)
    {
        var hidden = pass.LodHidden;
        hidden.Clear();
        var groups = _state.LodGroups;
        if (groups.Count == 0) return;
        var p = pass.Projection;
        // Perspective projections carry the depth into w (M44 = 0); orthographic ones keep w at 1.
        bool perspective = MathF.Abs(p.M44) < 1e-6f;
        float yScale = MathF.Abs(p.M22);
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.IsDestroyed || !group.isActiveAndEnabled) continue;
            var levels = group.Levels;
            if (levels.Length == 0) continue;
            float extent = group.WorldSize;
            float relative;
            if (perspective)
            {
                float distance = Vector3.Distance(group.WorldReferencePoint, pass.Position);
                relative = distance < 1e-6f ? float.PositiveInfinity : extent * yScale / (2f * distance);
            }
            else
            {
                relative = extent * yScale / 2f;
            }
            int chosen = group.LevelFor(relative);
            for (int i = 0; i < levels.Length; i++)
            {
                if (i == chosen) continue;
                foreach (var d in levels[i].drawers)
                    if (d is not null) hidden.Add(d);
            }
            if (chosen >= 0)
                foreach (var d in levels[chosen].drawers)
                    if (d is not null) hidden.Remove(d);
        }
    }

    /// <summary>Distance in front of the camera along its view axis (view space looks down -z).</summary>
    private static float ViewDepth(CameraPass pass, Vector3 world) => -Vector3.Transform(world, pass.View).Z;

    private static void FrustumPlanes(in Matrix4x4 m, Vector4[] planes) => ViewVolume.Planes(m, planes);

    private static bool TouchesFrustum(Vector4[] planes, Vector3 min, Vector3 max) => ViewVolume.TouchesBox(planes, min, max);
}
