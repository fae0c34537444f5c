/*
 * Supplies GLSL text for two programs, one for lit surfaces and one for a sky behind them. The lit
 * vertex stage poses each vertex with one bone and hands world position and normal to its fragment
 * stage, which picks a base colour by mode, lights it and fades it into haze. The sky stage
 * rebuilds a view ray per pixel and starts from the same hazeColor. Both fragment texts put the
 * version line before Atmosphere, because GLSL wants #version first. The Atmosphere uniforms
 * belong to each program separately, so both need equal values for fog and sky to meet without a
 * seam.
 */
namespace Velmora.Engine.Render3D;

/// <summary>
/// The GLSL of the one lit shader and of the sky. Colours arrive as sRGB and are lit in linear
/// light, then tone-mapped, so a bright sun does not clip the coats to white.
/// </summary>
internal static class ShaderSource
{
    // Shared by sky and surfaces, so that fog melts into exactly the sky behind it.
    private const string Atmosphere = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec4 atmo; // ambient, fog density, cloud cover, time

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        vec3 tonemap(vec3 x)
        {
            x *= 0.9;
            vec3 m = (x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14);
            return pow(clamp(m, 0.0, 1.0), vec3(1.0 / 2.2));
        }

        float hash3(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise3(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash3(i + vec3(0, 0, 0)), hash3(i + vec3(1, 0, 0)), f.x),
                           mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x),
                           mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        vec3 hazeColor(vec3 dir)
        {
            vec3 hor = toLinear(skyHorizon);
            vec3 zen = toLinear(skyZenith);
            float h = max(dir.y, 0.0);
            vec3 c = mix(hor, zen, pow(h, 0.5));
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * (pow(s, 8.0) * 0.07 + pow(s, 64.0) * 0.2);
            return c;
        }
        """;

    /// <summary>
    /// Each bone takes three vec4 in bones, one per output axis with the translation in w, so 192
    /// entries hold 64 bones, the same limit as Skeleton.MaxBones; change the two together. In
    /// System.Numerics terms, where translation sits in M41 to M43, each vec4 is a matrix column.
    /// Adding 0.5 before the cast absorbs float error: bone 5 reads entries 15 to 17. Normals use
    /// only xyz, so translation leaves them alone, and the fragment stage restores their length.
    /// fragModel stays unposed, which keeps the noise pattern fixed to the mesh while bones move.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;

        uniform vec4 viewProj[4];
        uniform vec4 bones[192];

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragModel;
        out vec2 fragUv;

        void main()
        {
            int b = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 w = vec3(dot(bones[b], p), dot(bones[b + 1], p), dot(bones[b + 2], p));
            vec3 n = vec3(dot(bones[b].xyz, vertexNormal), dot(bones[b + 1].xyz, vertexNormal), dot(bones[b + 2].xyz, vertexNormal));
            fragWorld = w;
            fragNormal = n;
            fragColor = vertexColor;
            fragModel = vertexPosition;
            fragUv = vertexTexCoord;
            vec4 wp = vec4(w, 1.0);
            gl_Position = vec4(dot(viewProj[0], wp), dot(viewProj[1], wp), dot(viewProj[2], wp), dot(viewProj[3], wp));
        }
        """;

