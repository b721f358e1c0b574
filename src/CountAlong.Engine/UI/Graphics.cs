using System.Numerics;

namespace CountAlong.Engine;

/// <summary>A drawn UI element: a colour and whether pointer hits stop on it.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;
    public bool raycastTarget = true;

    public Color color { get => _color; set { _color = value; Runtime.MarkVisualChange(); } }
    internal RectTransform? _rect;

    /// <summary>The element's rectangle, given to the object when the graphic was added.</summary>
    public RectTransform rectTransform => _rect ?? throw new InvalidOperationException("graphic is not attached");
}

public enum ImageFill { None, Horizontal, Vertical, Radial360 }

/// <summary>A sprite in a UI rectangle, optionally filled to a fraction (stars, bars).</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private ImageFill _fill;

    public Sprite? sprite { get => _sprite; set { _sprite = value; Runtime.MarkVisualChange(); } }
    /// <summary>How the fill fraction cuts the picture; None draws it whole.</summary>
    public ImageFill fillMethod { get => _fill; set { _fill = value; Runtime.MarkVisualChange(); } }
    /// <summary>0..1, clamped.</summary>
    public float fillAmount { get => _fillAmount; set { _fillAmount = Mathx.Clamp01(float.IsNaN(value) ? 0 : value); Runtime.MarkVisualChange(); } }
    /// <summary>Fill from the right or top instead of the left or bottom.</summary>
    public bool fillFromEnd;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text in a UI rectangle. Lines are laid out by the engine (the host only draws them), so that a
/// headless run measures what a window shows.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 32;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private float _layoutWidth = -1;
    private readonly List<TextLine> _lines = new();

    /// <summary>A font used when an element has none (set by the host or game at start-up).</summary>
    public static FontAsset? DefaultFont { get; set; }

    public string text { get => _text; set { var v = value ?? ""; if (v == _text) return; _text = v; Dirty(); } }
    public FontAsset? font { get => _font; set { if (_font == value) return; _font = value; Dirty(); } }
    public float fontSize { get => _fontSize; set { _fontSize = value; Dirty(); } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; Runtime.MarkVisualChange(); } }
    public HorizontalWrapMode horizontalOverflow { get => _wrap; set { _wrap = value; Dirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Dirty(); } }
    /// <summary>Shrink the font until the text fits the rectangle (down to <see cref="minFontSize"/>).</summary>
    public bool bestFit;
    public float minFontSize = 12;

    public FontAsset? EffectiveFont => _font ?? DefaultFont;

    private void Dirty()
    {
        _dirty = true;
        Runtime.MarkVisualChange();
    }

    /// <summary>Lays out the lines now for the current width (the pre-layout stage).</summary>
    public void RebuildLayout()
    {
        float width = rectTransform.size.X;
        if (!_dirty && MathF.Abs(width - _layoutWidth) < 0.01f) return;
        _layoutWidth = width;
        _dirty = false;
        float size = _fontSize;
        TextLayout.Layout(EffectiveFont, size, _text, width, _wrap == HorizontalWrapMode.Wrap, _lines);
        if (bestFit)
        {
            float height = rectTransform.size.Y;
            while (size > minFontSize && (LinesHeight(size) > height || (_wrap == HorizontalWrapMode.Overflow && MaxWidth() > width)))
            {
                size = MathF.Max(minFontSize, size - 2);
                TextLayout.Layout(EffectiveFont, size, _text, width, _wrap == HorizontalWrapMode.Wrap, _lines);
            }
        }
        renderedFontSize = size;
    }

    private float LinesHeight(float size) => _lines.Count * TextLayout.LineHeight(EffectiveFont, size) * _lineSpacing;

    private float MaxWidth()
    {
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>Font size the lines were laid out with (smaller than fontSize under best fit).</summary>
    public float renderedFontSize { get; private set; }

    /// <summary>Laid-out lines (after <see cref="RebuildLayout"/>).</summary>
    public IReadOnlyList<TextLine> lines { get { RebuildLayout(); return _lines; } }

    public float preferredHeight { get { RebuildLayout(); return LinesHeight(renderedFontSize); } }

    public float preferredWidth => TextLayout.Measure(EffectiveFont, _fontSize, _text);

    public float lineHeight => TextLayout.LineHeight(EffectiveFont, renderedFontSize > 0 ? renderedFontSize : _fontSize) * _lineSpacing;
}
