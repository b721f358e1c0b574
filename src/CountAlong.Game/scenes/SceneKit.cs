/*
 * Builds the common parts of a scene: each method creates an object, attaches and sets up its
 * components, and returns the main one so that the caller can adjust it further. The interface
 * builders create an element under the given parent and place it by anchor, position and size;
 * AddButton does this through AddImage. The camera, music and light builders create objects
 * without a parent. The class keeps no state, but AddSunLight also changes the shared render
 * settings.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Interaction;

namespace CountAlong.Game.Scenes;

/// <summary>Small builders the scene files share, so a scene reads as a list of its elements.</summary>
public static class SceneKit
{
    /// <summary>The interface's Latin font; its fallback carries the Arabic glyphs.</summary>
    public const string LatinFont = "Font/English/COOPERBLACKSTD";

    public static Image AddImage(Transform parent, string name, string? spritePath, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = UI.Element(name, parent);
        rt.Place(anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        // With a null path the sprite stays unset, so a caller can leave the picture to a script
        // it attaches later.
        if (spritePath != null) img.sprite = Assets.Load<Sprite>(spritePath);
        img.color = color ?? Color.white;
        return img;
    }

    public static Text AddText(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 32, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = UI.Element(name, parent);
        rt.Place(anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.font = Assets.Load<FontAsset>(LatinFont);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        // Text takes no pointer hits, so a label lying on a button leaves the tap to the button's
        // own image.
        t.raycastTarget = false;
        return t;
    }

    public static Button AddButton(Transform parent, string name, string? spritePath, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null)
    {
        // The image and the button share one object, so scripts added through the returned
        // button's gameObject sit beside both.
        var img = AddImage(parent, name, spritePath, anchor, position, size, color);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider: track image, fill and a round handle.</summary>
    public static Slider AddSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, Color track, Color fill)
    {
        var rt = UI.Element(name, parent);
        rt.Place(anchor, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = track;
        var fillRt = UI.Element("Fill", rt.transform);
        fillRt.Stretch(Vector2.Zero, new Vector2(0, 1));
        // The pivot is at the middle of the left edge, so a change of width moves only the right
        // end of the fill.
        fillRt.pivot = new Vector2(0, 0.5f);
        var fillImg = fillRt.gameObject.AddComponent<Image>();
        fillImg.color = fill;
        fillImg.raycastTarget = false;
        var handle = UI.Element("Handle", rt.transform);
        // The handle's side is 1.6 times the slider's height, so it stands out above and below the
        // track: a height of 20 gives a handle of 32 by 32.
        handle.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        var hImg = handle.gameObject.AddComponent<Image>();
        hImg.sprite = Assets.Load<Sprite>("Images/ui/button_round");
        hImg.color = Color.white;
        // Added to the track's own object once the fill and handle exist, because it needs
        // references to both.
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fillRt;
        s.handleRect = handle;
        s.minValue = min;
        s.maxValue = max;
        return s;
    }

    /// <summary>A world-space orthographic camera showing <paramref name="halfHeight"/> units above and below its centre.</summary>
    public static Camera AddOrthoCamera(string name, float halfHeight, Color background)
    {
        var go = new GameObject(name);
        go.tag = "MainCamera";
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = halfHeight;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>The game music, looping; the menu's music button (through BackAudioController) decides whether it plays.</summary>
    public static AudioSource AddGameMusic(float volume, string clip = "sounds/music/games")
    {
        var go = new GameObject("BackgroundMusic");
        var source = go.AddComponent<AudioSource>();
        source.clip = Assets.Load<AudioClip>(clip);
        source.loop = true;
        source.volume = volume;
        // Goes on the same object as the source, and only after clip, loop and volume are set.
        // Nothing here starts playback.
        go.AddComponent<BackAudioController>();
        return source;
    }

    /// <summary>The warm sun of the 3D scenes, from above and behind the camera's left, with the sky's ambient light.</summary>
    public static Light AddSunLight(Vector3 eulerAngles, float intensity, Color ambient)
    {
        // Belongs to the render settings and not to the light created below, so a later call
        // replaces the ambient colour set by an earlier one.
        RenderSettings.ambientLight = ambient;
        var go = new GameObject("Directional Light");
        go.transform.eulerAngles = eulerAngles;
        var light = go.AddComponent<Light>();
        light.color = Color.Hex("#FFF4E0");
        light.intensity = intensity;
        return light;
    }
}