    /// <summary>
    /// Mode 1 is unlit, 3 a soft round spot, 2 a masked coat, and other values plain lit colour. In
    /// mode 2 the vertex colour is data: red blends in the secondary colour, green the mark, blue
    /// darkens, and missing alpha brings the accent, so output alpha comes from matColor alone.
    /// With patch amount 1 and sharpness 1, the patch edge runs over noise 0.405 to 0.435; the step
    /// term drops patches at amount 0, where noise above 0.72 would still show. Fog applies in
    /// every mode: at density 0.0022 and 500 metres it is about 0.67 at height 0, but 0.44 at
    /// height 140.
    /// </summary>
    public const string LitFragment = "#version 330\n" + Atmosphere + """

        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragModel;
        in vec2 fragUv;

        uniform vec4 matColor;
        uniform vec4 matSecondary;
        uniform vec4 matMark;
        uniform vec4 matAccent;
        uniform vec4 matPatch;   // rgb, amount
        uniform vec4 matParams;  // mode, sheen, patch scale, patch sharpness
        uniform vec3 cameraPos;

        out vec4 finalColor;

        float fbm(vec3 p)
        {
            return noise3(p) * 0.6 + noise3(p * 2.13 + 7.1) * 0.3 + noise3(p * 4.7 + 3.3) * 0.1;
        }

        void main()
        {
            int mode = int(matParams.x + 0.5);
            vec3 albedo;
            float alpha = matColor.a * fragColor.a;
            if (mode == 2)
            {
                vec3 mask = fragColor.rgb;
                albedo = mix(matColor.rgb, matSecondary.rgb, mask.r);
                // Vertices marked in their texture coordinate keep their own colour (tack, a whip).
                bool literal = fragUv.x > 1.5;
                float n = fbm(fragModel * matParams.z);
                float t = 0.72 - matPatch.a * 0.3;
                float w = mix(0.2, 0.015, matParams.w);
                float patch = smoothstep(t - w, t + w, n) * step(0.001, matPatch.a);
                albedo = mix(albedo, matPatch.rgb, patch * (1.0 - mask.r * 0.8));
                albedo = mix(albedo, matMark.rgb, mask.g * matMark.a);
                albedo = mix(albedo, matAccent.rgb, (1.0 - fragColor.a) * matAccent.a);
                albedo *= mask.b;
                if (literal) albedo = fragColor.rgb;
                alpha = matColor.a;
            }
            else
            {
                albedo = fragColor.rgb * matColor.rgb;
            }
            albedo = toLinear(albedo);

            vec3 toCam = cameraPos - fragWorld;
            float dist = length(toCam);
            vec3 V = toCam / max(dist, 1e-4);
            vec3 color;
            if (mode == 1)
            {
                color = albedo;
            }
            else if (mode == 3)
            {
                vec2 d = fragUv * 2.0 - 1.0;
                alpha *= smoothstep(1.0, 0.2, length(d));
                vec3 amb = mix(toLinear(groundColor), toLinear(skyZenith), 0.6) * atmo.x * 1.6;
                color = albedo * (amb + sunColor * 0.55);
            }
            else
            {
                vec3 N = normalize(fragNormal);
                if (!gl_FrontFacing) N = -N;
                float ndl = dot(N, sunDir);
                float diffuse = max(ndl, 0.0);
                float hemi = N.y * 0.5 + 0.5;
                vec3 amb = mix(toLinear(groundColor), toLinear(skyZenith) * 0.7 + toLinear(skyHorizon) * 0.3, hemi) * atmo.x;
                vec3 H = normalize(sunDir + V);
                float specular = pow(max(dot(N, H), 0.0), 28.0) * matParams.y * step(0.0, ndl);
                float rim = pow(1.0 - max(dot(N, V), 0.0), 4.0) * 0.12;
                color = albedo * (sunColor * diffuse + amb) + sunColor * specular + toLinear(skyHorizon) * rim * atmo.x;
            }

            // Haze gathers low: high ground (mountain tops) stands out of it, as in real air.
            float thin = exp(-max(fragWorld.y, 0.0) / 140.0);
            float fog = 1.0 - exp(-dist * atmo.y * mix(0.25, 1.0, thin));
            vec3 haze = hazeColor(normalize(vec3(-V.x, max(-V.y, 0.0) * 0.3, -V.z)));
            color = mix(color, haze, clamp(fog, 0.0, 1.0));
            finalColor = vec4(tonemap(color), alpha);
        }
        """;

    /// <summary>
    /// Vertex positions are taken as clip coordinates already, so no camera matrix applies and the
    /// mesh must span -1 to 1 in x and y to fill the screen. With w at 1 the divide changes nothing
    /// and ndc interpolates evenly. A depth just under 1.0 still passes a less-than test against a
    /// buffer cleared to 1.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            // At the far plane: depth-tested, it fills only what nothing else covered.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// The ray needs camForward, camRight and camUp as perpendicular unit vectors; at a 50 degree
    /// field of view lens.y is about 0.466. The sun disc compares cosines, full within about 1.4
    /// degrees of sunDir and gone by 2, so sunDir must have length 1. Clouds are mixed in after the
    /// disc and can therefore cover it. Adding 0.12 to dir.y keeps the cloud projection finite at
    /// the horizon, where cover also fades to zero. Cloud cover 0.35 makes clouds start at noise
    /// 0.685 and reach full cover at 0.84; time in atmo.w makes them drift.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + Atmosphere + """

        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens; // tan(fov / 2) × aspect, tan(fov / 2)
        uniform float cloudTurn;
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(camForward + camRight * ndc.x * lens.x + camUp * ndc.y * lens.y);
            vec3 c = hazeColor(dir);
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * smoothstep(0.9994, 0.9997, s) * 6.0;
            if (dir.y > 0.0 && atmo.z > 0.0)
            {
                vec2 turned = vec2(cos(cloudTurn) * dir.x - sin(cloudTurn) * dir.z, sin(cloudTurn) * dir.x + cos(cloudTurn) * dir.z);
                vec2 uv = turned / (dir.y + 0.12) * 1.6 + vec2(atmo.w * 0.004, atmo.w * 0.0015);
                float n = noise3(vec3(uv, 0.0)) * 0.55 + noise3(vec3(uv * 2.3, 1.7)) * 0.3 + noise3(vec3(uv * 5.1, 4.2)) * 0.15;
                float cover = smoothstep(1.0 - atmo.z * 0.9, 1.05 - atmo.z * 0.6, n) * smoothstep(0.0, 0.25, dir.y);
                vec3 cloud = mix(toLinear(skyHorizon) * 0.85, vec3(1.0) * 1.05 + sunColor * 0.15, smoothstep(0.3, 0.9, n));
                c = mix(c, cloud, cover * 0.85);
            }
            if (dir.y < 0.0)
            {
                c = mix(c, toLinear(groundColor) * 0.5, smoothstep(0.0, -0.3, dir.y));
            }
            finalColor = vec4(tonemap(c), 1.0);
        }
        """;
}
