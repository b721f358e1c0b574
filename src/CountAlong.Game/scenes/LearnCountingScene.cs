using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// Counting Up/Down: eleven numbered steps rising in reading order, from right (0) to left (10) in
/// Arabic and from left to right in English, the child standing on step 0 with its number sign, three answer boards under the title, the score at the top right. A
/// butterfly flies round the child; the little house beyond step 0 is a way home.
/// </summary>
public static class LearnCountingScene
{
    public const string Name = "LearnCounting";

    public const float StepSpacing = 2.05f;
    public const float FirstStepX = 10.25f;
    public const float StepWidth = 1.85f;
    public const float StepDepth = 2.6f;
    public const float StepBaseHeight = 1.05f;
    public const float StepRise = 0.14f;
    public const float CharacterScale = 1.25f;
    /// <summary>The sign board's width in world units; its 256-pixel picture sets the rest.</summary>
    public const float SignWidth = 3.4f;
    private const float SignPixels = 256f;
    /// <summary>Side of the numeral on the sign, in the board picture's pixels (its face is 192 × 96).</summary>
    private const float SignNumeral = 124f;
    /// <summary>The face's centre lies this many pixels above the board picture's centre.</summary>
    private const float SignFaceLift = 26f;

    public static readonly Vector3 CameraPosition = new(0, 7.6f, -21.5f);
    public static readonly Vector3 CameraLookAt = new(0, 6.8f, 0);

    private static readonly Color[] StepColors =
    {
        Color.Hex("#FF595E"), Color.Hex("#FF924C"), Color.Hex("#FFCA3A"), Color.Hex("#C5CA30"), Color.Hex("#8AC926"), Color.Hex("#52A675"),
        Color.Hex("#36949D"), Color.Hex("#1982C4"), Color.Hex("#4267AC"), Color.Hex("#6A4C93"), Color.Hex("#B5179E"),
    };

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static void Register()
    {
        Characters.Register();
        SceneRegistry.Register(Name, Build);
    }

    /// <summary>Which way along x the count goes up: +1 (left to right) in English, −1 in Arabic.</summary>
    public static int RowDirection(string language) => language == MultiLanguageScript.English ? 1 : -1;

    public static float StepX(int n, int rowDirection = -1) => rowDirection * (n * StepSpacing - FirstStepX);

    public static float StepTop(int n) => StepBaseHeight + n * StepRise;

    private static void Build(Scene scene)
    {
        // First, so that the stored digit style is in force before anything shows a numeral.
        new GameObject("NumsType").AddComponent<NumsTypeController>();
        var camera = AddCamera();
        SceneKit.AddSunLight(new Vector3(50, -30, 0), 0.7f, new Color(0.55f, 0.55f, 0.6f));
        AddBackdrop(camera);
        AddGround();
        // The stored language: the string table sets the current one only when its elements start.
        int row = RowDirection(Prefs.GetString("currentLanguage", MultiLanguageScript.Arabic));
        for (int n = 0; n < PlayerControllerCUD.StepCount; n++) AddStep(n, row);

        var game = new GameObject("GameController");
        game.AddComponent<AudioSource>();
        game.AddComponent<QuestionGenerator>();
        var controller = game.AddComponent<LearnCountingDownUpController>();

        var player = AddCharacter(game, row);
        AddButterfly(player, row);
        AddHomeHouse(row);

        var canvas = Canvas.Create();
        AddTitle(canvas.transform);
        AddBoards(canvas.transform, controller);
        AddScore(canvas.transform);
        HomeButton.Add(canvas.transform);
        SceneKit.AddGameMusic(0.5f);
    }

