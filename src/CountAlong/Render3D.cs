using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using EColor = CountAlong.Engine.Color;

namespace CountAlong;

/// <summary>
/// Draws the 3D meshes of the scene seen by a camera, and the world's sprites as flat pictures
/// standing where their transforms put them, inside the host's 3D pass (a 16:9 target with depth). Scenes are authored left-handed (+z forward) and raylib draws right-handed, so every
/// position, direction and model matrix is mirrored in z here and nowhere else. Surfaces are lit by
/// one directional light plus ambient light; colours are premultiplied, as everywhere in the host.
/// </summary>
internal static unsafe class Render3D
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (c.a < 0.01) discard;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = mix(ambient + lightColor * d, vec3(1.0), unlit);
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    /// <summary>A generated mesh and the local matrix that gives it the engine's unit size.</summary>
    private struct Part
    {
        public Mesh mesh;
        public Matrix4x4 local;
    }

    private static bool _ready, _failed;
    private static Shader _shader;
    private static Raylib_cs.Material _material;
    private static int _locUv, _locLightDir, _locLightColor, _locAmbient, _locUnlit;
    private static Part _box, _sphere, _cylinder, _plane, _capsuleBody, _capsuleTop, _capsuleBottom, _quad;
    /// <summary>The renderer's pictures, so that one drawn in 2D and 3D is loaded once.</summary>
    internal static TextureCache Textures { get; set; } = new();
    private static readonly List<MeshRenderer> SeeThrough = new(32);
    private static readonly List<SpriteRenderer> Sprites = new(32);
    private static readonly List<(float depth, SpriteRenderer sr)> Pictures = new(64);
    private static readonly IComparer<(float depth, SpriteRenderer sr)> FarthestFirst =
        Comparer<(float depth, SpriteRenderer sr)>.Create(static (a, b) => b.depth.CompareTo(a.depth));
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Whether the scene has anything 3D to draw.</summary>
    public static bool HasContent()
    {
        var list = MeshRenderer.shown;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The local box each primitive fills (its unit size), for working out what it covers on screen.</summary>
    public static (Vector3 min, Vector3 max) Extents(PrimitiveMesh shape) => shape switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => (new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveMesh.Plane => (new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };

    /// <summary>What the pass depends on besides its objects.</summary>
    public static View3D ViewOf(Camera camera)
    {
        var light = Light.main;
        var lit = light != null && light.isActiveAndEnabled;
        return new View3D(camera.transform.position, camera.transform.rotation, camera.orthographic, camera.orthographicSize,
            camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane,
            lit ? light!.transform.forward : Vector3.Zero, lit ? new EColor(light!.color.r * light.intensity, light.color.g * light.intensity, light.color.b * light.intensity) : EColor.clear, RenderSettings.ambientLight);
    }

    /// <summary>
    /// Draws the objects of the recorded frame that cover <paramref name="area"/>: solid meshes, then
    /// see-through ones, then the sprites (in their sorting order; the farthest first among equals, so
    /// that clear edges blend over what is behind them). The caller has scissored to the area.
    /// </summary>
    public static void Draw(Camera camera, FrameRecord frame, in PixelBounds area)
    {
        if (!_ready)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Init();
            StartTrace.Took("3D shader and meshes", t0);
        }
        if (_failed) return;
        Rlgl.DrawRenderBatchActive();
        double oldNear = Rlgl.GetCullDistanceNear(), oldFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.nearClipPlane), MathF.Max(camera.nearClipPlane + 1f, camera.farClipPlane));
        var ct = camera.transform;
        var pos = ct.position;
        var c3 = new Camera3D(Flip(pos), Flip(pos + ct.forward), Flip(ct.up),
            camera.orthographic ? camera.orthographicSize * 2f : camera.fieldOfView,
            camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        SetLight();

        SeeThrough.Clear();
        Sprites.Clear();
        int n = frame.ObjectCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var o = ref frame.ObjectAt(i);
            if (!o.Bounds.Overlaps(area)) continue;
            if (o.Key is SpriteRenderer sr) { Sprites.Add(sr); continue; }
            var r = (MeshRenderer)o.Key;
            // Pictures with clear parts draw after the solid surfaces, so that what is behind them shows.
            if (r.sprite != null || r.material?.textureFile != null || (r.material?.color.a ?? 1f) < 1f) SeeThrough.Add(r);
            else DrawRenderer(r);
        }
        for (int i = 0; i < SeeThrough.Count; i++) DrawRenderer(SeeThrough[i]);
        SeeThrough.Clear();
        if (Sprites.Count > 0) DrawSprites(camera, Sprites);
        Sprites.Clear();

        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(oldNear, oldFar);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void Init()
    {
        _ready = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader))
        {
            _failed = true;
            Log.Write("3D drawing unavailable: shader did not compile");
            return;
        }
        _locUv = Raylib.GetShaderLocation(_shader, "uvRect");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _box = Fit(Raylib.GenMeshCube(1, 1, 1), Vector3.Zero, Vector3.One);
        _sphere = Fit(Raylib.GenMeshSphere(0.5f, 16, 24), Vector3.Zero, Vector3.One);
        _cylinder = Fit(Raylib.GenMeshCylinder(0.5f, 2f, 24), Vector3.Zero, new Vector3(1, 2, 1));
        _plane = Fit(Raylib.GenMeshPlane(10, 10, 1, 1), Vector3.Zero, new Vector3(10, 0, 10));
        // A capsule is a cylinder of its middle and two balls at its ends.
        _capsuleBody = Fit(Raylib.GenMeshCylinder(0.5f, 1f, 24), Vector3.Zero, new Vector3(1, 1, 1));
        _capsuleTop = Fit(Raylib.GenMeshSphere(0.5f, 12, 24), new Vector3(0, 0.5f, 0), Vector3.One);
        _capsuleBottom = _capsuleTop;
        // A unit picture in the x-y plane with the top of the texture at +y: the plane turned up on its edge.
        _quad = Fit(Raylib.GenMeshPlane(1, 1, 1, 1), Vector3.Zero, new Vector3(1, 0, 1));
        _quad.local *= Matrix4x4.CreateRotationX(MathF.PI / 2);
        _capsuleBottom.local = _capsuleTop.local * Matrix4x4.CreateTranslation(0, -1f, 0);
    }

    /// <summary>Centres a generated mesh on <paramref name="center"/> and scales it to <paramref name="size"/> (0 keeps an axis).</summary>
    private static Part Fit(Mesh mesh, Vector3 center, Vector3 size)
    {
        var bb = Raylib.GetMeshBoundingBox(mesh);
        var mid = (bb.Min + bb.Max) * 0.5f;
        var ext = bb.Max - bb.Min;
        var scale = new Vector3(
            size.X > 0 && ext.X > 1e-6f ? size.X / ext.X : 1,
            size.Y > 0 && ext.Y > 1e-6f ? size.Y / ext.Y : 1,
            size.Z > 0 && ext.Z > 1e-6f ? size.Z / ext.Z : 1);
        return new Part
        {
            mesh = mesh,
            local = Matrix4x4.CreateTranslation(-mid) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center),
        };
    }

    private static void SetLight()
    {
        var light = Light.main;
        Vector3 dir;
        EColor col;
        if (light != null && light.isActiveAndEnabled)
        {
            dir = light.transform.forward;
            col = light.color;
            col = new EColor(col.r * light.intensity, col.g * light.intensity, col.b * light.intensity);
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
            col = new EColor(0.7f, 0.7f, 0.7f);
        }
        var amb = RenderSettings.ambientLight;
        Raylib.SetShaderValue(_shader, _locLightDir, Vector3.Normalize(Flip(dir)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(col.r, col.g, col.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
    }

    private static void DrawRenderer(MeshRenderer r)
    {
        var mat = r.material;
        var tint = mat?.color ?? EColor.white;
        var texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var uv = new Vector4(0, 0, 1, 1);
        var sprite = r.sprite;
        if (sprite != null)
        {
            var t = Textures.Get(sprite.textureFile);
            if (t.Id == 0) return;
            texture = t;
            var rc = sprite.rect;
            uv = new Vector4(rc.x / (float)t.Width, rc.y / (float)t.Height, rc.width / (float)t.Width, rc.height / (float)t.Height);
        }
        else if (mat?.textureFile != null)
        {
            var t = Textures.Get(mat.textureFile);
            if (t.Id != 0) texture = t;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Premultiply(tint);
        Raylib.SetShaderValue(_shader, _locUv, uv, ShaderUniformDataType.Vec4);

        var world = r.transform.localToWorldMatrix;
        switch (r.primitive)
        {
            case PrimitiveMesh.Box: DrawPart(_box, world); break;
            case PrimitiveMesh.Sphere: DrawPart(_sphere, world); break;
            case PrimitiveMesh.Cylinder: DrawPart(_cylinder, world); break;
            case PrimitiveMesh.Plane: DrawPart(_plane, world); break;
            case PrimitiveMesh.Capsule:
                DrawPart(_capsuleBody, world);
                DrawPart(_capsuleTop, world);
                DrawPart(_capsuleBottom, world);
                break;
        }
    }

    private static void DrawSprites(Camera camera, List<SpriteRenderer> sprites)
    {
        var camPos = camera.transform.position;
        var forward = camera.transform.forward;
        Pictures.Clear();
        for (int i = 0; i < sprites.Count; i++)
            Pictures.Add((Vector3.Dot(sprites[i].transform.position - camPos, forward), sprites[i]));
        // Stable: sorting orders first (the list arrives in that order), then depth within one order.
        int start = 0;
        for (int i = 1; i <= Pictures.Count; i++)
        {
            if (i < Pictures.Count && Pictures[i].sr.sortingOrder == Pictures[start].sr.sortingOrder) continue;
            if (i - start > 1) Pictures.Sort(start, i - start, FarthestFirst);
            start = i;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(_shader, _locUnlit, 1f, ShaderUniformDataType.Float);
        for (int i = 0; i < Pictures.Count; i++) DrawSprite(Pictures[i].sr);
        Raylib.SetShaderValue(_shader, _locUnlit, 0f, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Pictures.Clear();
    }

    private static void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite!;
        var t = Textures.Get(sprite.textureFile);
        if (t.Id == 0) return;
        var rc = sprite.rect;
        float u = rc.x / (float)t.Width, v = rc.y / (float)t.Height, w = rc.width / (float)t.Width, h = rc.height / (float)t.Height;
        if (sr.flipX) { u += w; w = -w; }
        if (sr.flipY) { v += h; h = -h; }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Premultiply(sr.color);
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(u, v, w, h), ShaderUniformDataType.Vec4);
        var size = sprite.worldSize;
        var pivot = sprite.pivot;
        var place = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
        DrawPart(_quad, place * sr.transform.localToWorldMatrix);
    }

    private static void DrawPart(in Part part, in Matrix4x4 world)
    {
        // Fit the mesh in raylib's space, mirror into the engine's, place it, mirror back: winding is kept.
        var m = part.local * Mirror * world * Mirror;
        Raylib.DrawMesh(part.mesh, _material, Matrix4x4.Transpose(m));
    }

    private static Raylib_cs.Color Premultiply(EColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Raylib_cs.Color(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
