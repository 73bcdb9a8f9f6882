/*
 * Supplies the shader text for meshes, masks, full-screen copies, the sky and particles as
 * constant strings, which do nothing until a caller compiles a vertex and a fragment source into
 * one program. The two stages meet by name, so an input of a fragment source needs an output of
 * the same name and type in its vertex source. WithShadows has to be applied to both halves of a
 * mesh pair, because SHADOWS adds fragSun and fragShadow on each side. The sun glow in
 * MeshVertex's fog colour and in SkyFragment uses the same sixteenth power and 0.15 factor, so
 * change them together.
 */
namespace TorusRider.Engine.Rendering;

/// <summary>GLSL 330 sources of the built-in programs, with raylib's attribute and uniform names.</summary>
internal static class ShaderSources
{
    // Every mesh is drawn instanced: three model rows and a tint per instance (a single object is one instance).
    // Light and fog are worked out per vertex: on a software rasteriser the fragment work is what a full screen
    // of terrain costs, and our meshes are low-poly with flat faces anyway.
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        layout(location = 11) in vec4 instanceColor;
        uniform mat4 mvp;          // view-projection; the model part comes per instance
        uniform vec3 viewPos;
        uniform float depthBias;
        uniform vec4 colDiffuse;
        uniform int lit;           // 1 lit, 0 unlit, -1 additive
        uniform int twoSided;
        uniform vec3 sunDirection; // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float fogDensity;
        uniform vec3 fogColor;     // the sky at the horizon; towards the sun it takes the sky's glow, as the sky does
        uniform vec2 fogEdge;      // distances over which the fog closes in before the far plane (y 0: none)
        uniform vec3 shrinkRange;  // instances shrink to their origin between distances x and y (y 0: never),
                                   // measured as the culling measures them: along the view (z 0) or from the eye
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec4 pointColor[4];
        uniform vec4 pointSpot[4]; // cone axis and the cosine of its half angle; w below −1 for a plain point light
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 shadowMatrix; // world to the sun's clip space
        uniform float shadowNormalOffset; // the map is read this far out along the surface's normal (no acne on walls)
        out vec3 fragSun;
        out vec4 fragShadow;
        #endif
        out vec2 fragTexCoord;
        out float fragFog;
        out vec3 fragFogColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            if (shrinkRange.y > 0.0)
            {
                // Copies near their draw distance sink away instead of vanishing at once.
                vec3 origin = vec3(instanceRow0.w, instanceRow1.w, instanceRow2.w);
                float d = shrinkRange.z > 0.0 ? length(origin - viewPos) : (mvp * vec4(origin, 1.0)).w;
                float s = clamp((shrinkRange.y - d) / (shrinkRange.y - shrinkRange.x), 0.0, 1.0);
                world = origin + (world - origin) * s;
            }
            vec4 c = vertexColor * instanceColor * colDiffuse;
            #ifdef SHADOWS
            fragSun = vec3(0.0);
            fragShadow = shadowMatrix * vec4(world, 1.0);
            #endif
            if (lit > 0)
            {
                vec3 n = normalize(vec3(dot(instanceRow0.xyz, vertexNormal), dot(instanceRow1.xyz, vertexNormal), dot(instanceRow2.xyz, vertexNormal)));
                float sun = dot(n, sunDirection);
                // Sky from above, ground from below, the sun; sides turned away from the sun get the open sky's
                // light from their side, so they keep their shape instead of one flat grey.
                float away = twoSided != 0 ? 0.0 : max(-sun, 0.0);
                vec3 sunLight = sunColor * (twoSided != 0 ? abs(sun) : max(sun, 0.0));
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * (1.0 + 0.35 * away * (1.0 - abs(n.y)));
                #ifdef SHADOWS
                fragSun = c.rgb * sunLight;
                fragShadow = shadowMatrix * vec4(world + n * shadowNormalOffset, 1.0);
                #else
                light += sunLight;
                #endif
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosRange[i].xyz - world;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                    float facing = dot(n, d) / max(dist, 1e-4);
                    float cone = 1.0;
                    if (pointSpot[i].w >= -1.0)
                    {
                        // Soft edge: full on the inner half of the cone, fading out towards its rim.
                        float c = dot(-d, pointSpot[i].xyz) / max(dist, 1e-4);
                        cone = smoothstep(pointSpot[i].w, mix(pointSpot[i].w, 1.0, 0.6), c);
                    }
                    light += pointColor[i].rgb * (att * att * cone) * (twoSided != 0 ? abs(facing) : max(facing, 0.0));
                }
                c.rgb *= light;
            }
            fragColor = c;
            fragTexCoord = vertexTexCoord;
            vec3 toVertex = world - viewPos;
            float dist = length(toVertex);
            fragFog = exp(-fogDensity * dist);
            if (fogEdge.y > 0.0) fragFog *= 1.0 - smoothstep(fogEdge.x, fogEdge.y, dist);
            // The sky's own glow round the sun (see the sky program), so far things fade into the sky behind them.
            float s = max(dot(toVertex / max(dist, 1e-3), sunDirection), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            fragFogColor = fogColor + sunColor * (s8 * s8 * 0.15);
            gl_Position = mvp * vec4(world, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>The same program with the sun's shadow map: the sun's light goes to the fragments, which test the map.</summary>
    public static string WithShadows(string source) => source.Replace("#version 330", "#version 330\n#define SHADOWS", StringComparison.Ordinal);

    /// <summary>
    /// The vertex stage has already multiplied the material colour into both fragColor and fragSun,
    /// so the sun term is multiplied by the texel alone. With SHADOWS, fragColor leaves the sun out
    /// and it is added here; unlit meshes carry a zero fragSun, so the map changes nothing for
    /// them. Fog comes last so that shadowed light fades too; fragFog is 1 for no fog and 0 for
    /// full fog. Worked case for sunlight(): two of four taps lit give 0.5, and at 0.025 from the
    /// map's border the fade is also 0.5, so the result is 0.75.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in float fragFog;
        in vec3 fragFogColor;
        uniform sampler2D texture0;
        uniform int lit;
        uniform float alphaCutoff;
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;  // depth the receiver may sit behind the caster's surface (no acne), a fraction of the map's depth
        in vec3 fragSun;
        in vec4 fragShadow;
        // How much sun reaches here: four taps of the sun's depth map (soft edges), fading out at its border.
        float sunlight()
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            if (min(edge.x, edge.y) <= 0.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowBias;
            float o = shadowTexel * 0.75;
            float s = step(z, texture(shadowMap, p.xy + vec2(-o, -o)).r) + step(z, texture(shadowMap, p.xy + vec2(o, -o)).r)
                    + step(z, texture(shadowMap, p.xy + vec2(-o, o)).r) + step(z, texture(shadowMap, p.xy + vec2(o, o)).r);
            return mix(1.0, s * 0.25, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
        }
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < alphaCutoff) discard;
            #ifdef SHADOWS
            c.rgb += texture(texture0, fragTexCoord).rgb * fragSun * sunlight();
            #endif
            if (lit < 0) c.rgb *= fragFog;         // additive: fade out into the fog
            else c.rgb = mix(fragFogColor, c.rgb, fragFog);
            finalColor = c;
        }
        """;

    // For materials without a texture or a cut-out: no texel fetch and no discard, so a software rasteriser can
    // test depth before shading and skips every hidden fragment.
    public const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in float fragFog;
        in vec3 fragFogColor;
        uniform int lit;
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;  // depth the receiver may sit behind the caster's surface (no acne), a fraction of the map's depth
        in vec3 fragSun;
        in vec4 fragShadow;
        // How much sun reaches here: four taps of the sun's depth map (soft edges), fading out at its border.
        float sunlight()
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            if (min(edge.x, edge.y) <= 0.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowBias;
            float o = shadowTexel * 0.75;
            float s = step(z, texture(shadowMap, p.xy + vec2(-o, -o)).r) + step(z, texture(shadowMap, p.xy + vec2(o, -o)).r)
                    + step(z, texture(shadowMap, p.xy + vec2(-o, o)).r) + step(z, texture(shadowMap, p.xy + vec2(o, o)).r);
            return mix(1.0, s * 0.25, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
        }
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            #ifdef SHADOWS
            c.rgb += fragSun * sunlight();
            #endif
            if (lit < 0) c.rgb *= fragFog;
            else c.rgb = mix(fragFogColor, c.rgb, fragFog);
            finalColor = c;
        }
        """;

    /// <summary>
    /// Writes one flat colour and takes nothing from the vertex stage, which GLSL allows even when
    /// that stage has outputs. Joined to MeshVertex it therefore covers the same pixels as the mesh
    /// would, with the instance rows, the shrinking and the depth bias still applied, while light,
    /// fog and vertex colours have no effect. It reads no texture and never discards, so the holes
    /// of a cut-out material are filled in the mask as well. Its one input of its own is maskColor,
    /// which stays at zero, as GLSL uniforms do, until the caller sets it.
    /// </summary>
    public const string MaskFragment = """
        #version 330
        uniform vec4 maskColor;
        out vec4 finalColor;
        void main() { finalColor = maskColor; }
        """;

    /// <summary>
    /// Builds one oversized triangle from gl_VertexID, so a draw of three vertices needs no vertex
    /// attributes. The corners are (-1,-1), (3,-1) and (-1,3); the long side passes exactly through
    /// (1,1), so the whole screen is covered without a diagonal seam. Texture coordinates run to 2
    /// at the far corners, which makes them go from 0 to 1 across the visible part. The corners run
    /// counter-clockwise, the front side by OpenGL's default. Depth is a constant 0 in clip space,
    /// the middle of the range, so with the depth test on, nearer pixels would hide the pass.
    /// </summary>
    public const string FullScreenVertex = """
        #version 330
        out vec2 fragTexCoord;
        out vec2 ndc;
        void main()
        {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            ndc = p;
            fragTexCoord = p * 0.5 + 0.5;
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies the sampled texel by colDiffuse in all four channels, alpha included: white
    /// copies the texture unchanged, and a texel of 0.5 under a tint of 0.5 comes out as 0.25. The
    /// tint must be set before drawing, since a GLSL uniform starts at zero and would turn the
    /// output black and transparent. Coordinate (0,0) from FullScreenVertex lies at the bottom
    /// left, so a texture that OpenGL rendered keeps its orientation, while an image stored top row
    /// first would appear upside down.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
        """;

    // At the far plane, so the depth test keeps the sky to pixels nothing else covered.
    // The view ray is made per corner: on the far plane of a perspective view it is linear across the screen, so
    // the interpolated ray is exact and the fragments skip the matrix.
    public const string SkyVertex = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        out vec3 ray;
        void main()
        {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            vec4 far = invViewProj * vec4(p, 1.0, 1.0);
            ray = far.xyz / far.w - viewPos;
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The interpolated ray is not of unit length, so it is normalised before its height picks the
    /// gradient: at y = 0.5 the colour is already about 66% zenith, and below the horizon the
    /// ground colour is reached at y = -1/6. sunDirection must be a unit vector, as the disc
    /// depends on cosines near 0.9998. With cloudCover 0.5, thin is 0.775, so the second octave is
    /// skipped where the first gives 0.425 or less, and cover is full from 0.9. The 0.35 in that
    /// test must match the second octave's weight, or clouds would get hard edges.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform float cloudCover;  // 0 a clear sky … 1 overcast
        uniform vec2 cloudShift;   // the wind's drift so far
        out vec4 finalColor;
        // Value noise from an arithmetic hash (no texture, no sine: cheap on a software rasteriser).
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        void main()
        {
            vec3 dir = normalize(ray);
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyZenith, pow(clamp(y, 0.0, 1.0), 0.6))
                              : mix(skyHorizon, skyGround, clamp(-y * 6.0, 0.0, 1.0));
            float s = max(dot(dir, sunDirection), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
            float disc = smoothstep(0.9995 - 0.0004 * sunSize, 0.9998, s);
            c += sunColor * (disc * 2.0 + s16 * 0.15);
            if (cloudCover > 0.0 && y > 0.01)
            {
                // A few clouds on a flat layer overhead: two octaves of noise, thinned to patches, fading towards
                // the horizon where the layer's far side would be one grey smear.
                vec2 p = dir.xz / (y + 0.15) * 0.8 + cloudShift;
                float n = noise(p) * 0.65;
                float thin = 1.0 - 0.45 * cloudCover;
                // The second octave adds at most 0.35: where even that stays below the thinnest cloud, the sky is
                // clear and the rest is skipped (most of the sky; a software rasteriser pays for every pixel).
                if (n + 0.35 > thin)
                {
                    n += noise(p * 2.7 + 5.3) * 0.35;
                    float cover = smoothstep(thin, 1.05 - 0.3 * cloudCover, n) * smoothstep(0.01, 0.2, y);
                    vec3 cloud = mix(skyHorizon * 0.92, vec3(1.0), 0.55 + 0.45 * s) + sunColor * (s16 * 0.2);
                    c = mix(c, cloud, cover * 0.9);
                }
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Positions arrive in world space with no instance rows, so whoever fills the vertex buffer
    /// has to place and orient each particle's corners beforehand. The attribute locations match
    /// MeshVertex's, with 2 left out because particles have no normal. Fog falls off exponentially
    /// with distance from viewPos: a density of 0.01 leaves about 0.37 at distance 100, and a
    /// density of 0 leaves 1, meaning no fog. The mesh program's fogEdge has no counterpart here,
    /// so particles do not close in before the far plane the way meshes do.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragFog = exp(-fogDensity * length(vertexPosition - viewPos));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The round puff expects texture coordinates from 0 to 1 across the particle. Its opacity is 1
    /// at the centre, 0.75 squared or about 0.56 halfway out, and 0 from the rim on. The clamp
    /// matters in the corners, where r2 reaches 2: without it, squaring -1 would make them opaque.
    /// Fog needs no colour here: additive particles are dimmed towards black, which adds nothing,
    /// and the others lose alpha so that whatever is already drawn behind shows through. That
    /// second case relies on alpha blending being on. Nothing is discarded, so fully transparent
    /// pixels still reach the depth and blend stages.
    /// </summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform int additive;
        uniform int round;         // no texture: a soft round puff worked out here (no texel fetch)
        out vec4 finalColor;
        void main()
        {
            vec4 c;
            if (round != 0)
            {
                vec2 d = fragTexCoord * 2.0 - 1.0;
                float r2 = dot(d, d);
                // Dense in the middle, thinning smoothly to nothing at the rim; a little lighter on top.
                float a = clamp(1.0 - r2, 0.0, 1.0);
                c = fragColor * vec4(vec3(0.9 + 0.1 * fragTexCoord.y), a * a);
            }
            else c = texture(texture0, fragTexCoord) * fragColor;
            if (additive != 0) c.rgb *= fragFog;
            else c.a *= fragFog;
            finalColor = c;
        }
        """;
}
