/*
 * Both public bakes take the same path: Prepare checks the inputs and makes whatever materials,
 * cameras and read-back textures are missing, then DrawFaces loops over the six views, calls
 * DrawStamp for the stamps, and copies the graded pixels into the cube. The caller sets data, and
 * brushMarks if stamps are to show, before the first call. The working objects live in fields and
 * are reused by later bakes until Release destroys them. DrawStamp also borrows the two static
 * transforms of Helper, so stamps are placed strictly one after another.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Bakes a sky description into a cube texture on the GPU: for each face, the gradient sky (over an
/// optional source cube) and the brush stamps are drawn through that face's view into a float target,
/// colour-graded into a second one and read back into the face. The baked cube is then published as
/// the global texture "_VrokHdr". <see cref="RenderSelect"/> draws one stamp alone on black, for
/// picking it in the authoring tool. Needs a window (reading back does); main thread only.
/// </summary>
public sealed class RenderToHDRCubemap
{
    public const string SkyShader = "Hidden/Vrok/GetReflection";
    public const string StampShader = "Hidden/Vrok/WorldToEquirectangular New";
    public const string GradeShader = "Hidden/Vrok/ColorConfig";

    private static readonly int _Brightness = Shader.PropertyToID("_Brightness");
    private static readonly int _Saturation = Shader.PropertyToID("_Saturation");
    private static readonly int _Contrast = Shader.PropertyToID("_Contrast");
    private static readonly int _LineNear = Shader.PropertyToID("_LineNear");
    private static readonly int _CubeTex = Shader.PropertyToID("_CubeTex");
    private static readonly int _TopColor = Shader.PropertyToID("_TopColor");
    private static readonly int _MidColor = Shader.PropertyToID("_MidColor");
    /// <summary>
    /// The string, spelling included, is the key the shader property is looked up by, so changing
    /// it would address a different property.
    /// </summary>
    private static readonly int _ButtomColor = Shader.PropertyToID("_ButtomColor");
    private static readonly int _Rotation = Shader.PropertyToID("_Rotation");
    private static readonly int _CustomSkyVP = Shader.PropertyToID("_CustomSkyVP");
    private static readonly int _Scale = Shader.PropertyToID("_Scale");
    private static readonly int _Color = Shader.PropertyToID("_Color");
    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int _ElementO2W = Shader.PropertyToID("_ElementO2W");
    private static readonly int _VrokHdr = Shader.PropertyToID("_VrokHdr");

    /// <summary>
    /// Stamps refer to these by position (brushIndex), so reordering the array repaints existing
    /// stamps with other brushes.
    /// </summary>
    public Texture[] brushMarks = [];
    public Material? worldToEquieMat;
    public Material? matColor;
    public GameObject? cube;
    public Mesh? cubeMesh;
    public Material? mat;
    public Camera? from, back, up, down, left, right;
    public TargetTexture? _from, _back, _up, _down, _left, _right;
    /// <summary>
    /// Holds one face at a time: each face of a full bake overwrites the one before, leaving the
    /// NegativeY face at the end.
    /// </summary>
    public Texture2D? tempTex;
    public Texture2D? tempTex2;
    /// <summary>
    /// Read afresh on each bake, so edits to its colours or stamps show up at the next call. Left
    /// untouched by Release.
    /// </summary>
    public VrokHDRData? data;
    public Mesh? elementMesh;

    // The faces start black for a single stamp.
    private Texture2D? _black;

    /// <summary>
    /// The full bake of <see cref="data"/> into <paramref name="runtimeCubemap"/>, over
    /// <paramref name="cubemap"/> when one is given; <paramref name="isLineNear"/> turns the graded
    /// colours from gamma to linear. False (with a log line) when it could not be drawn or read back.
    /// </summary>
    public bool Render(CubeTexture runtimeCubemap, CubeTexture? cubemap, bool isLineNear)
    {
        ArgumentNullException.ThrowIfNull(runtimeCubemap);
        if (!Prepare(runtimeCubemap, isLineNear)) return false;
        // Prepare returned true, so mat and data are set. The source cube is the argument;
        // data.skyBox is not consulted here, so a caller that wants it must pass it.
        mat!.SetTexture(_CubeTex, cubemap);
        mat.SetColor(_TopColor, data!.topColor);
        mat.SetColor(_MidColor, data.midColor);
        mat.SetColor(_ButtomColor, data.buttomColor);
        mat.SetFloat(_Rotation, data.rotation);
        return DrawFaces(runtimeCubemap, -1, select: false);
    }

    /// <summary>
    /// The same faces with only stamp <paramref name="selectIndex"/> on black (nothing at all for an
    /// index outside the stamps), read back through <see cref="tempTex2"/>.
    /// </summary>
    public bool RenderSelect(CubeTexture runtimeCubemap, int selectIndex, bool isLineNear)
    {
        ArgumentNullException.ThrowIfNull(runtimeCubemap);
        // Prepare demands the sky material here too, although no sky is drawn, so a missing sky
        // shader also makes a selection fail.
        if (!Prepare(runtimeCubemap, isLineNear)) return false;
        return DrawFaces(runtimeCubemap, selectIndex, select: true);
    }

    /// <summary>
    /// Destroys the working objects and clears their fields, which lets a later bake build them
    /// again. Calling it twice does no harm, as each object is tested before it is destroyed.
    /// </summary>
    public void Release()
    {
        Destroy(ref elementMesh);
        Destroy(ref mat);
        Destroy(ref tempTex);
        Destroy(ref tempTex2);
        Destroy(ref _black);
        foreach (var camera in new[] { from, back, up, down, left, right })
        {
            if (!camera.Alive()) continue;
            // The camera lets go of its target first, because the targets are destroyed further
            // down.
            camera!.targetTexture = null;
            EngineObject.DestroyImmediate(camera.gameObject);
        }
        // The loop ran over a temporary array, so the fields themselves still have to be cleared
        // here.
        from = back = up = down = left = right = null;
        Destroy(ref _from);
        Destroy(ref _back);
        Destroy(ref _up);
        Destroy(ref _down);
        Destroy(ref _left);
        Destroy(ref _right);
        if (cube.Alive()) EngineObject.DestroyImmediate(cube);
        cube = null;
        Destroy(ref cubeMesh);
        Destroy(ref worldToEquieMat);
        Destroy(ref matColor);
    }

    /// <summary>
    /// Takes the field by reference so that it ends up null even when the object was already dead.
    /// That matters for elementMesh, which DrawFaces makes again only when the field is null.
    /// </summary>
    private static void Destroy<T>(ref T? obj) where T : EngineObject
    {
        if (obj.Alive()) EngineObject.DestroyImmediate(obj);
        obj = null;
    }

    /// <summary>
    /// Returns false before anything is drawn when the description, the cube or a shader is
    /// missing. The grading values are uploaded on each call, while objects are made only when
    /// absent or, for the read-back texture, of the wrong size.
    /// </summary>
    private bool Prepare(CubeTexture runtimeCubemap, bool isLineNear)
    {
        if (data is null)
        {
            Log.Warning("RenderToHDRCubemap: no sky description (data) to bake");
            return false;
        }
        if (runtimeCubemap.IsDestroyed)
        {
            Log.Warning("RenderToHDRCubemap: the cube texture to fill was destroyed; the sky is not baked");
            return false;
        }
        // A description read from a damaged record may carry no stamp list at all: it has no stamps.
        data.elements ??= [];
        // Alive rather than a null test, since a destroyed engine object can still be referenced.
        // MakeMaterial overwrites such a reference with null on failure, so the plain null check
        // below is enough.
        if (!worldToEquieMat.Alive()) worldToEquieMat = MakeMaterial(StampShader);
        if (!matColor.Alive()) matColor = MakeMaterial(GradeShader);
        if (worldToEquieMat is null || matColor is null) return false;
        matColor.SetFloat(_Brightness, data.brightness);
        matColor.SetFloat(_Saturation, data.saturation);
        matColor.SetFloat(_Contrast, data.contrast);
        matColor.SetFloat(_LineNear, isLineNear ? 1 : 0);

        from = FaceCamera(from, ref _from, "_Front", new Vector3(0, 0, 0));
        back = FaceCamera(back, ref _back, "_Back", new Vector3(0, MathF.PI, 0));
        up = FaceCamera(up, ref _up, "_Up", new Vector3(-MathF.PI / 2, 0, 0));
        down = FaceCamera(down, ref _down, "_Down", new Vector3(MathF.PI / 2, 0, 0));
        left = FaceCamera(left, ref _left, "_Left", new Vector3(0, MathF.PI / 2, 0));
        right = FaceCamera(right, ref _right, "_Right", new Vector3(0, -MathF.PI / 2, 0));

        int size = runtimeCubemap.size;
        // Comparing the width suffices because the texture is square: going from a 512 cube to a
        // 1024 one makes a new texture, while a second 512 bake reuses the old.
        if (!tempTex.Alive() || tempTex!.width != size) tempTex = new Texture2D(size, size) { name = "sky bake read-back", storageFlags = StorageFlags.DontSave };
        if (!cube.Alive())
        {
            var sphere = new GameObject("sky bake sphere") { storageFlags = StorageFlags.HideAndDontSave };
            sphere.AddComponent<MeshHolder>().sharedMesh = MeshShapes.Sphere();
            // The drawer is off so the sphere does not appear in the scene; DrawFaces draws its
            // mesh directly.
            sphere.AddComponent<MeshDrawer>().enabled = false;
            cube = sphere;
        }
        cubeMesh = cube!.GetComponent<MeshHolder>()!.sharedMesh;
        if (!mat.Alive()) mat = MakeMaterial(SkyShader);
        return mat is not null && cubeMesh is not null;
    }

    /// <summary>
    /// An unsupported shader counts as missing. The warning is logged here, so callers just pass
    /// the failure on.
    /// </summary>
    private static Material? MakeMaterial(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is null || !shader.isSupported)
        {
            Log.Warning("RenderToHDRCubemap: the shader " + shaderName + " is missing; the sky is not baked");
            return null;
        }
        return new Material(shader) { name = shaderName, storageFlags = StorageFlags.DontSave };
    }

    // Disabled cameras: only their matrices are used, each face is drawn here.
    private static Camera FaceCamera(Camera? camera, ref TargetTexture? target, string name, Vector3 radians)
    {
        // A living camera is returned as it is, so the name and angles matter only when it is
        // first made.
        if (camera.Alive()) return camera!;
        var go = new GameObject(name) { storageFlags = StorageFlags.HideAndDontSave };
        // Euler takes degrees: the up camera's -π/2 about x becomes -90, and the back camera's π
        // about y becomes 180.
        go.transform.rotation = MathUtil.Euler(radians * (180f / MathF.PI));
        camera = go.AddComponent<Camera>();
        camera.enabled = false;
        camera.nearClipPlane = 0.1f;
        camera.clearFlags = ClearMode.Skybox;
        // The faces are drawn into pooled targets in DrawFaces, not into this 2 x 2 one, so its
        // size does not limit the bake.
        if (!target.Alive()) target = new TargetTexture(2, 2, 0, TargetFormat.RgbaFloat) { name = name + " target", storageFlags = StorageFlags.DontSave };
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>
    /// Draws, grades and reads back one face after another, and publishes the cube only once all
    /// six have succeeded. selectIndex counts only when select is true; Render passes -1 for it.
    /// </summary>
    private bool DrawFaces(CubeTexture runtimeCubemap, int selectIndex, bool select)
    {
        int size = runtimeCubemap.size;
        Texture2D readInto;
        if (select)
        {
            // A selection has its own read-back texture, so it leaves the pixels of the last full
            // bake in tempTex alone.
            if (!tempTex2.Alive() || tempTex2!.width != size) tempTex2 = new Texture2D(size, size) { name = "sky bake selection read-back", storageFlags = StorageFlags.DontSave };
            readInto = tempTex2;
            if (!_black.Alive())
            {
                _black = new Texture2D(1, 1) { name = "sky bake black", storageFlags = StorageFlags.DontSave };
                _black.Fill(new Color(0, 0, 0, 1));
                _black.Apply();
            }
        }
        else readInto = tempTex!;

        // 4 x 4 quads make 64 vertices, and the one mesh serves all stamps.
        elementMesh ??= VrokHDRHelper.CreateFace(4);
        // Two targets are needed because the grade reads one while writing the other. Float format
        // keeps the ungraded colours from being rounded to bytes before the grade.
        var drawing = TargetPool.GetTemporary(size, size, 0, TargetFormat.RgbaFloat);
        var graded = TargetPool.GetTemporary(size, size, 0, TargetFormat.RgbaFloat);
        var previous = TargetTexture.active;
        bool read = true;
        try
        {
            (Camera camera, CubeFace face)[] faces =
            [
                (from!, CubeFace.PositiveZ), (back!, CubeFace.NegativeZ), (right!, CubeFace.NegativeX),
                (left!, CubeFace.PositiveX), (up!, CubeFace.PositiveY), (down!, CubeFace.NegativeY),
            ];
            // The pairing follows the angles given in Prepare, not the left and right of the
            // names: the left camera is turned +90 degrees about y and fills PositiveX, the right
            // one -90 and fills NegativeX. Change angle and face together.
            foreach (var (camera, face) in faces)
            {
                // Set again for each face, because the previous round left the graded target
                // active.
                TargetTexture.active = drawing;
                // Six views of 90 degrees along the axes meet edge to edge and cover the whole
                // sphere. The cameras are public, so the values the projection depends on are set
                // just before it is read.
                camera.fieldOfView = 90;
                camera.nearClipPlane = 0.1f;
                // World to GL clip space through this face, without any flip for reading textures.
                var vp = camera.worldToCameraMatrix * camera.projectionMatrix;
                if (select)
                {
                    // The single black pixel is stretched over the target and wipes what an
                    // earlier face left there. With an index out of range, this black is still
                    // graded and read back.
                    ImmediateDraw.Copy(_black!, drawing);
                    if (selectIndex >= 0 && selectIndex < data!.elements.Count && data.elements[selectIndex] is { } chosen) DrawStamp(chosen, vp);
                }
                else
                {
                    mat!.SetMatrix(_CustomSkyVP, vp);
                    // This path has no separate clear, so the sky goes first and the stamps are
                    // painted over it in list order.
                    ImmediateDraw.DrawMeshNow(cubeMesh!, Matrix4x4.Identity, mat, 0);
                    foreach (var element in data!.elements)
                        if (element is not null) DrawStamp(element, vp);
                }
                ImmediateDraw.Copy(drawing, graded, matColor, 0);
                // ReadPixels reads from the active target, so the graded one has to be made active
                // first.
                TargetTexture.active = graded;
                if (!ImmediateDraw.ReadPixels(new RectF(0, 0, size, size), readInto, 0, 0))
                {
                    read = false;
                    break;
                }
                runtimeCubemap.SetPixels(ToColors(readInto), face);
            }
        }
        finally
        {
            // Runs on an exception too: otherwise later drawing would land in a target already
            // handed back to the pool.
            TargetTexture.active = previous;
            TargetPool.ReleaseTemporary(drawing);
            TargetPool.ReleaseTemporary(graded);
        }
        if (!read)
        {
            Log.Warning("RenderToHDRCubemap: the faces could not be read back (no window?); the cube texture is unchanged");
            return false;
        }
        // One upload after the six faces. Selections come through here as well, so after
        // RenderSelect the global texture is the selection cube.
        runtimeCubemap.Apply();
        Shader.SetGlobalTexture(_VrokHdr, runtimeCubemap);
        return true;
    }

    /// <summary>
    /// One stamp: a quad three units out along its direction, facing the centre, turned about its axis.
    /// A stamp whose brush is not one of <see cref="brushMarks"/>, or that has no direction, is skipped.
    /// </summary>
    private void DrawStamp(VrokHDRElement e, Matrix4x4 vp)
    {
        var brushes = brushMarks ?? [];
        // A new stamp has brushIndex -1 and therefore stays invisible until a brush is chosen.
        if (e.brushIndex < 0 || e.brushIndex >= brushes.Length || !brushes[e.brushIndex].Alive()) return;
        // The limit is on the squared length, so directions shorter than 0.000001 are dropped;
        // they give LookRotation nothing to aim along.
        if (e.direct.LengthSquared() < 1e-12f) return;
        var placed = Helper.GetHelperTransform();
        placed.SetParent(null);
        // The direction is not normalised, so the distance is three times its length: a unit
        // vector lands 3 units out, one of length 0.5 lands 1.5 out.
        placed.position = e.direct * 3;
        placed.localScale = e.scale;
        placed.rotation = MathUtil.LookRotation(-e.direct, Vector3.UnitY);
        var turned = Helper.GetHelperTransform2();
        // As a child, turned takes on the position, size and facing of placed, and its local z
        // turn then spins the stamp about its own axis. The local values are reset because the
        // transform still carries those of the previous stamp.
        turned.SetParent(placed, false);
        turned.localPosition = Vector3.Zero;
        turned.localScale = Vector3.One;
        turned.localRotation = MathUtil.Euler(0, 0, e.rotation);
        turned.SetParent(null);

        var m = worldToEquieMat!;
        m.SetVector(_Scale, new Vector4(e.scale, 1));
        m.SetColor(_Color, e.color);
        m.SetTexture(_MainTex, brushes[e.brushIndex]);
        // The placement reaches the shader through this property, which is why the mesh itself is
        // drawn with an identity matrix.
        m.SetMatrix(_ElementO2W, turned.localToWorldMatrix);
        m.SetMatrix(_CustomSkyVP, vp);
        ImmediateDraw.DrawMeshNow(elementMesh!, Matrix4x4.Identity, m, 0);
    }

    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha: pixel 5 comes from bytes 20 to
    /// 23. The cube therefore receives colours in steps of 1/255, although the faces were drawn in
    /// float.
    /// </summary>
    private static Color[] ToColors(Texture2D texture)
    {
        var bytes = texture.GetRawTextureData();
        var colors = new Color[texture.width * texture.height];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.FromBytes(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        return colors;
    }
}
