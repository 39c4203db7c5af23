namespace Strikeclock.Engine.Raylib;

/// <summary>
/// The one shader of the 3D scene, drawn instanced: each shape is one instance (its placement, colour and
/// texture settings) of its primitive's mesh, so a whole scene takes a handful of draw calls. That matters on a
/// software renderer, where every draw call costs far more than its pixels.
/// Light is worked out per vertex (a directional light with a sky/ground ambient), which is exact for flat
/// faces and leaves the per-pixel work to one texture read and the fog. Texture coordinates are made here too:
/// boxes and planes are mapped face by face in world units, round shapes use their own coordinates times a
/// repeat count taken from their size. depthRange squeezes a view into a slice of the depth buffer, so overlay
/// views draw over the main one without a depth clear.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in vec4 instanceParams;   // x: texture repeats per unit, y: 1 when unlit
        uniform mat4 viewProjection;
        uniform vec4 mapping;     // x: 0 face mapping, 1 own coordinates; y, z: repeats along u and v per unit of size
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec2 depthRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            mat4 model = instanceTransform;
            vec3 extent = vec3(length(model[0].xyz), length(model[1].xyz), length(model[2].xyz));
            vec3 n = vertexNormal;
            vec2 uv;
            if (mapping.x < 0.5)
            {
                vec3 p = vertexPosition * extent;
                vec3 an = abs(n);
                if (an.x >= an.y && an.x >= an.z) uv = vec2(p.z * sign(n.x), -p.y);
                else if (an.y >= an.z) uv = vec2(p.x, p.z * sign(n.y));
                else uv = vec2(-p.x * sign(n.z), -p.y);
                uv *= instanceParams.x;
            }
            else uv = vertexTexCoord * vec2(mapping.y * extent.x, mapping.z * extent.y) * instanceParams.x;
            fragTexCoord = uv;
            vec3 light = vec3(1.0);
            if (instanceParams.y < 0.5)
            {
                // For a rotation times a scale, the inverse transpose is the matrix itself applied to n / scale².
                vec3 wn = normalize(mat3(model) * (n / max(extent * extent, vec3(1e-8))));
                float diffuse = max(dot(wn, -lightDir), 0.0);
                float sky = 0.8 + 0.2 * wn.y;
                light = vec3(ambient * sky) + (1.0 - ambient) * diffuse * lightColor;
            }
            fragColor = vec4(instanceColor.rgb * light, instanceColor.a);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec4 pos = viewProjection * world;
            pos.z = pos.z * (depthRange.y - depthRange.x) + pos.w * (depthRange.x + depthRange.y - 1.0);
            gl_Position = pos;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec4 fog;         // rgb: colour, a: distance of full fog (0: none)
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (fog.a > 0.0)
            {
                float d = distance(fragWorld, viewPos);
                c.rgb = mix(c.rgb, fog.rgb, clamp((d - fog.a * 0.15) / (fog.a * 0.85), 0.0, 1.0));
            }
            finalColor = c;
        }
        """;
}
