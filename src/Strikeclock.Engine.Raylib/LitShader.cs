namespace Strikeclock.Engine.Raylib;

/// <summary>
/// The one shader of the 3D scene. Light is worked out per vertex (a directional light with a sky/ground
/// ambient), which is exact for flat faces and keeps the per-pixel work to one texture read and the fog, the
/// cost that dominates on a software renderer. Texture coordinates are made here too: boxes and planes are
/// mapped face by face in world units, round shapes use their own coordinates times a repeat count.
/// depthRange squeezes a view into a slice of the depth buffer, so overlay views draw over the main one
/// without a depth clear.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 mapA;        // xyz: the shape's extent in world units, w: texture repeats per unit
        uniform vec4 mapB;        // x: 0 face mapping, 1 own coordinates; yz: repeats; w: 1 when unlit
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec2 depthRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec3 n = vertexNormal;
            vec2 uv;
            if (mapB.x < 0.5)
            {
                vec3 p = vertexPosition * mapA.xyz;
                vec3 an = abs(n);
                if (an.x >= an.y && an.x >= an.z) uv = vec2(p.z * sign(n.x), -p.y);
                else if (an.y >= an.z) uv = vec2(p.x, p.z * sign(n.y));
                else uv = vec2(-p.x * sign(n.z), -p.y);
                uv *= mapA.w;
            }
            else uv = vertexTexCoord * mapB.yz;
            fragTexCoord = uv;
            vec3 light = vec3(1.0);
            if (mapB.w < 0.5)
            {
                vec3 wn = normalize((matNormal * vec4(n, 0.0)).xyz);
                float diffuse = max(dot(wn, -lightDir), 0.0);
                float sky = 0.8 + 0.2 * wn.y;
                light = vec3(ambient * sky) + (1.0 - ambient) * diffuse * lightColor;
            }
            fragColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec4 pos = mvp * vec4(vertexPosition, 1.0);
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