    private static Camera AddCamera()
    {
        var go = new GameObject("Main Camera");
        go.tag = "MainCamera";
        go.transform.position = CameraPosition;
        go.transform.LookAt(CameraLookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 300f;
        cam.backgroundColor = Color.Hex("#FFD2B0");
        return cam;
    }


    /// <summary>The painted sky and hills, far behind the steps and square to the camera, filling its view.</summary>
    private static void AddBackdrop(Camera camera)
    {
        var sprite = Assets.Load<Sprite>("Images/bg/counting_up_down");
        if (sprite == null) return;
        const float distance = 90f;
        var go = new GameObject("Backdrop");
        var ct = camera.transform;
        go.transform.position = ct.position + ct.forward * distance;
        go.transform.rotation = ct.rotation;
        float height = 2f * distance * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * 1.04f;
        go.transform.localScale = Vector3.One * (height / sprite.worldSize.Y);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = -10;
    }

    private static void AddGround()
    {
        var ground = Primitive.Create(PrimitiveMesh.Plane, "Plane", null, Color.Hex("#74C26C"));
        ground.transform.position = new Vector3(0, 0, 0);
        ground.transform.localScale = new Vector3(7, 1, 1.8f);
        var box = ground.AddComponent<BoxCollider>();
        box.center = new Vector3(0, -0.5f, 0);
        box.size = new Vector3(10, 1, 10);
    }

    /// <summary>A coloured block standing on the ground, its numeral on the face toward the child.</summary>
    private static void AddStep(int n, int row)
    {
        string digits = n.ToString(CultureInfo.InvariantCulture);
        float height = StepTop(n);
        var step = Primitive.Create(PrimitiveMesh.Box, "Step" + digits, null, StepColors[n]);
        step.transform.position = new Vector3(StepX(n, row), height * 0.5f, 0);
        step.transform.localScale = new Vector3(StepWidth, height, StepDepth);
        step.AddComponent<BoxCollider>();

        var label = Primitive.Create(PrimitiveMesh.Plane, "Label" + digits, null, Color.white);
        label.AddComponent<NumeralPicture>().number = n;
        label.transform.position = new Vector3(StepX(n, row), MathF.Max(0.55f, height - 0.62f), -StepDepth * 0.5f - 0.02f);
        label.transform.eulerAngles = new Vector3(-90, 0, 0);
        float size = MathF.Min(StepWidth - 0.15f, 1.2f) / 10f;
        label.transform.localScale = new Vector3(size, 1, size);
    }

    /// <summary>The child on step 0, facing along the row toward step 1, with its number sign overhead.</summary>
    private static GameObject AddCharacter(GameObject game, int row)
    {
        var player = Assets.Load<Template>(Characters.JumbOnly)?.Instantiate() ?? new GameObject();
        player.name = "Player";
        player.tag = "Player";
        player.transform.position = new Vector3(StepX(0, row), StepTop(0), 0);
        player.transform.eulerAngles = new Vector3(0, row > 0 ? 90 : 270, 0);
        player.transform.localScale = Vector3.One * CharacterScale;
        var rb = player.AddComponent<Rigidbody>();
        rb.mass = 3.02f;
        rb.drag = 0;
        rb.angularDrag = 0.05f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var box = player.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1.5f, 0);
        box.size = new Vector3(0.7f, 3f, 0.7f);
        player.AddComponent<PlayerControllerCUD>();
        player.AddComponent<ObjectClickController3D>().callBack = game;
        AddSign(player.transform);
        return player;
    }

    /// <summary>
    /// The number sign: a world canvas whose own image is the numeral (the first image in the
    /// character's tree), in front of the wooden board, which is drawn from both sides so that it
    /// stays whole while it swings round at the turns.
    /// </summary>
    private static void AddSign(Transform player)
    {
        float unitsPerPixel = SignWidth / SignPixels / CharacterScale;
        var sign = Canvas.CreateWorld("NumberSign", player, new Vector2(SignNumeral, SignNumeral), unitsPerPixel, sortingOrder: 1);
        float boardHeight = 200f * unitsPerPixel;
        sign.transform.localPosition = new Vector3(0, 3.0f + (boardHeight * 0.5f + SignFaceLift * unitsPerPixel) , 0);
        sign.transform.rotation = Quaternion.Identity;
        var numeral = sign.gameObject.AddComponent<Image>();
        numeral.color = Color.red;
        sign.gameObject.AddComponent<NumeralPicture>();
        numeral.raycastTarget = false;

        var picture = Assets.Load<Sprite>("Images/counting/sign");
        foreach (var (name, yaw) in new[] { ("Board", 0f), ("BoardBack", 180f) })
        {
            var board = Primitive.Create(PrimitiveMesh.Plane, name, sign.transform, Color.white);
            board.GetComponent<MeshRenderer>()!.sprite = picture;
            board.transform.localPosition = new Vector3(0, -SignFaceLift, yaw == 0 ? 3f : 4f);
            board.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * Mathx.Euler(-90, 0, 0);
            board.transform.localScale = new Vector3(SignPixels / 10f, 1, 20f);
        }
    }

    /// <summary>A butterfly that chases the child and, having caught up, circles round it, flapping.</summary>
    private static void AddButterfly(GameObject player, int row)
    {
        var go = new GameObject("Butterfly");
        go.transform.position = player.transform.position + new Vector3(row * 3f, 0, -2f);
        var follow = go.AddComponent<CameraFollowPlayer>();
        follow.moveSpeed = 3;
        follow.rotationSpeed = 1;
        // The chase runs at the child's feet; the butterfly itself flies at its waist.
        var body = new GameObject("Body", go.transform).transform;
        body.localPosition = new Vector3(0, 1.5f, 0);
        body.localScale = Vector3.One * 1.4f;
        Primitive.Create(PrimitiveMesh.Capsule, "Trunk", body, Color.Hex("#4A3B5C"), Vector3.Zero, new Vector3(0.1f, 0.2f, 0.1f), new Vector3(90, 0, 0));
        foreach (var (side, name) in new[] { (-1f, "WingL"), (1f, "WingR") })
        {
            var hinge = new GameObject(name, body).transform;
            Primitive.Create(PrimitiveMesh.Sphere, "Fore", hinge, Color.Hex("#FF7BAC"), new Vector3(side * 0.26f, 0.08f, 0.08f), new Vector3(0.5f, 0.05f, 0.38f));
            Primitive.Create(PrimitiveMesh.Sphere, "Hind", hinge, Color.Hex("#FFB547"), new Vector3(side * 0.2f, 0.04f, -0.16f), new Vector3(0.34f, 0.045f, 0.28f));
        }
        var flap = new AnimationClip("flap", 0.36f, loop: true)
            .Rotation("Body/WingL", (0, new Vector3(0, 0, -10)), (0.18f, new Vector3(0, 0, -70)), (0.36f, new Vector3(0, 0, -10)))
            .Rotation("Body/WingR", (0, new Vector3(0, 0, 10)), (0.18f, new Vector3(0, 0, 70)), (0.36f, new Vector3(0, 0, 10)));
        go.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController("Butterfly").State("flap", flap, isDefault: true);
    }

