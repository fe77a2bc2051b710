/*
 * Supplies the GLSL text for a frame drawn in steps and runs nothing itself. The depth pair fills
 * a shadow map from the sun's side, so it has to be drawn before the lit pair, which projects each
 * surface point into that map and dims the sunlight where something nearer was stored. The sky
 * pair follows the opaque surfaces and fills the pixels they left open. Within a pair, the vertex
 * stage's outputs reach the fragment stage by matching name and type, so both texts change
 * together. LitFragmentFor picks between two builds of the lit fragment stage, which differ in how
 * they sample the shadow map.
 */
namespace Flipline.Engine.Rendering;

/// <summary>The GLSL 330 sources of the Raylib backend: one lit surface shader, a depth-only shadow shader and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// The GLSL text does not read this constant: LitFragment declares its own MAX_LIGHTS as a
    /// literal 16, so a new limit means changing both. There it sizes the light arrays and
    /// lightIndex alike, and a draw reaches its lights through lightIndex. With lightCount 2 and
    /// lightIndex starting 5, 9, only lights 5 and 9 are evaluated. The loop bound cuts off a
    /// lightCount over 16, but each index used must itself stay within 0 to 15.
    /// </summary>
    public const int MaxLights = RenderView.MaxPointLights;

    /// <summary>
    /// The vertex inputs, mvp, matModel and matNormal carry the names Raylib looks up by itself
    /// when it loads a shader, so renaming one cuts its link; lightVP, texScale and normalOffset
    /// have to be set by the caller. The normal goes in with w = 0 so that translation leaves it
    /// alone, and it is normalised before the shadow offset, which makes normalOffset a distance in
    /// world units. lightVP is applied to world space, not model space, and its result stays
    /// undivided until sunVisibility divides by w.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float texScale;
        uniform float normalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // Looking the shadow up a little off the surface keeps flat ground from shadowing itself.
            fragShadow = lightVP * vec4(world.xyz + fragNormal * normalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit surface's fragment shader; with <paramref name="compareSampler"/> the shadow map is
    /// read through a depth-compare sampler, which the backend sets up when the driver lets it.</summary>
    public static string LitFragmentFor(bool compareSampler) =>
        compareSampler ? LitFragment.Replace("#version 330\n", "#version 330\n#define COMPARE_SAMPLER\n", StringComparison.Ordinal) : LitFragment;

    /// <summary>
    /// LitFragmentFor matches the first line plus a bare line feed, so that line and the LF endings
    /// must stay; without a match the plain-sampler text comes back unchanged. Shadows dim only the
    /// sun term, by shadowStrength; ambient and point lights keep their value, and emission is
    /// added after lighting but before fog. Attenuation falls to zero at the range: at distance 5
    /// of range 10 it is (1 - 0.25) squared, 0.5625. No cosine lies below -1, so a spotCos of -2
    /// marks a light without a cone. Linear fog from 10 to 50 leaves half the surface colour at
    /// distance 30.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadow;
        out vec4 finalColor;

        uniform sampler2D texture0;
        #ifdef COMPARE_SAMPLER
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;

        uniform int lit;
        uniform int useTexture;
        uniform int doubleSided;
        uniform int receiveShadows;
        uniform int fogged;
        uniform vec3 emission;

        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;

        uniform int shadowsOn;
        uniform int shadowTaps;   // 3: a 3×3 texel filter, 1: one texel
        uniform float shadowStrength;

        uniform int lightCount;          // lights of this draw, by their index in the arrays below
        uniform int lightIndex[MAX_LIGHTS];
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightColorSpot[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];

        uniform int fogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // density, start, end

        float sunVisibility(vec3 n)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            float bias = 0.0006 + 0.0015 * slope;
        #ifdef COMPARE_SAMPLER
            // The sampler compares and, when soft, blends the four nearest texels itself: four such
            // taps half a texel apart cover 3×3 texels for less than a third of the work of nine.
            float ref = p.z - bias;
            float sum;
            if (shadowTaps == 1) sum = textureLod(shadowMap, vec3(p.xy, ref), 0.0);
            else
            {
                vec2 h = 0.5 / vec2(textureSize(shadowMap, 0));
                sum = 0.25 * (textureLod(shadowMap, vec3(p.xy + vec2(-h.x, -h.y), ref), 0.0)
                            + textureLod(shadowMap, vec3(p.xy + vec2( h.x, -h.y), ref), 0.0)
                            + textureLod(shadowMap, vec3(p.xy + vec2(-h.x,  h.y), ref), 0.0)
                            + textureLod(shadowMap, vec3(p.xy + vec2( h.x,  h.y), ref), 0.0));
            }
        #else
            // Whole texels by integer address: no filtering or level-of-detail work per tap.
            ivec2 size = textureSize(shadowMap, 0);
            ivec2 base = ivec2(p.xy * vec2(size));
            ivec2 top = size - 1;
            int r = shadowTaps / 2;
            float sum = 0.0;
            for (int x = -r; x <= r; x++)
                for (int y = -r; y <= r; y++)
                {
                    float d = texelFetch(shadowMap, clamp(base + ivec2(x, y), ivec2(0), top), 0).r;
                    sum += (p.z - bias > d) ? 0.0 : 1.0;
                }
            sum /= float((2 * r + 1) * (2 * r + 1));
        #endif
            // Fade out towards the edge of the shadowed area instead of ending in a line.
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            return mix(sum, 1.0, fade);
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (useTexture == 1) base *= texture(texture0, fragTexCoord);
            vec3 color = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (doubleSided == 1 && !gl_FrontFacing) n = -n;
                vec3 ambient = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = 1.0;
                if (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0) vis = sunVisibility(n);
                vec3 light = ambient + sunColor * ndl * (1.0 - shadowStrength * (1.0 - vis));
                for (int k = 0; k < MAX_LIGHTS; k++)
                {
                    if (k >= lightCount) break;
                    int i = lightIndex[k];
                    vec3 toLight = lightPosRange[i].xyz - fragPosition;
                    float dist = length(toLight);
                    float range = lightPosRange[i].w;
                    if (dist >= range) continue;
                    vec3 l = toLight / max(dist, 1e-4);
                    float fall = 1.0 - (dist * dist) / (range * range);
                    float att = fall * fall;
                    float spotCos = lightColorSpot[i].w;
                    if (spotCos > -1.5) att *= smoothstep(spotCos, spotCos + 0.08, dot(-l, lightDir[i]));
                    light += lightColorSpot[i].rgb * att * max(dot(n, l), 0.0);
                }
                color = base.rgb * light;
            }
            color += emission;
            if (fogged == 1 && fogMode > 0)
            {
                float d = length(viewPos - fragPosition);
                float f = 1.0;
                if (fogMode == 1) f = (fogParams.z - d) / max(fogParams.z - fogParams.y, 1e-4);
                else if (fogMode == 2) f = exp(-fogParams.x * d);
                else { float e = fogParams.x * d; f = exp(-e * e); }
                color = mix(fogColor, color, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Needs only positions, as the pass is drawn for its depth. For the stored depths to agree
    /// with the lookups in the lit pass, mvp must here be the product of the same light matrix and
    /// model matrix that LitVertex receives as lightVP and matModel; a difference between them
    /// shifts the shadows away from their casters.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant that sunVisibility does not use; the depth it compares against is
    /// written by the rasteriser, since gl_FragDepth is left alone. No texture is read and no
    /// fragment discarded, so a caster's transparent texels throw the same shadow as its solid
    /// ones.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Drawn as Raylib's full-screen quad, whose corners are already in clip space, just in front
    // of the far plane and after the opaque surfaces: only pixels that nothing covers are shaded.
    // The view ray is found at the corners and interpolated, which is exact for a flat far plane.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 camPos;
        out vec3 ray;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            ray = far.xyz / far.w - camPos;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The gradient exponent is 1 / sharpness, so a higher value leaves the horizon colour sooner:
    /// at dir.y 0.25, sharpness 2 gives a blend of 0.5 where 1 gives 0.25. The order of layers
    /// matters: clouds are mixed over the stars and hide them, while the sun's glow and disc come
    /// last and show through clouds. With stars at 1, only cells whose hash exceeds 0.98 light up.
    /// sunDir must have unit length, as its dot product with the view ray is compared with sunCos;
    /// a sunCos of 1 turns the disc off. Exposure scales the finished colour, also when procedural
    /// is 0.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        out vec4 finalColor;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform float sharpness;
        uniform int procedural;
        uniform vec3 sunDir;      // the way sunlight travels
        uniform vec3 sunColor;
        uniform float sunCos;     // cosine of the disc's angular radius
        uniform float sunGlow;
        uniform float cloudiness;
        uniform vec3 cloudColor;
        uniform float stars;
        uniform float exposure;
        uniform float time;

        // Arithmetic only: sine-based hashes are slow on a software rasteriser.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash(i), b = hash(i + vec2(1, 0)), c = hash(i + vec2(0, 1)), d = hash(i + vec2(1, 1));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        void main()
        {
            vec3 dir = normalize(ray);
            float t = pow(min(abs(dir.y), 1.0), 1.0 / max(sharpness, 0.01));
            vec3 color = dir.y >= 0.0 ? mix(horizonColor, topColor, t) : mix(horizonColor, bottomColor, t);
            if (procedural == 1)
            {
                vec3 toSun = -sunDir;
                float c = dot(dir, toSun);
                if (stars > 0.0 && dir.y > 0.0)
                {
                    vec2 cell = floor(vec2(atan(dir.z, dir.x), asin(dir.y)) * 180.0);
                    float s = hash(cell);
                    color += vec3(smoothstep(1.0 - 0.02 * stars, 1.0, s)) * smoothstep(0.0, 0.2, dir.y);
                }
                if (cloudiness > 0.0 && dir.y > 0.01)
                {
                    vec2 uv = dir.xz / (dir.y + 0.15) * 1.5 + vec2(time * 0.01, 0.0);
                    float n = noise(uv) * 0.65 + noise(uv * 2.7) * 0.35;
                    float cover = smoothstep(1.0 - cloudiness, 1.0 - cloudiness + 0.35, n) * smoothstep(0.01, 0.15, dir.y);
                    color = mix(color, cloudColor, cover * 0.9);
                }
                color += sunColor * sunGlow * pow(max(c, 0.0), 12.0) * 0.5;
                if (sunCos < 1.0) color = mix(color, sunColor * 1.5, smoothstep(sunCos - 0.0008, sunCos + 0.0004, c));
            }
            finalColor = vec4(color * exposure, 1.0);
        }
        """;
}
