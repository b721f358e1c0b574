using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Arithmetic;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// What the Addition and Subtraction scenes (and the tractor check scene) share: the view with its
/// road, the markers, the balloons that fly off at the first right answer, the formula, the score
/// with its stars, the home button, music and the ad manager.
/// </summary>
public static class ArithmeticStage
{
    public static readonly Color Sky = Color.Hex("#8FD3FF");
    public static float ViewHalfWidth => TractorTemplates.ViewHalfHeight * Camera.Aspect;

    /// <summary>The camera over the road, the background picture and the road's static body "Road".</summary>
    public static void BuildView(string background)
    {
        SceneKit.AddOrthoCamera("Main Camera", TractorTemplates.ViewHalfHeight, Sky);
        var bg = new GameObject("Background");
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>(background);
        sr.sortingOrder = -100;
        if (sr.sprite != null)
        {
            var size = sr.sprite.worldSize;
            bg.transform.localScale = new Vector3(2 * ViewHalfWidth / size.X, 2 * TractorTemplates.ViewHalfHeight / size.Y, 1);
        }
        var road = new GameObject(RoadRail.ROAD);
        road.transform.position = new Vector3(0, TractorTemplates.RoadTop - 0.5f, 0);
        road.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        var box = road.AddComponent<BoxCollider2D>();
        box.size = new Vector2(400, 1);
        box.friction = 1f;
    }

    public static void Marker(string name, float x) =>
        new GameObject(name).transform.position = new Vector3(x, TractorTemplates.TractorY, 0);

    /// <summary>Balloons tied to a flag pole by fixed joints; let go, they float up and away.</summary>
    public static GameObject[] Balloons(float poleX)
    {
        var pole = new GameObject("BalloonPole");
        pole.transform.position = new Vector3(poleX, TractorTemplates.RoadTop + 1.6f, 0);
        pole.transform.localScale = new Vector3(1.7f, 1.7f, 1);
        pole.AddComponent<SpriteRenderer>().sprite = Assets.Load<Sprite>("Images/greater_smaller/flag");
        var poleBody = pole.AddComponent<Rigidbody2D>();
        poleBody.bodyType = RigidbodyType2D.Static;
        var tints = new[] { Color.Hex("#FF595E"), Color.Hex("#FFCA3A"), Color.Hex("#1982C4") };
        var offsets = new[] { new Vector2(-0.7f, 3.6f), new Vector2(0.5f, 4.2f), new Vector2(-0.1f, 5.0f) };
        var balloons = new GameObject[tints.Length];
        for (int i = 0; i < tints.Length; i++)
        {
            var b = new GameObject("Balloon" + (i + 1));
            b.transform.position = pole.transform.position + new Vector3(offsets[i], 0);
            b.transform.localScale = new Vector3(0.75f, 0.75f, 1);
            var bsr = b.AddComponent<SpriteRenderer>();
            bsr.sprite = Assets.Load<Sprite>(RoundsRun.ShapePath(4, 3));
            bsr.color = tints[i];
            bsr.sortingOrder = 1 + i;
            var rb = b.AddComponent<Rigidbody2D>();
            rb.isKinematic = true;
            rb.mass = 0.1f;
            rb.gravityScale = -0.12f - 0.04f * i;
            rb.freezeRotation = true;
            b.AddComponent<CircleCollider2D>().radius = 1.0f;
            b.AddComponent<FixedJoint2D>().connectedBody = poleBody;
            balloons[i] = b;
        }
        return balloons;
    }

    /// <summary>The screen canvas: "FormulaCanvas" with its five slots, "ScoreText" and its stars, and the home button.</summary>
    public static Canvas BuildCanvas(string operatorSprite)
    {
        var canvas = Canvas.Create();
        var root = canvas.transform;
        var formula = UI.Element(MathGameController.FORMULA_CANVAS, root);
        formula.Place(new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(660, 124));
        string[] names = { "FormulaTotal", "-", "FormulaSubstract", "=", "FormulaResult" };
        string?[] sprites = { null, operatorSprite, null, "Images/count/operators/o_equals", null };
        for (int i = 0; i < names.Length; i++)
        {
            var img = SceneKit.AddImage(formula.transform, names[i], sprites[i], new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 130, 0), new Vector2(122, 122));
            img.raycastTarget = false;
        }

        var panel = UI.Element("ScorePanel", root);
        panel.Place(new Vector2(1, 1), new Vector2(-170, -62), new Vector2(300, 110));
        SceneKit.AddImage(panel.transform, "ScoreBadge", "Images/ui/score_badge", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(240, 94)).raycastTarget = false;
        var score = SceneKit.AddText(panel.transform, "ScoreText", "0", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(140, 80), 46, Color.Hex("#5A3E1B"));
        score.gameObject.AddComponent<AudioSource>();
        // A right answer is worth up to fifty points: counted at the display's own pace they would still be
        // clinking a minute later, so this game counts them up quickly.
        score.gameObject.AddComponent<ScoreAnimation>().additionSecondsInterval = 0.1f;
        var stars = UI.Element("Stars", panel.transform);
        stars.Place(new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(250, 46));
        int levels = RoundsRun.LevelTable(RoundsRun.GameType.AdditionGame).Length;
        for (int j = 0; j < levels; j++)
        {
            var at = new Vector2((j - (levels - 1) / 2f) * 48, 0);
            SceneKit.AddImage(stars.transform, "Back" + (j + 1), "Images/ui/star_empty", new Vector2(0.5f, 0.5f), at, new Vector2(44, 44)).raycastTarget = false;
            var full = SceneKit.AddImage(stars.transform, "level" + (j + 1), "Images/ui/star_full", new Vector2(0.5f, 0.5f), at, new Vector2(44, 44));
            full.fillMethod = ImageFill.Horizontal;
            full.fillAmount = 0;
            full.raycastTarget = false;
        }
        HomeButton.Add(root);
        return canvas;
    }

    /// <summary>Music, the numeral style of the device (read before the controller starts) and the ad manager.</summary>
    public static void BuildServices()
    {
        new GameObject("NumsType").AddComponent<NumsTypeController>();
        SceneKit.AddGameMusic(0.5f);
        new GameObject(AdsScript.OBJECT_NAME).AddComponent<AdsScript>();
    }

    /// <summary>The controller's object: the question generator, the audio source, then the controller itself.</summary>
    public static T Controller<T>(GameObject[] colliders) where T : MathGameController, new()
    {
        var go = new GameObject("GameController");
        go.AddComponent<QuestionGenerator>();
        go.AddComponent<AudioSource>();
        var c = new T
        {
            tractorPrefab = Assets.Load<Template>(TractorTemplates.TractorPath),
            boardsPrefab = Assets.Load<Template>(TractorTemplates.BoardsPath),
            colliders = colliders,
        };
        return go.Add(c);
    }
}