    /// <summary>A little house past step 0; a tap on it goes back to the menu with a click.</summary>
    private static void AddHomeHouse(int row)
    {
        var house = new GameObject("HomeHouse");
        house.transform.position = new Vector3(-row * (FirstStepX + 3.6f), 0, 3.4f);
        var t = house.transform;
        Primitive.Create(PrimitiveMesh.Box, "Walls", t, Color.Hex("#FFF1D6"), new Vector3(0, 0.9f, 0), new Vector3(2f, 1.8f, 1.8f));
        Primitive.Create(PrimitiveMesh.Box, "Roof", t, Color.Hex("#E63946"), new Vector3(0, 1.95f, 0), new Vector3(1.55f, 1.55f, 2f), new Vector3(0, 0, 45));
        Primitive.Create(PrimitiveMesh.Box, "Door", t, Color.Hex("#8B5A2B"), new Vector3(0, 0.55f, -0.91f), new Vector3(0.6f, 1.1f, 0.05f));
        Primitive.Create(PrimitiveMesh.Box, "Window", t, Color.Hex("#8FD3FF"), new Vector3(-0.6f, 1.15f, -0.91f), new Vector3(0.45f, 0.45f, 0.05f));
        var box = house.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1.3f, 0);
        box.size = new Vector3(2.2f, 2.6f, 2f);
        var click = house.AddComponent<AudioSource>();
        click.clip = Assets.Load<AudioClip>("sounds/buttonPop");
        house.AddComponent<ButtonController>().action = nameof(AudioSource.Play);
    }

    private static void AddTitle(Transform canvas)
    {
        var banner = SceneKit.AddImage(canvas, "TitleBanner", "Images/ui/title", Top, new Vector2(0, -50), new Vector2(400, 84));
        banner.preserveAspect = false;
        var title = SceneKit.AddText(banner.transform, "PageTitle", "key:game.counting_up_down", Centre, new Vector2(0, 3), new Vector2(360, 70), 40);
        title.bestFit = true;
        title.minFontSize = 24;
        title.gameObject.AddComponent<MultiLanguageScript>();
    }

    /// <summary>Three answer cards under the title, each with its numeral as child 0.</summary>
    private static void AddBoards(Transform canvas, LearnCountingDownUpController controller)
    {
        var row = UI.Element("Boards", canvas).Place(Top, new Vector2(0, -173), new Vector2(520, 160));
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var card = SceneKit.AddButton(row.transform, "Board" + (i + 1).ToString(CultureInfo.InvariantCulture), "Images/ui/card", Centre,
                new Vector2((i - 1) * 176f, 0), new Vector2(136, 159), () => controller.onAnswerClicked(index));
            var numeral = SceneKit.AddImage(card.transform, "Number", null, Centre, new Vector2(0, 2), new Vector2(112, 112));
            numeral.raycastTarget = false;
            card.gameObject.AddComponent<OpenCloseMotion>();
        }
    }

    /// <summary>The score badge with its coin, and beside it the game's one level star.</summary>
    private static void AddScore(Transform canvas)
    {
        var badge = SceneKit.AddImage(canvas, "ScorePanel", "Images/ui/score_badge", TopRight, new Vector2(-160, -62), new Vector2(240, 94));
        badge.preserveAspect = false;
        var score = SceneKit.AddText(badge.transform, "ScoreText", "0", Centre, new Vector2(38, 2), new Vector2(140, 70), 44, Color.Hex("#5B2C83"));
        score.gameObject.AddComponent<AudioSource>();
        // Ten points counted at the display's own pace would run into the next hop; these count up quickly.
        score.gameObject.AddComponent<ScoreAnimation>().additionSecondsInterval = 0.25f;
        var stars = UI.Element("Stars", badge.transform).Place(Centre, new Vector2(-170, 0), new Vector2(80, 80));
        SceneKit.AddImage(stars.transform, "Empty", "Images/ui/star_empty", Centre, Vector2.Zero, new Vector2(80, 80)).raycastTarget = false;
        var star = SceneKit.AddImage(stars.transform, "level1", "Images/ui/star_full", Centre, Vector2.Zero, new Vector2(80, 80));
        star.fillMethod = ImageFill.Vertical;
        star.fillAmount = 0;
        star.raycastTarget = false;
    }
}

/// <summary>Shows a numeral in the game's digit style on its object's image or mesh, once that style is read at start.</summary>
public sealed class NumeralPicture : Component
{
    public int number;

    public override void Start()
    {
        var sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, number);
        var image = GetComponent<Image>();
        if (image != null) image.sprite = sprite;
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.sprite = sprite;
    }
}
