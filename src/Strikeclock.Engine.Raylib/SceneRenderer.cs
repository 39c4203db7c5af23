using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Strikeclock.Engine.Color;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Draws the 3D scene: every shown <see cref="Shape"/> through the main camera, then each overlay camera's own
/// subtree on top (weapon cameras), lit by the first shown <see cref="Light"/> with optional fog.
/// Meshes, textures and the shader are made once; a frame walks the tree into reused arrays and allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct Item
    {
        public Shape Shape;
        public Matrix4x4 World;
        public Camera? Overlay;  // the overlay camera whose subtree holds the shape; null for the main view
        public float Distance;   // to the viewing camera, for see-through shapes
    }

    private struct View
    {
        public Camera Camera;
        public Matrix4x4 World;
    }

    private readonly PrimitiveMeshes _meshes;
    private readonly ProceduralTextures _textures;
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locMapA, _locMapB, _locLightDir, _locLightColor, _locAmbient, _locDepth, _locFog, _locViewPos;

    private Item[] _items = new Item[1024];
    private int _count;
    private int[] _order = new int[1024];
    private View[] _overlays = new View[4];
    private int _overlayCount;
    private View _main;
    private bool _hasMain;
    private Light? _light;
    private Matrix4x4 _lightWorld;

    public SceneRenderer(Log log, IReadOnlyDictionary<string, byte[]>? paintedTextures = null)
    {
        _meshes = new PrimitiveMeshes();
        _textures = new ProceduralTextures(log, paintedTextures);
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == 0 || !RL.IsShaderValid(_shader)) log.Error("The scene shader did not compile; shapes are drawn unlit.");
        _locMapA = RL.GetShaderLocation(_shader, "mapA");
        _locMapB = RL.GetShaderLocation(_shader, "mapB");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locDepth = RL.GetShaderLocation(_shader, "depthRange");
        _locFog = RL.GetShaderLocation(_shader, "fog");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public int LastDrawCount { get; private set; }

    /// <summary>Draws the scene into the current target (screen or texture) of the given size; true when a camera drew.</summary>
    public bool Draw(World world, int width, int height)
    {
        Collect(world);
        LastDrawCount = 0;
        if (!_hasMain && _overlayCount == 0)
        {
            RL.ClearBackground(new Raylib_cs.Color(18, 20, 26, 255));
            return false;
        }
        var bg = _hasMain ? _main.Camera.background : new EColor(0.07f, 0.08f, 0.1f);
        RL.ClearBackground(ToRay(bg));
        SetLight();
        if (_hasMain) DrawView(_main, null, width, height, new Vector2(0.08f, 1f), fog: true);
        // Overlay cameras in ascending depth; each draws nearer than everything before it.
        SortOverlays();
        float slice = 0.08f / Math.Max(1, _overlayCount);
        for (int i = 0; i < _overlayCount; i++)
        {
            float top = 0.08f - i * slice;
            DrawView(_overlays[i], _overlays[i].Camera, width, height, new Vector2(top - slice, top), fog: false);
        }
        return true;
    }

    // ---- gathering ----

    private void Collect(World world)
    {
        _count = 0; _overlayCount = 0; _hasMain = false; _light = null;
        var roots = world.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity, null);
        var survivors = world.Scenes.SurvivorScene.Roots;
        for (int i = 0; i < survivors.Count; i++) Walk(survivors[i], Matrix4x4.Identity, null);
    }

    private void Walk(SceneObject o, in Matrix4x4 parent, Camera? overlay)
    {
        if (!o.ActiveSelf || o._destroyed) return;
        var world = o.Transform.LocalMatrix * parent;
        var comps = o._components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            if (comp._destroyed || !comp.Enabled) continue;
            switch (comp)
            {
                case Shape s:
                    if (_count == _items.Length) { Array.Resize(ref _items, _count * 2); Array.Resize(ref _order, _count * 2); }
                    _items[_count++] = new Item { Shape = s, World = world, Overlay = overlay };
                    break;
                case Camera cam when cam.overlayOnly:
                    if (_overlayCount == _overlays.Length) Array.Resize(ref _overlays, _overlayCount * 2);
                    overlay = cam;
                    _overlays[_overlayCount++] = new View { Camera = cam, World = world };
                    break;
                case Camera cam:
                    if (!_hasMain || cam.depth > _main.Camera.depth) { _main = new View { Camera = cam, World = world }; _hasMain = true; }
                    break;
                case Light l:
                    if (_light == null) { _light = l; _lightWorld = world; }
                    break;
            }
        }
        var children = o._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, overlay);
    }

    private void SortOverlays()
    {
        for (int i = 1; i < _overlayCount; i++)
        {
            var v = _overlays[i];
            int j = i - 1;
            while (j >= 0 && _overlays[j].Camera.depth > v.Camera.depth) { _overlays[j + 1] = _overlays[j]; j--; }
            _overlays[j + 1] = v;
        }
    }

    // ---- drawing ----

    private void SetLight()
    {
        Vector3 dir; EColor col; float ambient;
        if (_light != null)
        {
            dir = Vector3.Normalize(_light.direction);
            col = _light.color; ambient = Math.Clamp(_light.ambient, 0f, 1f);
        }
        else { dir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)); col = EColor.White; ambient = 0.45f; }
        if (!float.IsFinite(dir.X)) dir = -Vector3.UnitY;
        var c = new Vector3(col.R, col.G, col.B);
        RL.SetShaderValue(_shader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, &c, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Float);
    }

    private void DrawView(in View view, Camera? overlay, int width, int height, Vector2 depthRange, bool fog)
    {
        var cam = view.Camera;
        float aspect = cam.aspect > 0f ? cam.aspect : width / (float)Math.Max(1, height);
        float near = Math.Max(0.001f, cam.nearClip), far = Math.Max(near + 0.01f, cam.farClip);
        var proj = Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathX.Deg2Rad, aspect, near, far);
        // Rigid part of the camera's placement (scale ignored), then z turned around for OpenGL's eye space.
        Matrix4x4.Decompose(view.World, out _, out var rot, out var pos);
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var viewM);
        viewM *= Matrix4x4.CreateScale(1f, 1f, -1f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&viewM);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        RL.SetShaderValue(_shader, _locDepth, &depthRange, ShaderUniformDataType.Vec2);
        Vector4 fogV = default;
        if (fog && _light != null && _light.fogDistance > 0f)
            fogV = new Vector4(_light.fogColor.R, _light.fogColor.G, _light.fogColor.B, _light.fogDistance);
        RL.SetShaderValue(_shader, _locFog, &fogV, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locViewPos, &pos, ShaderUniformDataType.Vec3);

        // Solid shapes first, then see-through ones from far to near.
        int see = 0;
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[k];
            if (!ReferenceEquals(it.Overlay, overlay)) continue;
            if (it.Shape.color.A < 0.999f)
            {
                it.Distance = Vector3.DistanceSquared(it.World.Translation, pos);
                _order[see++] = k;
                continue;
            }
            DrawItem(ref it);
        }
        for (int i = 1; i < see; i++)
        {
            int v = _order[i]; int j = i - 1;
            while (j >= 0 && _items[_order[j]].Distance < _items[v].Distance) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = v;
        }
        for (int i = 0; i < see; i++) DrawItem(ref _items[_order[i]]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawItem(ref Item it)
    {
        var s = it.Shape;
        var size = s.size;
        Mesh mesh;
        Vector4 mapB;
        Vector3 scale = size;
        // World size of the shape along its own axes, for textures that keep their size in world units.
        var w = it.World;
        var axes = new Vector3(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
        var extent = size * axes;
        float ts = s.textureScale <= 0f || !float.IsFinite(s.textureScale) ? 1f : s.textureScale;
        float unlit = s.unlit ? 1f : 0f;
        switch (s.kind)
        {
            case ShapeKind.Box: mesh = _meshes.Box; mapB = new Vector4(0, 0, 0, unlit); break;
            case ShapeKind.Plane: mesh = _meshes.Plane; mapB = new Vector4(0, 0, 0, unlit); break;
            case ShapeKind.Sphere:
                mesh = _meshes.Sphere;
                mapB = new Vector4(1, MathF.PI * extent.X * ts, MathF.PI * 0.5f * extent.Y * ts, unlit);
                break;
            case ShapeKind.Cylinder:
                mesh = _meshes.Cylinder;
                mapB = new Vector4(1, MathF.PI * extent.X * ts, extent.Y * ts, unlit);
                break;
            default:
                float d = MathF.Max(0.0001f, size.X);
                mesh = _meshes.Capsule(size.Y / d);
                scale = new Vector3(d, d, size.Z);
                mapB = new Vector4(1, MathF.PI * extent.X * ts, extent.Y * ts, unlit);
                break;
        }
        var mapA = new Vector4(extent.X, extent.Y, extent.Z, ts);
        RL.SetShaderValue(_shader, _locMapA, &mapA, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locMapB, &mapB, ShaderUniformDataType.Vec4);
        _material.Maps[0].Texture = _textures.Get(s.texture);
        _material.Maps[0].Color = ToRay(s.color);
        var model = Matrix4x4.CreateScale(scale) * w;
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        LastDrawCount++;
    }

    /// <summary>OpenGL perspective projection, written for row vectors (System.Numerics' convention).</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Raylib_cs.Color ToRay(EColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        RL.UnloadShader(_shader);
    }
}
