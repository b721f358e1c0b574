using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Drawing;

/// <summary>
/// The largest 16:9 rectangle of the window, centred, with bars around it. The 1280x720 canvas and the
/// world view both scale into it. Window points have y down from the top-left; canvas points y up
/// from the bottom-left.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        const float aspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;
        float vw = MathF.Min(w, h * aspect);
        float vh = vw / aspect;
        return new Letterbox((w - vw) * 0.5f, (h - vh) * 0.5f, vw, vh);
    }

    /// <summary>Window pixels per canvas reference pixel.</summary>
    public float Scale => Width / Canvas.ReferenceWidth;

    public Vector2 ToCanvas(Vector2 window) =>
        new((window.X - X) / Scale, Canvas.ReferenceHeight - (window.Y - Y) / Scale);

    public Vector2 ToWindow(Vector2 canvas) =>
        new(X + canvas.X * Scale, Y + (Canvas.ReferenceHeight - canvas.Y) * Scale);
}
