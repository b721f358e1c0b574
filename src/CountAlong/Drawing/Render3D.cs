using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using static CountAlong.Drawing.Scene3D;
using EColor = CountAlong.Engine.Color;

namespace CountAlong.Drawing;

/// <summary>
/// Draws the 3D meshes of the scene seen by a camera, and the world's sprites as flat pictures
/// standing where their transforms put them, inside the host's 3D pass (a 16:9 target with depth). Scenes are authored left-handed (+z forward) and raylib draws right-handed, so every
/// position, direction and model matrix is mirrored in z here and nowhere else. Surfaces are lit by
/// one directional light plus ambient light; colours are premultiplied, as everywhere in the host.
/// </summary>
internal sealed unsafe class Render3D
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
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (c.a < 0.01) discard;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(c.rgb * (ambient + lightColor * d), c.a);
        }
        """;

    // Opaque surfaces of one colour: no picture to sample and nothing to discard, so software GL
    // tests depth before shading and skips what is hidden.
    private const string SolidFragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * d), colDiffuse.a);
        }
        """;

    // Surfaces whose faces are flat (boxes, planes): one normal per face gives one lit colour per
    // face, worked out per vertex and taken as it is by every pixel, so nothing is interpolated or
    // lit per pixel.
    private const string FaceVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        flat out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float d = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * (ambient + lightColor * d), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The flat floor: one colour given with the vertices, nothing sampled.
    private const string FloorVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // _pictures on flat faces (the numerals on tiles and signs): lit once per face like the flat-face
    // shader, sampled and blended per pixel like the textured one.
    private const string FacePictureVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        flat out vec3 fragLight;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FacePictureFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (c.a < 0.01) discard;
            finalColor = vec4(c.rgb * fragLight, c.a);
        }
        """;

    private const string FlatFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>A generated mesh and the local matrix that gives it the engine's unit size.</summary>
    private struct Part
    {
        public Mesh mesh;
        public Matrix4x4 local;
    }

    private bool _ready, _failed;
    /// <summary>A lit shader, the material that draws with it, and where its light goes.</summary>
    private struct LitShader
    {
        public Shader shader;
        public Raylib_cs.Material material;
        public int lightDir, lightColor, ambient;
        // Where the picture's part of its texture goes; -1 without a picture.
        public int uv;
        // The texels a trimmed picture may show; -1 but in the shader for trimmed pictures on solids.
        public int clip;
    }

    // _pictures; opaque surfaces of one colour; the same when their faces are flat; pictures on flat faces.
    private LitShader _textured, _solid, _face, _facePicture;
    private Shader _floorShader;
    private Part _box, _plane, _quad;
    // Round meshes at each level of detail of PrimitiveGeometry.DetailSlices.
    private Part[] _spheres = [], _cylinders = [], _capsules = [];
    private Vector3 _lightDir, _lightColor, _ambient;
    // The renderer's pictures, so that one drawn in 2D and 3D is loaded once.
    private readonly TextureCache _textures;

    public Render3D(TextureCache textures) => _textures = textures;
    private readonly List<MeshRenderer> _seeThrough = new(32);
    private readonly List<SpriteRenderer> _sprites = new(32);
    private readonly List<(float depth, SpriteRenderer sr)> _pictures = new(64);
    private static readonly IComparer<(float depth, SpriteRenderer sr)> FarthestFirst =
        Comparer<(float depth, SpriteRenderer sr)>.Create(static (a, b) => b.depth.CompareTo(a.depth));
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Draws the objects of the recorded frame that cover <paramref name="area"/>: solid meshes, then
    /// see-through ones, then the sprites (in their sorting order; the farthest first among equals, so
    /// that clear edges blend over what is behind them). The caller has scissored to the area. The
    /// picture fills <paramref name="view"/>, the letterbox in the target's pixels (y down) of a target
    /// <paramref name="targetHeight"/> rows high, as the 2D interface does.
    /// </summary>
    public void Draw(Camera camera, FrameRecord frame, in PixelBounds area, in PixelBounds view, int targetHeight, Raylib_cs.Color? sky = null)
    {
        if (!Ready()) return;
        Rlgl.DrawRenderBatchActive();
        double oldNear = Rlgl.GetCullDistanceNear(), oldFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.nearClipPlane), MathF.Max(camera.nearClipPlane + 1f, camera.farClipPlane));
        var ct = camera.transform;
        var pos = ct.position;
        var c3 = new Camera3D(Flip(pos), Flip(pos + ct.forward), Flip(ct.up),
            camera.orthographic ? camera.orthographicSize * 2f : camera.fieldOfView,
            camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        SetLight();
        var floor = _floor;
        if (floor != null) DrawFlatFloor(floor, c3, camera, view, sky);
        // The whole window is the viewport the library keeps; the 3D projection has the canvas's shape,
        // so it is drawn into the letterbox only. GL counts viewport rows from the bottom.
        Span<int> kept = stackalloc int[4];
        KeptViewport(kept, view, targetHeight);
        Rlgl.Viewport(view.X0, targetHeight - view.Y1, view.X1 - view.X0, view.Y1 - view.Y0);
        Raylib.BeginMode3D(c3);
        LoadProjection(c3);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        _seeThrough.Clear();
        _sprites.Clear();
        // Solid surfaces cover what is behind them: drawn without blending.
        Rlgl.DisableColorBlend();
        int n = frame.ObjectCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var o = ref frame.ObjectAt(i);
            if (!o.Bounds.Overlaps(area)) continue;
            if (o.Key is SpriteRenderer sr) { _sprites.Add(sr); continue; }
            var r = (MeshRenderer)o.Key;
            if (r == floor) continue;
            // _pictures with clear parts draw after the solid surfaces, so that what is behind them shows.
            if (!IsSolid(r)) _seeThrough.Add(r);
            else DrawRenderer(r, o.Bounds, FlatFaced(r) ? _face : _solid);
        }
        Rlgl.EnableColorBlend();
        for (int i = 0; i < _seeThrough.Count; i++) DrawRenderer(_seeThrough[i], Everything, FlatFaced(_seeThrough[i]) ? _facePicture : Textured());
        _seeThrough.Clear();
        if (_sprites.Count > 0) DrawSprites(camera, _sprites);
        _sprites.Clear();

        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Rlgl.Viewport(kept[0], kept[1], kept[2], kept[3]);
        Rlgl.SetClipPlanes(oldNear, oldFar);
    }

    /// <summary>The viewport in use before the pass; without GL's query, the whole target as the library sets it.</summary>
    private void KeptViewport(Span<int> kept, in PixelBounds view, int targetHeight)
    {
        if (_viewport != null)
        {
            fixed (int* p = kept) _viewport(ViewportQuery, p);
            return;
        }
        kept[0] = 0;
        kept[1] = 0;
        kept[2] = Math.Max(view.X1, Raylib.GetRenderWidth());
        kept[3] = targetHeight;
    }

    /// <summary>
    /// The projection of the canvas's shape. The library takes the shape of the whole window, which in a
    /// letterboxed window stretches the 3D picture and puts it where the redraw does not look for it.
    /// </summary>
    private static void LoadProjection(in Camera3D c3)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        double top = c3.Projection == CameraProjection.Perspective ? near * Math.Tan(c3.FovY * 0.5 * Math.PI / 180.0) : c3.FovY * 0.5;
        double right = top * Camera.Aspect;
        if (c3.Projection == CameraProjection.Perspective) Rlgl.Frustum(-right, right, -top, top, near, far);
        else Rlgl.Ortho(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private bool Ready()
    {
        if (!_ready)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Init();
            StartTrace.Took("3D shader and meshes", t0);
        }
        return !_failed;
    }

    // The recorded frame's floor as FloorOf found it; every rectangle of the frame draws it alike.
    private MeshRenderer? _floor;

    /// <summary>
    /// Finds the floor that the recorded frame lays down flat (null: none, drawn as a mesh if there is
    /// one), for its drawing. The caller redraws the whole 3D picture when this changes: a flat floor and
    /// a mesh one meet the surfaces standing on them in slightly different edge pixels.
    /// </summary>
    public MeshRenderer? FloorOf(Camera camera, FrameRecord frame)
    {
        _floor = Ready() && !camera.orthographic ? FindFloor(camera, frame) : null;
        FloorColour = null;
        if (_floor != null)
        {
            LightNow(out var dir, out var color, out var ambient);
            FloorColour = LitFloor(_floor, dir, color, ambient);
        }
        return _floor;
    }

    /// <summary>
    /// The colour of the recorded frame's flat floor, or null without one. A rectangle with nothing 2D
    /// under the 3D pass may be cleared to it; the pass, given the sky's colour, then paints the sky
    /// around the floor instead of the floor (looking down at the ground, that is almost nothing).
    /// </summary>
    public Raylib_cs.Color? FloorColour { get; private set; }

    private Raylib_cs.Color LitFloor(MeshRenderer floor, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        var t = Premultiply(floor.material?.color ?? EColor.white);
        var normal = Flip(FloorNormal(floor.transform.localToWorldMatrix));
        var lit = FlatFloor.Lit(new Vector3(t.R, t.G, t.B) / 255f, normal, lightDir, lightColor, ambient);
        return new Raylib_cs.Color(ToByte(lit.X), ToByte(lit.Y), ToByte(lit.Z), (byte)255);
    }

    /// <summary>
    /// The floor of the frame, when it can be laid down flat: the first solid plane that the camera
    /// sees from above and that nothing else in the frame reaches under; null otherwise.
    /// </summary>
    private MeshRenderer? FindFloor(Camera camera, FrameRecord frame)
    {
        if (_viewport == null) return null;
        int n = frame.ObjectCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var o = ref frame.ObjectAt(i);
            if (o.Key is not MeshRenderer r || r.primitive != PrimitiveMesh.Plane || !IsSolid(r)) continue;
            var point = Vector3.Transform(Vector3.Zero, o.Matrix);
            var normal = FloorNormal(o.Matrix);
            if (!float.IsFinite(normal.X) || Vector3.Dot(camera.transform.position - point, normal) <= FlatFloor.Tolerance) continue;
            for (int k = 0; k < n; k++)
            {
                if (k == i) continue;
                ref readonly var other = ref frame.ObjectAt(k);
                var (lo, hi) = other.Key is SpriteRenderer sr ? SpriteBox(sr.sprite!) : Extents((PrimitiveMesh)other.Shape);
                if (!FlatFloor.BoxAbove(other.Matrix, lo, hi, point, normal)) return null;
            }
            return r;
        }
        return null;
    }

    /// <summary>The way a plane placed by <paramref name="world"/> faces, in the engine's space.</summary>
    private static Vector3 FloorNormal(in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return new Vector3(float.NaN);
        return Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Transpose(inverse)));
    }

    /// <summary>
    /// The floor as one flat shape of its lit colour, in the 2D pass's pixels, clipped to the depth
    /// range of the camera as the 3D pass would clip it. Depth stays clear: nothing is under the floor.
    /// </summary>
    private unsafe void DrawFlatFloor(MeshRenderer floor, in Camera3D c3, Camera camera, in PixelBounds box, Raylib_cs.Color? sky)
    {
        var world = floor.transform.localToWorldMatrix;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int k = 0; k < 4; k++)
        {
            var local = new Vector3(k is 0 or 3 ? -5f : 5f, 0f, k < 2 ? -5f : 5f);
            corners[k] = Flip(Vector3.Transform(local, world));
        }
        float w = box.X1 - box.X0, h = box.Y1 - box.Y0;
        if (w <= 0 || h <= 0) return;
        var at = new Vector2(box.X0, box.Y0);
        float near = MathF.Max(0.01f, camera.nearClipPlane), far = MathF.Max(camera.nearClipPlane + 1f, camera.farClipPlane);
        var view = Matrix4x4.CreateLookAt(c3.Position, c3.Target, c3.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(c3.FovY * MathF.PI / 180f, w / h, near, far);
        Span<Vector2> outline = stackalloc Vector2[8];
        int count = FlatFloor.Outline(corners, view * projection, w, h, outline);
        if (sky is { } s)
        {
            // Cleared to the floor's colour: the sky goes round it.
            Span<Vector2> points = stackalloc Vector2[8 * FlatFloor.PiecePoints];
            Span<int> counts = stackalloc int[8];
            int pieces = FlatFloor.Around(outline[..count], w, h, points, counts);
            BeginFlat(s);
            for (int k = 0; k < pieces; k++) Fan(points.Slice(k * FlatFloor.PiecePoints, counts[k]), at);
            EndFlat();
            return;
        }
        if (count == 0) return;
        BeginFlat(LitFloor(floor, _lightDir, _lightColor, _ambient));
        Fan(outline[..count], at);
        EndFlat();
    }

    private bool _floorTried;

    /// <summary>
    /// The flat floor's shader, made when a floor is first laid flat: a scene whose floor never is (Counting's)
    /// does not keep a program it does not use (under software GL most of a megabyte).
    /// </summary>
    private Shader FloorShader()
    {
        if (_floorTried) return _floorShader;
        _floorTried = true;
        _floorShader = ShaderCompiler.Load(FloorVertexShader, FlatFragmentShader);
        if (!Raylib.IsShaderValid(_floorShader))
        {
            // Drawn with the library's own shader instead: the same colour, sampled from its white picture.
            Log.Write("3D drawing: the floor shader did not compile");
            _floorShader = default;
        }
        return _floorShader;
    }

    /// <summary>Starts flat shapes of one colour in the 2D pass's pixels, unblended and sampling nothing.</summary>
    private void BeginFlat(Raylib_cs.Color c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Pieces come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        if (FloorShader().Id != 0) Raylib.BeginShaderMode(_floorShader);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
    }

    /// <summary>A convex polygon in the letterbox's pixels, whose top-left corner is at <paramref name="at"/>.</summary>
    private static void Fan(ReadOnlySpan<Vector2> polygon, Vector2 at)
    {
        for (int i = 1; i + 1 < polygon.Length; i++)
        {
            Rlgl.Vertex2f(at.X + polygon[0].X, at.Y + polygon[0].Y);
            Rlgl.Vertex2f(at.X + polygon[i].X, at.Y + polygon[i].Y);
            Rlgl.Vertex2f(at.X + polygon[i + 1].X, at.Y + polygon[i + 1].Y);
        }
    }

    private void EndFlat()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (_floorShader.Id != 0) Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private const int ViewportQuery = 0x0BA2;
    // glGetIntegerv as the native library loaded it; without it the floor is drawn as a mesh.
    private delegate* unmanaged<int, int*, void> _viewport;

    private static readonly PixelBounds Everything = PixelBounds.Around(float.NaN, 0, 0, 0);

    /// <summary>A shape whose faces are flat, so that each face is lit evenly.</summary>
    private static bool FlatFaced(MeshRenderer r) => r.primitive is PrimitiveMesh.Box or PrimitiveMesh.Plane;

    /// <summary>An opaque surface of one colour, without a picture.</summary>
    private static bool IsSolid(MeshRenderer r) => r.sprite == null && r.material?.textureFile == null && (r.material?.color.a ?? 1f) >= 1f;

    private void Init()
    {
        _ready = true;
        (_clipped, _clippedTried) = (null, false);
        (_textured, _texturedTried) = (default, false);
        if (!TryLoadLit(VertexShader, SolidFragmentShader, out _solid))
        {
            // The textured shader draws solid surfaces just as well, only slower.
            Log.Write("3D drawing: the solid-colour shader did not compile; the textured one draws everything");
            _solid = Textured();
            if (_solid.shader.Id == 0)
            {
                _failed = true;
                Log.Write("3D drawing unavailable: shader did not compile");
                return;
            }
        }
        _viewport = (delegate* unmanaged<int, int*, void>)GladFunction.Find("glGetIntegerv");
        if (!TryLoadLit(FaceVertexShader, FlatFragmentShader, out _face))
        {
            Log.Write("3D drawing: the flat-face shader did not compile; boxes are lit per pixel");
            _face = _solid;
        }
        if (!TryLoadLit(FacePictureVertexShader, FacePictureFragmentShader, out _facePicture, pictured: true))
        {
            Log.Write("3D drawing: the flat-face picture shader did not compile; pictures are lit per pixel");
            _facePicture = Textured();
        }

        _box = Fit(Raylib.GenMeshCube(1, 1, 1), Vector3.Zero, Vector3.One);
        _plane = Fit(Raylib.GenMeshPlane(10, 10, 1, 1), Vector3.Zero, new Vector3(10, 0, 10));
        var slices = PrimitiveGeometry.DetailSlices;
        _spheres = new Part[slices.Length];
        _cylinders = new Part[slices.Length];
        _capsules = new Part[slices.Length];
        for (int i = 0; i < slices.Length; i++)
        {
            int s = slices[i];
            _spheres[i] = Upload(PrimitiveGeometry.Sphere(s, PrimitiveGeometry.SphereRings(s)));
            _cylinders[i] = Upload(PrimitiveGeometry.Cylinder(s));
            _capsules[i] = Upload(PrimitiveGeometry.Capsule(s, PrimitiveGeometry.CapRings(s)));
        }
        // A unit picture in the x-y plane with the top of the texture at +y: the plane turned up on its edge.
        _quad = Fit(Raylib.GenMeshPlane(1, 1, 1, 1), Vector3.Zero, new Vector3(1, 0, 1));
        _quad.local *= Matrix4x4.CreateRotationX(MathF.PI / 2);
    }

    private bool TryLoadLit(string vertex, string fragment, out LitShader lit, bool pictured = false)
    {
        lit = default;
        var shader = ShaderCompiler.Load(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) return false;
        lit = new LitShader
        {
            shader = shader,
            material = Raylib.LoadMaterialDefault(),
            lightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            lightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            ambient = Raylib.GetShaderLocation(shader, "ambient"),
            uv = pictured ? Raylib.GetShaderLocation(shader, "uvRect") : -1,
            clip = -1,
        };
        lit.material.Shader = shader;
        return true;
    }

    /// <summary>Hands generated triangles to GL; the mesh already has the engine's unit size.</summary>
    private static Part Upload(PrimitiveGeometry g)
    {
        var mesh = new Mesh(g.vertexCount, g.triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.positions.AsSpan(0, g.vertexCount * 3).CopyTo(mesh.VerticesAs<float>());
        g.normals.AsSpan(0, g.vertexCount * 3).CopyTo(mesh.NormalsAs<float>());
        g.texcoords.AsSpan(0, g.vertexCount * 2).CopyTo(mesh.TexCoordsAs<float>());
        g.indices.AsSpan(0, g.triangleCount * 3).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        DropCpuCopy(ref mesh);
        return new Part { mesh = mesh, local = Matrix4x4.Identity };
    }

    /// <summary>
    /// Frees the vertex arrays the library keeps in memory after uploading a mesh: drawing reads only
    /// GL's copy, and under software GL that copy is in the game's memory too. The indices stay: the
    /// library draws a mesh indexed only while it still has them.
    /// </summary>
    private static void DropCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.TexCoords2);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Tangents);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = mesh.TexCoords = mesh.TexCoords2 = mesh.Normals = mesh.Tangents = null;
        mesh.Colors = null;
    }

    /// <summary>Centres a generated mesh on <paramref name="center"/> and scales it to <paramref name="size"/> (0 keeps an axis).</summary>
    private static Part Fit(Mesh mesh, Vector3 center, Vector3 size)
    {
        var bb = Raylib.GetMeshBoundingBox(mesh);
        DropCpuCopy(ref mesh);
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

    private void SetLight()
    {
        LightNow(out _lightDir, out _lightColor, out _ambient);
        if (_textured.shader.Id != 0) SetLight(_textured);
        SetLight(_solid);
        SetLight(_face);
        SetLight(_facePicture);
        if (_clipped is { } clipped) SetLight(clipped);
    }

    private void SetLight(in LitShader lit)
    {
        Raylib.SetShaderValue(lit.shader, lit.lightDir, _lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.lightColor, _lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.ambient, _ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws one mesh with <paramref name="lit"/>; round meshes get the detail their size on screen (<paramref name="bounds"/>) needs.</summary>
    private void DrawRenderer(MeshRenderer r, in PixelBounds bounds, LitShader lit)
    {
        if (lit.shader.Id == 0) return;
        // A trimmed picture on a plane: the plane is narrowed to the part its texels show. Other shapes
        // map the full picture on their faces, and a shader that drops what lies past the texels draws them.
        Matrix4x4? pre = null;
        Vector4 clip = default;
        if (r.sprite is { trimmed: true } cut)
        {
            if (r.primitive == PrimitiveMesh.Plane) pre = PlanePart(cut);
            else if (Clipped() is { } clipped)
            {
                lit = clipped;
                var t = _textures.Get(cut.textureFile, whole: true);
                if (t.Id == 0) return;
                var rc = cut.rect;
                clip = new Vector4(rc.x / (float)t.Width, rc.y / (float)t.Height, (rc.x + rc.width) / (float)t.Width, (rc.y + rc.height) / (float)t.Height);
            }
        }
        var material = lit.material;
        var mat = r.material;
        var tint = mat?.color ?? EColor.white;
        var texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var uv = new Vector4(0, 0, 1, 1);
        var sprite = r.sprite;
        if (sprite != null)
        {
            var t = _textures.Get(sprite.textureFile, whole: true);
            if (t.Id == 0) return;
            texture = t.Texture;
            var rc = sprite.rect;
            uv = new Vector4(rc.x / (float)t.Width, rc.y / (float)t.Height, rc.width / (float)t.Width, rc.height / (float)t.Height);
            if (lit.clip >= 0)
            {
                var (u0, v0, u1, v1) = sprite.FullUV(t.Width, t.Height);
                uv = new Vector4(u0, v0, u1 - u0, v1 - v0);
                Raylib.SetShaderValue(lit.shader, lit.clip, clip, ShaderUniformDataType.Vec4);
            }
        }
        else if (mat?.textureFile != null)
        {
            var t = _textures.Get(mat.textureFile, whole: true);
            if (t.Id != 0) texture = t.Texture;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Premultiply(tint);
        if (lit.uv >= 0) Raylib.SetShaderValue(lit.shader, lit.uv, uv, ShaderUniformDataType.Vec4);

        var world = r.transform.localToWorldMatrix;
        // The box around the object on screen is at least as wide as the shape itself.
        float radius = 0.5f * Math.Max(bounds.X1 - bounds.X0, bounds.Y1 - bounds.Y0);
        int detail = PrimitiveGeometry.DetailFor(radius);
        switch (r.primitive)
        {
            case PrimitiveMesh.Box: DrawPart(_box, world, material); break;
            case PrimitiveMesh.Sphere: DrawPart(_spheres[detail], world, material); break;
            case PrimitiveMesh.Cylinder: DrawPart(_cylinders[detail], world, material); break;
            case PrimitiveMesh.Plane: DrawPart(_plane, world, material, pre); break;
            case PrimitiveMesh.Capsule: DrawPart(_capsules[detail], world, material); break;
        }
    }

    private void DrawSprites(Camera camera, List<SpriteRenderer> sprites)
    {
        var camPos = camera.transform.position;
        var forward = camera.transform.forward;
        _pictures.Clear();
        for (int i = 0; i < sprites.Count; i++)
            _pictures.Add((Vector3.Dot(sprites[i].transform.position - camPos, forward), sprites[i]));
        // Stable: sorting orders first (the list arrives in that order), then depth within one order.
        int start = 0;
        for (int i = 1; i <= _pictures.Count; i++)
        {
            if (i < _pictures.Count && _pictures[i].sr.sortingOrder == _pictures[start].sr.sortingOrder) continue;
            if (i - start > 1) _pictures.Sort(start, i - start, FarthestFirst);
            start = i;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Unlit: light of exactly 1 everywhere.
        var lit = _facePicture;
        Raylib.SetShaderValue(lit.shader, lit.ambient, Vector3.One, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.lightColor, Vector3.Zero, ShaderUniformDataType.Vec3);
        for (int i = 0; i < _pictures.Count; i++) DrawSprite(_pictures[i].sr, lit);
        Rlgl.DrawRenderBatchActive();
        SetLight(lit);
        Rlgl.EnableBackfaceCulling();
        _pictures.Clear();
    }

    /// <summary>Draws a picture standing in the world with the flat-face picture shader (<paramref name="lit"/>, set up unlit): one program fewer.</summary>
    private void DrawSprite(SpriteRenderer sr, in LitShader lit)
    {
        var sprite = sr.sprite!;
        var t = _textures.Get(sprite.textureFile, whole: true);
        if (t.Id == 0) return;
        var rc = sprite.rect;
        float u = rc.x / (float)t.Width, v = rc.y / (float)t.Height, w = rc.width / (float)t.Width, h = rc.height / (float)t.Height;
        if (sr.flipX) { u += w; w = -w; }
        if (sr.flipY) { v += h; h = -h; }
        lit.material.Maps[(int)MaterialMapIndex.Albedo].Texture = t.Texture;
        lit.material.Maps[(int)MaterialMapIndex.Albedo].Color = Premultiply(sr.color);
        Raylib.SetShaderValue(lit.shader, lit.uv, new Vector4(u, v, w, h), ShaderUniformDataType.Vec4);
        var size = sprite.worldSize;
        var pivot = sprite.pivot;
        var place = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
        // A trimmed picture: the quad covers the part of the full picture its texels show.
        if (sprite.trimmed) place = Matrix4x4.CreateScale(size.X * (sprite.shownMax.X - sprite.shownMin.X), size.Y * (sprite.shownMax.Y - sprite.shownMin.Y), 1)
            * Matrix4x4.CreateTranslation((0.5f * (sprite.shownMin.X + sprite.shownMax.X) - pivot.X) * size.X, (0.5f * (sprite.shownMin.Y + sprite.shownMax.Y) - pivot.Y) * size.Y, 0);
        DrawPart(_quad, place * sr.transform.localToWorldMatrix, lit.material);
    }

    /// <summary>
    /// The plane's local placement that narrows it to the part of the full picture a trimmed picture's
    /// texels show, in the plane mesh's own space: -5..5 in x and z, with u along x and v along z.
    /// </summary>
    internal static Matrix4x4 PlanePart(Sprite sprite)
    {
        float su = sprite.rect.width / (float)sprite.fullWidth, sv = sprite.rect.height / (float)sprite.fullHeight;
        float u0 = sprite.trimX / (float)sprite.fullWidth, v0 = sprite.trimY / (float)sprite.fullHeight;
        return Matrix4x4.CreateScale(su, 1, sv) * Matrix4x4.CreateTranslation(5f * su - 5f + 10f * u0, 0, 5f * sv - 5f + 10f * v0);
    }

    private bool _texturedTried;

    /// <summary>
    /// The shader for pictures on round shapes, lit per pixel; made when first needed (neither 3D game has
    /// one: under software GL a program keeps most of a megabyte). Its shader is 0 when it did not compile.
    /// </summary>
    private LitShader Textured()
    {
        if (_texturedTried) return _textured;
        _texturedTried = true;
        if (TryLoadLit(VertexShader, FragmentShader, out _textured, pictured: true)) SetLight(_textured);
        else Log.Write("3D drawing: the picture shader did not compile; pictures on round shapes are not drawn");
        return _textured;
    }

    private LitShader? _clipped;
    private bool _clippedTried;

    /// <summary>The textured shader that drops texels past the picture's own; made when first needed (no game needs it yet).</summary>
    private LitShader? Clipped()
    {
        if (_clippedTried) return _clipped;
        _clippedTried = true;
        var fragment = FragmentShader.Replace("uniform vec3 ambient;", "uniform vec3 ambient;\n        uniform vec4 uvClip;")
            .Replace("vec4 c = texture(", "if (any(lessThan(fragTexCoord, uvClip.xy)) || any(greaterThan(fragTexCoord, uvClip.zw))) discard;\n            vec4 c = texture(");
        if (TryLoadLit(VertexShader, fragment, out var lit, pictured: true))
        {
            lit.clip = Raylib.GetShaderLocation(lit.shader, "uvClip");
            SetLight(lit);
            _clipped = lit;
        }
        else Log.Write("3D drawing: the shader for trimmed pictures on solids did not compile; they show their trimmed texels stretched");
        return _clipped;
    }

    /// <param name="mesh">A placement in the mesh's own space before it is fitted (a plane narrowed to a picture's part).</param>
    private void DrawPart(in Part part, in Matrix4x4 world, Raylib_cs.Material material, in Matrix4x4? mesh = null)
    {
        // Fit the mesh in raylib's space, mirror into the engine's, place it, mirror back: winding is kept.
        var m = part.local * Mirror * world * Mirror;
        if (mesh is { } pre) m = pre * m;
        Raylib.DrawMesh(part.mesh, material, Matrix4x4.Transpose(m));
    }

    private static Raylib_cs.Color Premultiply(EColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Raylib_cs.Color(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
