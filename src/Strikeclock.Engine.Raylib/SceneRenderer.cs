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
    }

    private struct View
    {
        public Camera Camera;
        public Matrix4x4 World;
    }

    private const int Floats = 24;             // per instance: model matrix, colour, parameters
    private const int Stride = Floats * sizeof(float);
    private const int GlFloat = 0x1406;

    private readonly PrimitiveMeshes _meshes;
    private readonly ProceduralTextures _textures;
    private readonly Shader _shader;
    private readonly int _locViewProjection, _locMapping, _locLightDir, _locLightColor, _locAmbient, _locDepth, _locFog, _locViewPos, _locTexture;
    private readonly int _locInstance, _locInstanceColor, _locInstanceParams;

    private Item[] _items = new Item[1024];
    private int _count;
    private View[] _overlays = new View[4];
    private int _overlayCount;
    private View _main;
    private bool _hasMain;
    private Light? _light;

    // One view's instances: sort keys and item indices, then the instance data in drawing order.
    private int[] _keys = new int[1024], _order = new int[1024];
    private float[] _distance = new float[1024];
    private float[] _instances = new float[1024 * Floats];
    private readonly List<Texture2D> _textureSlots = new();
    private uint _vbo;
    private int _vboCapacity;

    public SceneRenderer(Log log, IReadOnlyDictionary<string, byte[]>? paintedTextures = null)
    {
        _meshes = new PrimitiveMeshes();
        _textures = new ProceduralTextures(log, paintedTextures);
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == 0 || !RL.IsShaderValid(_shader)) log.Error("The scene shader did not compile; the 3D view stays empty.");
        _locViewProjection = RL.GetShaderLocation(_shader, "viewProjection");
        _locMapping = RL.GetShaderLocation(_shader, "mapping");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locDepth = RL.GetShaderLocation(_shader, "depthRange");
        _locFog = RL.GetShaderLocation(_shader, "fog");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locTexture = RL.GetShaderLocation(_shader, "texture0");
        _locInstance = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locInstanceColor = RL.GetShaderLocationAttrib(_shader, "instanceColor");
        _locInstanceParams = RL.GetShaderLocationAttrib(_shader, "instanceParams");
    }

    public int LastDrawCount { get; private set; }
    /// <summary>Draw calls of the last frame's 3D views.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Draws the scene into the current target (screen or texture) of the given size; true when a camera drew.</summary>
    public bool Draw(World world, int width, int height)
    {
        Collect(world);
        LastDrawCount = 0;
        LastBatchCount = 0;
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
                    if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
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
                    _light ??= l;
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

    private Vector3 _lightDir, _lightColor;
    private float _ambient;

    private void SetLight()
    {
        EColor col;
        if (_light != null)
        {
            _lightDir = Vector3.Normalize(_light.direction);
            col = _light.color; _ambient = Math.Clamp(_light.ambient, 0f, 1f);
        }
        else { _lightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)); col = EColor.White; _ambient = 0.45f; }
        if (!float.IsFinite(_lightDir.X)) _lightDir = -Vector3.UnitY;
        _lightColor = new Vector3(col.R, col.G, col.B);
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
        var viewProjection = viewM * proj;

        // Pixels per world unit at one unit of distance: round shapes under CoarseBelow pixels across use the coarse mesh.
        float detailScale = height * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);

        // Gather this view's shapes: solid ones sorted by mesh and texture, see-through ones after them, far to near.
        int solid = 0, see = 0;
        EnsureCapacity(_count);
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[k];
            if (!ReferenceEquals(it.Overlay, overlay)) continue;
            if (it.Shape.color.A < 0.999f)
            {
                _distance[see] = Vector3.DistanceSquared(it.World.Translation, pos);
                _order[_count + see++] = k;   // parked in the upper half until sorted
                continue;
            }
            _order[solid] = k;
            _keys[solid++] = KeyOf(it, pos, detailScale);
        }
        if (solid + see == 0) return;
        Array.Sort(_keys, _order, 0, solid);
        // Far to near, stable enough for a handful of glass panes and effects.
        for (int i = 1; i < see; i++)
        {
            int v = _order[_count + i]; float d = _distance[i]; int j = i - 1;
            while (j >= 0 && _distance[j] < d) { _order[_count + j + 1] = _order[_count + j]; _distance[j + 1] = _distance[j]; j--; }
            _order[_count + j + 1] = v; _distance[j + 1] = d;
        }
        for (int i = 0; i < see; i++)
        {
            _order[solid + i] = _order[_count + i];
            _keys[solid + i] = KeyOf(_items[_order[solid + i]], pos, detailScale);
        }
        int total = solid + see;
        for (int i = 0; i < total; i++) WriteInstance(i, ref _items[_order[i]]);
        Upload(total);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(viewProjection));
        SetVec3(_locLightDir, _lightDir);
        SetVec3(_locLightColor, _lightColor);
        // The held gun keeps a readable fill even in a night level, where the scene's ambient is low.
        float ambient = overlay != null ? MathF.Max(_ambient, 0.55f) : _ambient;
        Rlgl.SetUniform(_locAmbient, &ambient, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locDepth, &depthRange, (int)ShaderUniformDataType.Vec2, 1);
        Vector4 fogV = default;
        if (fog && _light != null && _light.fogDistance > 0f)
            fogV = new Vector4(_light.fogColor.R, _light.fogColor.G, _light.fogColor.B, _light.fogDistance);
        Rlgl.SetUniform(_locFog, &fogV, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(_locViewPos, pos);
        int unit = 0;
        Rlgl.SetUniform(_locTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);

        // Runs of equal keys (same mesh, same texture) go out as one instanced draw each.
        for (int start = 0; start < total;)
        {
            int key = _keys[start], end = start + 1;
            // See-through shapes keep their order: a run there only joins neighbours.
            while (end < total && _keys[end] == key && (end < solid) == (start < solid)) end++;
            DrawRun(key, start, end - start);
            start = end;
        }
        LastDrawCount += total;

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    private const float CoarseBelow = 48f;

    private int KeyOf(in Item it, Vector3 eye, float detailScale)
    {
        var s = it.Shape;
        bool coarse = false;
        if (s.kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Capsule)
        {
            var w = it.World;
            float scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
            float across = MathF.Max(s.size.X, MathF.Max(s.size.Y, s.size.Z)) * scale;
            float distance = MathF.Max(0.01f, Vector3.Distance(w.Translation, eye));
            coarse = across * detailScale / distance < CoarseBelow;
        }
        int mesh = s.kind switch
        {
            ShapeKind.Box => PrimitiveMeshes.BoxId,
            ShapeKind.Sphere => coarse ? PrimitiveMeshes.CoarseSphereId : PrimitiveMeshes.SphereId,
            ShapeKind.Cylinder => coarse ? PrimitiveMeshes.CoarseCylinderId : PrimitiveMeshes.CylinderId,
            ShapeKind.Plane => PrimitiveMeshes.PlaneId,
            _ => _meshes.CapsuleId(s.size.Y / MathF.Max(0.0001f, s.size.X), coarse),
        };
        var tex = _textures.Get(s.texture);
        int slot = 0;
        while (slot < _textureSlots.Count && _textureSlots[slot].Id != tex.Id) slot++;
        if (slot == _textureSlots.Count) _textureSlots.Add(tex);
        return mesh * 256 + slot;
    }

    private void WriteInstance(int i, ref Item it)
    {
        var s = it.Shape;
        var scale = s.size;
        if (s.kind == ShapeKind.Capsule)
        {
            float d = MathF.Max(0.0001f, s.size.X);
            scale = new Vector3(d, d, s.size.Z);
        }
        var model = Matrix4x4.CreateScale(scale) * it.World;
        var span = _instances.AsSpan(i * Floats, Floats);
        MemoryMarshalWrite(span, model);
        var c = s.color;
        span[16] = c.R; span[17] = c.G; span[18] = c.B; span[19] = c.A;
        span[20] = s.textureScale > 0f && float.IsFinite(s.textureScale) ? s.textureScale : 1f;
        span[21] = s.unlit ? 1f : 0f;
        span[22] = 0f; span[23] = 0f;
    }

    private static void MemoryMarshalWrite(Span<float> into, in Matrix4x4 m)
    {
        // System.Numerics keeps rows of its row-vector form, which are the columns OpenGL reads for a mat4.
        into[0] = m.M11; into[1] = m.M12; into[2] = m.M13; into[3] = m.M14;
        into[4] = m.M21; into[5] = m.M22; into[6] = m.M23; into[7] = m.M24;
        into[8] = m.M31; into[9] = m.M32; into[10] = m.M33; into[11] = m.M34;
        into[12] = m.M41; into[13] = m.M42; into[14] = m.M43; into[15] = m.M44;
    }

    private void Upload(int count)
    {
        int bytes = count * Stride;
        if (_vbo == 0 || bytes > _vboCapacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboCapacity = Math.Max(bytes, Math.Max(_vboCapacity * 2, 1024 * Stride));
            _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
        }
        fixed (float* p = _instances) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
    }

    private void DrawRun(int key, int first, int count)
    {
        int meshId = key / 256, slot = key % 256;
        var mesh = _meshes.ById(meshId);
        Vector4 mapping =
            meshId is PrimitiveMeshes.BoxId or PrimitiveMeshes.PlaneId ? new Vector4(0, 0, 0, 0)
            : PrimitiveMeshes.IsSphere(meshId) ? new Vector4(1, MathF.PI, MathF.PI * 0.5f, 0)
            : PrimitiveMeshes.IsCylinder(meshId) ? new Vector4(1, MathF.PI, 1, 0)
            : new Vector4(1, MathF.PI, PrimitiveMeshes.CapsuleLength(meshId), 0);
        Rlgl.SetUniform(_locMapping, &mapping, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableTexture(_textureSlots[slot].Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        int offset = first * Stride;
        for (int c = 0; c < 4; c++) Attribute(_locInstance + c, offset + c * 16);
        Attribute(_locInstanceColor, offset + 64);
        Attribute(_locInstanceParams, offset + 80);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        LastBatchCount++;
    }

    private static void Attribute(int location, int offset)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private void EnsureCapacity(int n)
    {
        if (_keys.Length >= n * 2) return;
        int size = Math.Max(n * 2, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _distance, size);
        Array.Resize(ref _instances, size * Floats);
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
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        RL.UnloadShader(_shader);
    }
}
