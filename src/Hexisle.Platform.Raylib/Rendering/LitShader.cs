namespace Hexisle.Platform.Raylib.Rendering;

/// <summary>
/// The shaders meshes draw with: a sun, a sky/ground ambient, distance fog, flat face normals. <see cref="PlainVertex"/>
/// lights and fogs each vertex, which leaves the fragment stage (most of a software renderer's frame) a mix;
/// <see cref="Vertex"/> and <see cref="Fragment"/> add the materials' effects and work lighting and fog per pixel.
/// </summary>
internal static class LitShader
{
    // Both vertex stages start here. The instance matrix's bottom row is always (0, 0, 0, 1) for our
    // transforms, so it carries the object's tint instead; place() reads it and puts the constant row back.
    private const string Instance = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        vec3 worldPos;
        vec4 tint;
        // Places the vertex (worldPos, gl_Position), reads the tint and returns the normal in the world, not yet of unit length.
        vec3 place()
        {
            mat4 m = instanceTransform;
            tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 b = mat3(m);
            // Cofactor matrix = inverse transpose times the determinant: right for scaled normals, no inverse.
            vec3 n = cross(b[1], b[2]) * vertexNormal.x + cross(b[2], b[0]) * vertexNormal.y + cross(b[0], b[1]) * vertexNormal.z;
            worldPos = world.xyz;
            gl_Position = mvp * world;
            return n * sign(dot(b[0], cross(b[1], b[2])));
        }
        """;

    // A face's normal and colour are the same at its three corners, so the lit colour is too: it is worked out
    // here whole. The fog's share is linear in the distance, so the corners' values, interpolated and clamped
    // per pixel, match the per-pixel formula as long as faces are small against their distance (big planes are
    // split into cells for that). That leaves the fragment stage a clamp and a mix of two inputs.
    public const string PlainVertex = Instance + "\n" + """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec3 n = normalize(place());
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * vertexColor * tint;
            fragColor = vec4(base.rgb * mix(ambient + lightColor * sun, vec3(1.0), unlit), base.a);
            // Unclamped: a face that crosses where the fog starts or ends still interpolates the right share.
            fragFog = (distance(viewPos, worldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001) * (1.0 - unlit);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, clamp(fragFog, 0.0, 1.0)), fragColor.a);
        }
        """;

    // For what lies wholly nearer than where the fog starts: there the fog's share is 0, so the colour is the lit one.
    public const string UnfoggedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string Vertex = Instance + "\n" + """
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragNormal = place();
            fragWorld = worldPos;
            fragColor = vertexColor * tint;
            fragLocal = vertexPosition;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec4 patternScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float scrollingScale;
        uniform float time;
        // "_Fill": below 0 off; else the share of a ring, clockwise from local +z, that shows filled.
        uniform float fill;
        // "_Glimmer_Position": below -1.5 off; else where a shine band crosses the mesh, -1 to 1.
        uniform float glimmer;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (scrollingScale > 0.0)
            {
                // Chevrons along the mesh's z (0 at the start, 1 at the end), tips and scrolling towards the end.
                float v = fract(fragLocal.z * scrollingScale + abs(fragLocal.x) * 1.6 - time * 1.1);
                base.a *= mix(0.18, 1.0, smoothstep(0.5, 0.56, v) * (1.0 - smoothstep(0.86, 0.92, v)));
            }
            // The path pattern over a unit plane: chevrons pointing along +z, patternScale.y of them end to end.
            else if (patternScale.y > 0.0)
            {
                float u = abs(fragLocal.x) * 2.0;
                float v = (fragLocal.z + 0.5) * patternScale.y + u * 0.5 * max(patternScale.x, 0.0);
                if (fract(v) > 0.5 || u > 0.9) discard;
            }
            if (fill >= 0.0)
            {
                float turn = fract(atan(fragLocal.x, fragLocal.z) / 6.2831853 + 1.0);
                if (turn > fill) base.rgb = mix(base.rgb, vec3(0.2, 0.22, 0.25), 0.7);
            }
            if (glimmer > -1.5)
            {
                float band = 1.0 - smoothstep(0.0, 0.3, abs((fragLocal.x + fragLocal.z) * 4.0 - glimmer * 1.6));
                base.rgb = mix(base.rgb, vec3(1.0, 1.0, 0.92), band * 0.75);
            }
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = mix(base.rgb * (ambient + lightColor * sun), base.rgb, unlit);
            float fog = clamp((distance(viewPos, fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * (1.0 - unlit)), base.a);
        }
        """;
}
