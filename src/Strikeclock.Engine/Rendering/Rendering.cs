using System.Numerics;

namespace Strikeclock.Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>A primitive mesh drawn at its object's transform; <see cref="size"/> is the extent before the object's scale.</summary>
public sealed class Shape : Component
{
    public ShapeKind kind = ShapeKind.Box;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    /// <summary>Name of a procedural texture ("checker", "bricks", "planks", "concrete", "grass", "stripes") or empty for plain colour.</summary>
    public string texture = "";
    /// <summary>Texture repeats per world unit.</summary>
    public float textureScale = 1f;
    /// <summary>Unlit shapes (muzzle flashes, sky, markers) ignore the lights.</summary>
    public bool unlit;
}

/// <summary>The view into the 3D scene. The highest <see cref="depth"/> among shown cameras draws last.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 65f;
    public float nearClip = 0.05f;
    public float farClip = 400f;
    public Color background = new(0.55f, 0.7f, 0.85f);
    public int depth;
    /// <summary>Width ÷ height; 0 follows the window.</summary>
    public float aspect;
    /// <summary>Weapon cameras draw only their own children over the main view.</summary>
    public bool overlayOnly;
    /// <summary>
    /// Draws only its own children, and only inside the user-interface panels that show it (<see cref="UISceneView"/>):
    /// a 3D picture in a menu, never drawn over the main view.
    /// </summary>
    public bool panelOnly;

    /// <summary>
    /// Where a point of the world shows on a screen of that size (pixels, origin bottom left, y up), as the renderer
    /// projects it; false for a point behind the camera or at its eye.
    /// </summary>
    public bool WorldToScreen(System.Numerics.Vector3 world, float width, float height, out System.Numerics.Vector2 screen)
    {
        screen = default;
        var t = Object.Transform;
        var local = System.Numerics.Vector3.Transform(world - t.Position, System.Numerics.Quaternion.Conjugate(t.Rotation));
        if (!(local.Z > 1e-3f)) return false;
        float a = aspect > 0f ? aspect : width / MathF.Max(1f, height);
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        float x = local.X * f / (a * local.Z), y = local.Y * f / local.Z;
        screen = new System.Numerics.Vector2((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height);
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.FindComponents<Camera>())
            if (c.IsActiveAndEnabled && !c.overlayOnly && !c.panelOnly && (best == null || c.depth > best.depth)) best = c;
        return best;
    }
}

/// <summary>A directional light with ambient fill.</summary>
public sealed class Light : Component
{
    public Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color color = new(1f, 0.97f, 0.9f);
    public float ambient = 0.35f;
    public Color fogColor = new(0.6f, 0.7f, 0.8f);
    /// <summary>Distance at which fog is full; 0 for none.</summary>
    public float fogDistance;
}
