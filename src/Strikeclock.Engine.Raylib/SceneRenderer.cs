using System.Numerics;
using Raylib_cs;
using EColor = Strikeclock.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Draws the 3D scene: every shown <see cref="Shape"/> through the main camera, then each overlay camera's own
/// subtree on top (weapon cameras), lit by the first shown <see cref="Light"/> with optional fog. Panel-only cameras
/// are drawn later, by the user interface, inside the panels that show them (<see cref="DrawPanel"/>).
/// Each view's shapes are merged into vertex batches that persist between frames, so a still scene is drawn
/// from buffers already on the renderer and a frame walks the tree into reused arrays, allocating nothing.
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

    private readonly PrimitiveMeshes _meshes = new();
    private readonly ProceduralTextures _textures;
    // Scenes with fog draw their solid shapes fogged per vertex and their see-through ones per pixel; scenes
    // without use one program for both. Every view of a scene uses the same ones.
    private readonly LitProgram _vertexFog, _pixelFog, _clear;

    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int ViewProjection, DepthRange, Fog, EyeRay, Eye, Texture, Position, TexCoord, Color;

        public LitProgram(Log log, FogStage fog)
        {
            Shader = RL.LoadShaderFromMemory(LitShader.Vertex(fog), LitShader.Fragment(fog));
            if (Shader.Id == 0 || !RL.IsShaderValid(Shader)) log.Error("The scene shader did not compile; the 3D view stays empty.");
            ViewProjection = RL.GetShaderLocation(Shader, "viewProjection");
            DepthRange = RL.GetShaderLocation(Shader, "depthRange");
            Fog = RL.GetShaderLocation(Shader, "fog");
            EyeRay = RL.GetShaderLocation(Shader, "eyeRay");
            Eye = RL.GetShaderLocation(Shader, "eye");
            Texture = RL.GetShaderLocation(Shader, "texture0");
            Position = RL.GetShaderLocationAttrib(Shader, "vertexPosition");
            TexCoord = RL.GetShaderLocationAttrib(Shader, "vertexTexCoord");
            Color = RL.GetShaderLocationAttrib(Shader, "vertexColor");
        }
    }

    private Item[] _items = new Item[1024];
    private int _count;
    private View[] _overlays = new View[4];
    private int _overlayCount;
    private View[] _panels = new View[2];
    private int _panelCount;
    private readonly List<VertexBatch> _panelBatches = new();
    private View _main;
    private bool _hasMain;
    private Light? _light;

    // One view's shapes: sort keys (mesh and texture above, walk order below), then the shapes in drawing order.
    private long[] _keys = new long[1024];
    private int[] _seeThrough = new int[64];
    private float[] _distance = new float[64];
    private PlacedShape[] _placed = new PlacedShape[1024];
    private readonly List<Texture2D> _textureSlots = new();
    // Two batches per view (solid, then see-through), kept from frame to frame so unchanged shapes cost nothing.
    private readonly List<VertexBatch> _batches = new();

    public SceneRenderer(Log log)
    {
        _textures = new ProceduralTextures(log);
        _vertexFog = new LitProgram(log, FogStage.PerVertex);
        _pixelFog = new LitProgram(log, FogStage.PerPixel);
        _clear = new LitProgram(log, FogStage.None);
    }

    /// <summary>
    /// Draws the scene's shapes as they are, for benchmarks that copy its triangles (<see cref="CopyTriangles"/>):
    /// every shape, in view or not, each of its own mesh, large ones not cut into tiles for the fog.
    /// </summary>
    internal bool Plain { get; set; }

    public int LastDrawCount { get; private set; }
    /// <summary>Triangles the last frame's 3D views sent to be drawn.</summary>
    public int LastTriangleCount { get; private set; }
    /// <summary>Draw calls of the last frame's 3D views.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Draws the scene into the current target (screen or texture) of the given size; true when a camera drew.</summary>
    public bool Draw(World world, int width, int height)
    {
        Prepare(world, width, height);
        Render();
        return _prepared > 0;
    }

    /// <summary>
    /// Gathers the scene and brings every view's buffers up to date, drawing nothing yet; true when the picture
    /// <see cref="Render"/> would draw is the one the previous call prepared (the same size, views and contents).
    /// </summary>
    public bool Prepare(World world, int width, int height)
    {
        Collect(world);
        int views = _hasMain || _overlayCount > 0 ? _overlayCount + 1 : 0;
        bool same = views == _prepared && width == _preparedWidth && height == _preparedHeight;
        _prepared = views; _preparedWidth = width; _preparedHeight = height;
        if (views == 0) return same;
        SetLight();
        // Overlay cameras in ascending depth; each draws nearer than everything before it.
        SortOverlays();
        if (_views.Length < views) Array.Resize(ref _views, views * 2);
        same &= PrepareView(_main, 0, null, width, height, new Vector2(0.08f, 1f), fog: true, present: _hasMain);
        float slice = 0.08f / Math.Max(1, _overlayCount);
        for (int i = 0; i < _overlayCount; i++)
        {
            float top = 0.08f - i * slice;
            same &= PrepareView(_overlays[i], i + 1, _overlays[i].Camera, width, height, new Vector2(top - slice, top), fog: false, present: true);
        }
        return same;
    }

    private int _prepared = -1, _preparedWidth, _preparedHeight;

    /// <summary>Draws what <see cref="Prepare"/> gathered.</summary>
    public void Render()
    {
        LastDrawCount = 0;
        LastBatchCount = 0;
        LastTriangleCount = 0;
        if (_prepared == 0) { ScreenClear.Clear(new Raylib_cs.Color(18, 20, 26, 255)); return; }
        if (_views[0].Clears) ScreenClear.Clear(_views[0].Clear);
        // Overlay views draw nearer than the main one, in slices of their own of the depth buffer, so their solid
        // shapes can go first: the main view's pixels behind the held gun then fail the depth test before they are
        // shaded. What each view shows through goes after every solid shape, the main view's first, as before.
        for (int v = 1; v < _prepared; v++) RenderView(v, seeThrough: false);
        RenderView(0, seeThrough: false);
        for (int v = 0; v < _prepared; v++) RenderView(v, seeThrough: true);
    }

    // ---- gathering ----

    private void Collect(World world)
    {
        _count = 0; _overlayCount = 0; _panelCount = 0; _hasMain = false; _light = null;
        var roots = world.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity, null);
        var survivors = world.Scenes.SurvivorScene.RootObjects;
        for (int i = 0; i < survivors.Count; i++) Walk(survivors[i], Matrix4x4.Identity, null);
        MakeMissingTextures();
    }

    private readonly List<string> _missing = new();

    /// <summary>Paints the textures no frame has shown yet in the background (see <see cref="ProceduralTextures.PaintAhead"/>).</summary>
    public void PaintAhead() => _textures.PaintAhead();

    /// <summary>Textures are painted when a frame first shows them, all that frame needs at once.</summary>
    private void MakeMissingTextures()
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i].Shape.texture;
            if (!_textures.Has(t) && !_missing.Contains(t)) _missing.Add(t);
        }
        if (_missing.Count == 0) return;
        _textures.Make(_missing);
        _missing.Clear();
    }

    private void Walk(SceneObject o, in Matrix4x4 parent, Camera? overlay)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var world = o.Transform.LocalMatrix * parent;
        var comps = o.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            if (comp.IsDestroyed || !comp.Enabled) continue;
            switch (comp)
            {
                case Shape s:
                    if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
                    _items[_count++] = new Item { Shape = s, World = world, Overlay = overlay };
                    break;
                case Camera cam when cam.panelOnly:
                    if (_panelCount == _panels.Length) Array.Resize(ref _panels, _panelCount * 2);
                    overlay = cam;
                    _panels[_panelCount++] = new View { Camera = cam, World = world };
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
        var children = o.Children;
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

    private bool PrepareView(in View view, int viewIndex, Camera? overlay, int width, int height, Vector2 depthRange, bool fog, bool present)
    {
        ref var state = ref StateOf(viewIndex);
        var before = state;
        state = default;
        if (!present)
        {
            // No main camera, only overlays: they draw over the plain background.
            state.Clears = true;
            state.Clear = ToRay(new EColor(0.07f, 0.08f, 0.1f));
            return before.Equals(state);
        }
        var cam = view.Camera;
        float aspect = cam.aspect > 0f ? cam.aspect : width / (float)Math.Max(1, height);
        float near = Math.Max(0.001f, cam.nearClip), far = Math.Max(near + 0.01f, cam.farClip);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f) * MathX.Deg2Rad;
        var proj = Perspective(fov, aspect, near, far);
        // Rigid part of the camera's placement (scale ignored), then z turned around for OpenGL's eye space.
        Matrix4x4.Decompose(view.World, out _, out var rot, out var pos);
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var viewM);
        viewM *= Matrix4x4.CreateScale(1f, 1f, -1f);
        var viewProjection = viewM * proj;
        // Pixels across per world unit at one unit of distance, for choosing round shapes' detail.
        float detailScale = height * 0.5f / MathF.Tan(fov * 0.5f);

        // Solid shapes by texture and mesh, in walk order among equals, so the order only changes when the scene
        // does; see-through ones after them, far to near. Large solid shapes (floors, walls, roofs) go after the
        // rest: whatever stands in front of them is drawn first, and their hidden pixels then fail the depth test
        // before they are shaded.
        // A solid shape wholly beyond the fog's full distance shows as plain fog colour, and so does an unlit, plain
        // one of the fog's own colour (a sky) at any distance. When one of them (a sky box) encloses the eye, every
        // pixel not covered by something nearer is fog colour, so the screen is cleared to it; with the fog colour
        // as the background they are all left out, and their pixels are never shaded.
        bool foggy = _light != null && _light.fogDistance > 0f && float.IsFinite(_light.fogDistance);
        float fullFog = fog && foggy ? _light!.fogDistance : float.PositiveInfinity;
        bool enclosed = false;
        int solid = 0, see = 0, fogged = 0;
        EnsureCapacity(_count);
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[k];
            if (!ReferenceEquals(it.Overlay, overlay)) continue;
            if (it.Shape.color.A < 0.999f)
            {
                if (see == _seeThrough.Length) { Array.Resize(ref _seeThrough, see * 2); Array.Resize(ref _distance, see * 2); }
                _distance[see] = Vector3.DistanceSquared(it.World.Translation, pos);
                _seeThrough[see++] = k;
                continue;
            }
            _placed[k] = Place(it, pos, detailScale, tiled: fullFog < float.PositiveInfinity && !Plain);
            long large = MaxOf(PlacedShape.AxisLengths(_placed[k].Model)) >= LargeFrom ? 1L << 62 : 0L;
            long key = large | ((long)_placed[k].Key << 32) | (uint)k;
            if (fullFog < float.PositiveInfinity && (NearestVisible(_placed[k], it.Shape.kind, pos, out bool inside) >= fullFog * FogMargin || FogColoured(it.Shape)))
            {
                enclosed |= inside;
                _keys[_keys.Length - 1 - fogged++] = key;   // kept at the far end until the background is known
                continue;
            }
            _keys[solid++] = key;
        }
        if (overlay == null)
        {
            var bg = enclosed ? _light!.fogColor : cam.background;
            state.Clears = true;
            state.Clear = ToRay(bg);
            if (fogged > 0 && SameColour(state.Clear, ToRay(_light!.fogColor))) fogged = 0;
            // Otherwise they are drawn as any other shape.
            for (int i = 0; i < fogged; i++) _keys[solid++] = _keys[_keys.Length - 1 - i];
        }
        state.Shapes = solid + see;
        if (solid + see == 0) return before.Equals(state);
        Array.Sort(_keys, 0, solid);
        for (int i = 1; i < see; i++)
        {
            int v = _seeThrough[i]; float d = _distance[i]; int j = i - 1;
            while (j >= 0 && _distance[j] < d) { _seeThrough[j + 1] = _seeThrough[j]; _distance[j + 1] = _distance[j]; j--; }
            _seeThrough[j + 1] = v; _distance[j + 1] = d;
        }
        // Gather into drawing order, using the upper half of the array so the per-item slots stay intact.
        var ordered = _placed.AsSpan(_count, solid + see);
        for (int i = 0; i < solid; i++) ordered[i] = _placed[(int)(_keys[i] & 0xFFFFFFFF)];
        for (int i = 0; i < see; i++) ordered[solid + i] = Place(_items[_seeThrough[i]], pos, detailScale, tiled: false);

        // The held gun keeps a readable fill even in a night level, where the scene's ambient is low.
        float ambient = overlay != null ? MathF.Max(_ambient, 0.55f) : _ambient;
        var lighting = new Lighting(_lightDir, _lightColor, ambient);
        BatchesOf(viewIndex, out var solidBatch, out var seeBatch);
        Rlgl.DrawRenderBatchActive();
        bool changed = solidBatch.Update(ordered[..solid], lighting);
        changed |= seeBatch.Update(ordered[solid..], lighting);
        if (!Plain)
        {
            solidBatch.Cull(viewProjection, pos);
            seeBatch.Cull(viewProjection, pos);
        }

        // The program follows the scene's fog, so a foggy level needs one program for all its views; a view kept
        // clear of it (the held gun) gets a fog distance nothing reaches.
        state.Foggy = foggy;
        state.ViewProjection = Matrix4x4.Transpose(viewProjection);
        state.DepthRange = depthRange;
        if (foggy)
        {
            state.Fog = new Vector4(_light!.fogColor.R, _light.fogColor.G, _light.fogColor.B, fog ? _light.fogDistance : NoFog);
            state.EyeRay = new Vector4(2f / Math.Max(1, width), 2f / Math.Max(1, height), 1f / proj.M11, 1f / proj.M22);
            state.Eye = pos;
        }
        return !changed && before.Equals(state);
    }

    /// <summary>Draws a view's solid shapes, or what it shows through; the view's clear (if any) is the caller's.</summary>
    private void RenderView(int viewIndex, bool seeThrough)
    {
        ref var state = ref StateOf(viewIndex);
        if (state.Shapes == 0) return;
        BatchesOf(viewIndex, out var solidBatch, out var seeBatch);
        var batch = seeThrough ? seeBatch : solidBatch;
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        // Solid shapes replace what is behind them: no blending, which a software renderer pays for per pixel.
        if (seeThrough) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        LastBatchCount += Draw(batch, !state.Foggy ? _clear : seeThrough ? _pixelFog : _vertexFog, state);
        LastTriangleCount += batch.LastTriangles;
        batch.LastTriangles = 0;
        if (seeThrough) LastDrawCount += state.Shapes;
        else Rlgl.EnableColorBlend();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    private int Draw(VertexBatch batch, LitProgram program, in ViewState state)
    {
        if (batch.IsEmpty) return 0;
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.ViewProjection, state.ViewProjection);
        var depthRange = state.DepthRange;
        Rlgl.SetUniform(program.DepthRange, &depthRange, (int)ShaderUniformDataType.Vec2, 1);
        if (state.Foggy)
        {
            var fog = state.Fog;
            Rlgl.SetUniform(program.Fog, &fog, (int)ShaderUniformDataType.Vec4, 1);
            var eyeRay = state.EyeRay;
            Rlgl.SetUniform(program.EyeRay, &eyeRay, (int)ShaderUniformDataType.Vec4, 1);
            var eye = state.Eye;
            Rlgl.SetUniform(program.Eye, &eye, (int)ShaderUniformDataType.Vec3, 1);
        }
        int unit = 0;
        Rlgl.SetUniform(program.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        return batch.Draw(_textureSlots, program.Position, program.TexCoord, program.Color);
    }

    /// <summary>What a view draws this frame, beyond its batches' contents: equal states draw equal pictures.</summary>
    private struct ViewState : IEquatable<ViewState>
    {
        public bool Clears, Foggy;
        public Raylib_cs.Color Clear;
        public int Shapes;
        public Matrix4x4 ViewProjection;
        public Vector2 DepthRange;
        public Vector4 Fog, EyeRay;
        public Vector3 Eye;

        public readonly bool Equals(ViewState o) =>
            Clears == o.Clears && Foggy == o.Foggy && SameColour(Clear, o.Clear) &&
            Shapes == o.Shapes && ViewProjection.Equals(o.ViewProjection) && DepthRange.Equals(o.DepthRange) && Fog.Equals(o.Fog) && EyeRay.Equals(o.EyeRay) && Eye.Equals(o.Eye);

        public override readonly bool Equals(object? obj) => obj is ViewState o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Shapes, ViewProjection);
    }

    private ViewState[] _views = new ViewState[4];
    private ViewState[] _panelViews = new ViewState[2];

    /// <summary>A view's state; a negative index is panel -index - 1.</summary>
    private ref ViewState StateOf(int viewIndex) => ref viewIndex < 0 ? ref _panelViews[-viewIndex - 1] : ref _views[viewIndex];

    /// <summary>A view's two batches; a negative index is panel -index - 1.</summary>
    private void BatchesOf(int viewIndex, out VertexBatch solid, out VertexBatch seeThrough)
    {
        var list = viewIndex < 0 ? _panelBatches : _batches;
        int i = viewIndex < 0 ? -viewIndex - 1 : viewIndex;
        while (list.Count < i * 2 + 2) list.Add(new VertexBatch(_meshes));
        solid = list[i * 2];
        seeThrough = list[i * 2 + 1];
    }

    /// <summary>
    /// The triangles the last prepared frame's views draw, as one list seen through the main view's camera
    /// (<paramref name="viewProjection"/>): overlay views' vertices are moved to where the main camera shows them
    /// on the same pixels. For benchmarks that draw the same geometry without the renderer.
    /// </summary>
    internal void CopyTriangles(List<float> vertices, List<int> indices, out Matrix4x4 viewProjection)
    {
        viewProjection = Matrix4x4.Identity;
        if (_prepared <= 0) return;
        var main = Matrix4x4.Transpose(_views[0].ViewProjection);
        viewProjection = main;
        Matrix4x4.Invert(main, out var toMain);
        for (int v = 0; v < _prepared; v++)
        {
            if (_views[v].Shapes == 0) continue;
            var place = v == 0 ? Matrix4x4.Identity : Matrix4x4.Transpose(_views[v].ViewProjection) * toMain;
            BatchesOf(v, out var solid, out var seeThrough);
            solid.CopyTriangles(vertices, indices, place);
            seeThrough.CopyTriangles(vertices, indices, place);
        }
    }

    /// <summary>
    /// Draws what a panel-only camera sees of its children into a window rectangle (origin top left) of the current
    /// target, over what is drawn there already, clipped to <paramref name="clip"/> when given. Uses the shapes gathered
    /// by this frame's <see cref="Prepare"/>; a camera not shown then draws nothing.
    /// </summary>
    public void DrawPanel(Camera camera, Rect rect, Rect? clip, int targetWidth, int targetHeight)
    {
        int index = -1;
        for (int i = 0; i < _panelCount; i++) if (ReferenceEquals(_panels[i].Camera, camera)) { index = i; break; }
        if (index < 0) return;
        int vx = (int)MathF.Floor(rect.X), vy = (int)MathF.Floor(rect.Y);
        int vw = (int)MathF.Ceiling(rect.XMax) - vx, vh = (int)MathF.Ceiling(rect.YMax) - vy;
        var shown = clip is { } c ? rect.Intersect(c) : rect;
        int sx = (int)MathF.Floor(shown.X), sy = (int)MathF.Floor(shown.Y);
        int sw = (int)MathF.Ceiling(shown.XMax) - sx, sh = (int)MathF.Ceiling(shown.YMax) - sy;
        if (vw < 1 || vh < 1 || sw < 1 || sh < 1) return;
        SetLight();
        Rlgl.DrawRenderBatchActive();
        // Viewports and scissor boxes count from the bottom of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, targetHeight - (sy + sh), sw, sh);
        ScreenClear.ClearDepth(ToRay(camera.background));
        Rlgl.Viewport(vx, targetHeight - (vy + vh), vw, vh);
        if (_panelViews.Length <= index) Array.Resize(ref _panelViews, (index + 1) * 2);
        PrepareView(_panels[index], -index - 1, camera, vw, vh, new Vector2(0f, 1f), fog: false, present: true);
        RenderView(-index - 1, seeThrough: false);
        RenderView(-index - 1, seeThrough: true);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.DisableScissorTest();
        Rlgl.DisableBackfaceCulling();
    }

    private const float NoFog = 1e30f;
    // Full fog must be reached with room to spare: a shape this close to the limit may still show a tint.
    private const float FogMargin = 1.001f;

    private bool FogColoured(Shape s) =>
        s.unlit && _textures.Get(s.texture).Id == _textures.White.Id && SameColour(ToRay(s.color), ToRay(_light!.fogColor));

    // raylib's colour has no typed equality: its Equals would box both.
    private static bool SameColour(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// How near to the eye any of the shape's surface can be: the distance to its bounding box, or, for a box the eye
    /// is inside of (<paramref name="inside"/>), the distance to its nearest face. 0 when unsure.
    /// </summary>
    internal static float NearestVisible(in PlacedShape p, ShapeKind kind, Vector3 eye, out bool inside)
    {
        inside = false;
        var m = p.Model;
        Vector3 ax = new(m.M11, m.M12, m.M13), ay = new(m.M21, m.M22, m.M23), az = new(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        if (!(lx > 1e-6f && ly > 1e-6f && lz > 1e-6f)) return 0f;
        ax /= lx; ay /= ly; az /= lz;
        // Only a rotation and a scale give a box whose distances can be read along its axes.
        if (MathF.Abs(Vector3.Dot(ax, ay)) > 1e-3f || MathF.Abs(Vector3.Dot(ax, az)) > 1e-3f || MathF.Abs(Vector3.Dot(ay, az)) > 1e-3f) return 0f;
        // Unit meshes span -0.5..0.5, but for a capsule's length, which its mesh carries in its height.
        float hy = kind == ShapeKind.Capsule ? 0.5f * MathF.Max(1f, p.CapsuleRatio) : 0.5f;
        var d = eye - m.Translation;
        float tx = MathF.Abs(Vector3.Dot(d, ax)), ty = MathF.Abs(Vector3.Dot(d, ay)), tz = MathF.Abs(Vector3.Dot(d, az));
        float ex = 0.5f * lx, ey = hy * ly, ez = 0.5f * lz;
        float ox = MathF.Max(tx - ex, 0f), oy = MathF.Max(ty - ey, 0f), oz = MathF.Max(tz - ez, 0f);
        if (ox > 0f || oy > 0f || oz > 0f) return MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        if (kind != ShapeKind.Box) return 0f;
        inside = true;
        return MathF.Min(ex - tx, MathF.Min(ey - ty, ez - tz));
    }
    private const float LargeFrom = 6f;   // metres along the longest side

    private static float MaxOf(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    // Round shapes at least this many pixels across get the finest mesh (24 sides), at least MediumAbove the
    // middle one (12 sides), the rest 8 sides: each keeps its outline within about a pixel and a half of a circle.
    private const float FineAbove = 88f, MediumAbove = 40f;

    // Fogged per vertex, a large face is cut into tiles at most this many metres across: across a tile the distance
    // the fog follows strays from the true one by about tile² / (8 × distance), a metre and a bit where fog begins
    // (a hundredth of the fog's span: two or three steps of colour at most).
    private const float FogTile = 12f;

    private static int CutsFor(float metres) => metres > FogTile && float.IsFinite(metres) ? (int)MathF.Ceiling(MathF.Log2(metres / FogTile)) : 0;

    /// <summary>A shape as drawn this frame; <paramref name="tiled"/> cuts large faces into tiles (solid shapes in fog).</summary>
    private PlacedShape Place(in Item it, Vector3 eye, float detailScale, bool tiled)
    {
        var s = it.Shape;
        var w = it.World;
        int lod = 0;
        if (s.kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Capsule)
        {
            float across = MaxOf(s.size) * MaxOf(PlacedShape.AxisLengths(w)) * detailScale / MathF.Max(0.01f, Vector3.Distance(w.Translation, eye));
            lod = across >= FineAbove ? 0 : across >= MediumAbove ? 1 : 2;
        }
        var scaleBy = s.size;
        float ratio = 1f;
        if (s.kind == ShapeKind.Capsule)
        {
            // The capsule's mesh is as long as the ratio says in units of its width.
            float d = MathF.Max(0.0001f, s.size.X);
            ratio = s.size.Y / d;
            scaleBy = new Vector3(d, d, s.size.Z);
        }
        var c = s.color;
        var model = Matrix4x4.CreateScale(scaleBy) * w;
        int mesh = PrimitiveMeshes.IdOf(s.kind, lod, ratio);
        if (tiled && s.kind is ShapeKind.Box or ShapeKind.Cylinder or ShapeKind.Plane)
        {
            var extent = PlacedShape.AxisLengths(model);
            mesh = PrimitiveMeshes.TiledIdOf(s.kind, lod, CutsFor(extent.X), CutsFor(extent.Y), CutsFor(extent.Z));
        }
        return new PlacedShape
        {
            MeshId = mesh,
            Slot = SlotOf(s.texture),
            Model = model,
            Color = new Vector4(c.R, c.G, c.B, c.A),
            Repeat = s.textureScale > 0f && float.IsFinite(s.textureScale) ? s.textureScale : 1f,
            Unlit = s.unlit,
            CapsuleRatio = ratio,
        };
    }

    private int SlotOf(string texture)
    {
        var tex = _textures.Get(texture);
        int slot = 0;
        while (slot < _textureSlots.Count && _textureSlots[slot].Id != tex.Id) slot++;
        if (slot == _textureSlots.Count) _textureSlots.Add(tex);
        return slot;
    }

    private void EnsureCapacity(int n)
    {
        if (_keys.Length < n) _keys = new long[Math.Max(n, _keys.Length * 2)];
        if (_placed.Length < n * 2) _placed = new PlacedShape[Math.Max(n * 2, _placed.Length * 2)];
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
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        foreach (var b in _panelBatches) b.Dispose();
        _panelBatches.Clear();
        _textures.Dispose();
        RL.UnloadShader(_vertexFog.Shader);
        RL.UnloadShader(_pixelFog.Shader);
        RL.UnloadShader(_clear.Shader);
    }
}
