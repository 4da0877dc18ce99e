namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// GLSL sources written once in the old (GLSL 100) dialect; a small header per version maps them onto
/// GLSL 330 core, GLSL ES 100 or desktop GLSL 120, tried in that order.
/// </summary>
internal static class Shaders
{
    public static readonly (string Name, string Vertex, string Fragment)[] Dialects =
    [
        ("GLSL 330",
            "#version 330\n#define attribute in\n#define varying out\n",
            "#version 330\n#define varying in\n#define texture2D texture\nout vec4 fragOut;\n#define FRAG_COLOR fragOut\n"),
        ("GLSL 100",
            "#version 100\nprecision highp float;\n",
            "#version 100\nprecision mediump float;\n#define FRAG_COLOR gl_FragColor\n"),
        ("GLSL 120",
            "#version 120\n",
            "#version 120\n#define FRAG_COLOR gl_FragColor\n"),
    ];

    public const int MaxPointLights = 4;

    /// <summary>
    /// Lit, fogged, vertex-coloured, optionally textured meshes. Positions and normals arrive in world space.
    /// Light and fog are worked out per vertex and blended across each triangle: on a software rasteriser the
    /// per-pixel work is most of the frame, and the game's faceted low-poly look loses nothing by it. What reaches
    /// the pixels is folded into two values, what multiplies the picture and what is added to it, since a software
    /// rasteriser sets up every value handed on for every triangle it draws.
    /// </summary>
    public const string LitVertex = """
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;      // direction the sun's light travels
        uniform vec3 lightColor;    // colour times intensity; black without a sun
        uniform vec3 ambient;
        uniform float unlit;        // 1: colour as is, no light, no fog
        uniform float gloss;        // 0 matte .. 1 shiny
        uniform float fogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogParams;     // start, end, density
        uniform vec3 fogColor;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform float pointCount;
        uniform vec2 texOffset;     // scrolling surfaces (water, signs)
        varying vec2 fragTexCoord;
        varying vec4 fragTint;      // times the picture: surface colour, light and the share fog leaves; alpha the surface's
        varying vec3 fragAdd;       // on top: the highlight fog leaves, and the fog
        void main()
        {
            fragTexCoord = vertexTexCoord + texOffset;
            vec4 surface = colDiffuse * vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            if (unlit > 0.5)
            {
                fragTint = surface;
                fragAdd = vec3(0.0);
                return;
            }
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - position;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            vec3 light = ambient + lightColor * diffuse;
            vec3 specular = vec3(0.0);
            if (gloss > 0.0 && diffuse > 0.0)
            {
                vec3 h = normalize(l + v);
                specular = lightColor * pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss;
            }
            for (int i = 0; i < 4; i++)
            {
                if (float(i) >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - position;
                float r = length(d);
                float fade = clamp(1.0 - r / max(pointPosRange[i].w, 1e-3), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(r, 1e-4)), 0.0) * fade * fade;
            }
            float keep = 1.0;
            if (fogMode > 0.5)
            {
                if (fogMode < 1.5)
                    keep = (fogParams.y - dist) / max(fogParams.y - fogParams.x, 1e-4);
                else if (fogMode < 2.5)
                    keep = exp(-fogParams.z * dist);
                else
                    keep = exp(-(fogParams.z * dist) * (fogParams.z * dist));
            }
            keep = clamp(keep, 0.0, 1.0);
            fragTint = vec4(surface.rgb * light * keep, surface.a);
            fragAdd = specular * keep + fogColor * (1.0 - keep);
        }
        """;

    public const string LitFragment = """
        varying vec2 fragTexCoord;
        varying vec4 fragTint;
        varying vec3 fragAdd;
        uniform sampler2D texture0;
        uniform float textured;     // 0: no picture, which is then not sampled at all
        void main()
        {
            vec4 picture = vec4(1.0);
            if (textured > 0.5)
                picture = texture2D(texture0, fragTexCoord);
            FRAG_COLOR = vec4(picture.rgb * fragTint.rgb + fragAdd, picture.a * fragTint.a);
        }
        """;

    /// <summary>
    /// Meshes wholly past the fog's end: every vertex of the lit shader there keeps none of its surface colour, so
    /// each pixel is the fog colour with the lit shader's alpha (for opaque pictures: the material's times the
    /// vertex's). Only the shape is left to work out; on a software rasteriser, which runs the vertex shader on the
    /// drawing thread, the lit shader's light and fog per vertex are most of the cost of distant land.
    /// </summary>
    public const string FoggedVertex = """
        attribute vec3 vertexPosition;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        varying float fragAlpha;
        void main()
        {
            fragAlpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FoggedFragment = """
        varying float fragAlpha;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        void main()
        {
            FRAG_COLOR = vec4(fogColor, colDiffuse.a * fragAlpha);
        }
        """;

    /// <summary>
    /// Full-viewport quad on the far plane, so the depth test keeps it behind whatever was drawn. Each corner works
    /// out its view ray from the inverse view-projection; across the quad the ray is an affine function of the
    /// screen position (the near and far planes each map to world points linearly), so the interpolated ray is
    /// exact and the fragments only normalise it, instead of two matrix products a pixel.
    /// </summary>
    public const string SkyVertex = """
        attribute vec3 vertexPosition;
        uniform mat4 invViewProj;
        varying vec3 ray;
        void main()
        {
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            ray = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        varying vec3 ray;
        uniform sampler2D texture0;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec4 skyTint;
        uniform float skyMode;      // 0 gradient, 1 flat tint, 2 panorama texture times tint
        uniform float skyTurn;      // panorama turned about the vertical, in turns
        void main()
        {
            vec3 dir = normalize(ray);
            vec3 rgb;
            if (skyMode < 0.5)
            {
                float up = clamp(dir.y, 0.0, 1.0);
                rgb = mix(horizon, zenith, pow(up, 0.6));
            }
            else if (skyMode < 1.5)
            {
                rgb = skyTint.rgb;
            }
            else
            {
                // Directions are mirrored in z for OpenGL; undo that for the panorama's longitude.
                float lon = atan(dir.x, -dir.z) / 6.2831853 + 0.5 + skyTurn;
                float lat = asin(clamp(dir.y, -1.0, 1.0)) / 3.1415927 + 0.5;
                rgb = texture2D(texture0, vec2(lon, 1.0 - lat)).rgb * skyTint.rgb;
            }
            FRAG_COLOR = vec4(rgb, 1.0);
        }
        """;
}
