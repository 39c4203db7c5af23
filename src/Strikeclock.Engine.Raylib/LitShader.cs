namespace Strikeclock.Engine.Raylib;

/// <summary>How a program of the 3D scene fogs what it draws.</summary>
internal enum FogStage { None, PerPixel, PerVertex }

/// <summary>
/// The shader of the 3D scene, with and without fog. Shapes arrive already placed, textured and lit in the world: the renderer
/// merges the shapes of a view into one vertex buffer and works out the directional light per vertex when a
/// shape moves or the light changes, because a software renderer pays far more per draw, per instance and per
/// vertex-shader instruction than a GPU does. What is left here is the camera: the projection, one texture read
/// per pixel and the fog. Solid shapes are fogged per vertex (the renderer cuts large faces into tiles a few metres
/// across, so that the fog's distance, carried in the colour's alpha, stays close to the true one across each
/// triangle; a solid shape needs no alpha, it is drawn without blending); see-through ones keep their alpha and are
/// fogged per pixel, from each pixel's depth. Every value carried from the vertices to the pixels costs setup work
/// per triangle, so only two are.
/// depthRange squeezes a view into a slice of the depth buffer, so overlay views draw over the main one without
/// a depth clear.
/// </summary>
internal static class LitShader
{
    public static string Vertex(FogStage fog) => (fog == FogStage.PerVertex ? "#version 330\n#define FOG\n" : "#version 330\n") + VertexBody;

    private const string VertexBody = """
        in vec3 vertexPosition;   // world space
        in vec2 vertexTexCoord;
        in vec4 vertexColor;      // colour with the light applied
        uniform mat4 viewProjection;
        uniform vec2 depthRange;
        #ifdef FOG
        uniform vec4 fog;         // rgb: colour, a: distance of full fog
        uniform vec3 eye;
        #endif
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
        #ifdef FOG
            // The fog's share before clamping: linear in the distance, so that it interpolates as the distance does.
            fragColor.a = (length(vertexPosition - eye) - fog.a * 0.15) / (fog.a * 0.85);
        #endif
            fragTexCoord = vertexTexCoord;
            vec4 pos = viewProjection * vec4(vertexPosition, 1.0);
            pos.z = pos.z * (depthRange.y - depthRange.x) + pos.w * (depthRange.x + depthRange.y - 1.0);
            gl_Position = pos;
        }
        """;

    /// <summary>The pixel stage for a kind of fog (a view without fog pays nothing for it).</summary>
    public static string Fragment(FogStage fog) => fog switch
    {
        FogStage.PerPixel => "#version 330\n#define FOG\n",
        FogStage.PerVertex => "#version 330\n#define VERTEX_FOG\n",
        _ => "#version 330\n",
    } + FragmentBody;

    // Per pixel, the fog needs each pixel's distance from the eye. Rather than carry the world position to every
    // pixel, it is rebuilt from the pixel's place on screen and its depth along the view (1 / gl_FragCoord.w).
    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 fog;         // rgb: colour, a: distance of full fog
        uniform vec4 eyeRay;      // xy: 2 / viewport size, zw: 1 / the projection's x and y scale
        out vec4 finalColor;
        void main()
        {
        #ifdef VERTEX_FOG
            vec3 c = texture(texture0, fragTexCoord).rgb * fragColor.rgb;
            finalColor = vec4(mix(c, fog.rgb, clamp(fragColor.a, 0.0, 1.0)), 1.0);
        #else
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #ifdef FOG
            vec2 ndc = gl_FragCoord.xy * eyeRay.xy - 1.0;
            float d = length(vec3(ndc * eyeRay.zw, 1.0)) / gl_FragCoord.w;
            c.rgb = mix(c.rgb, fog.rgb, clamp((d - fog.a * 0.15) / (fog.a * 0.85), 0.0, 1.0));
        #endif
            finalColor = c;
        #endif
        }
        """;
}
