using System.Numerics;

namespace CountAlong.Drawing;

/// <summary>
/// The sizes one picture has been drawn at, frame by frame, and which of them have earned a copy of
/// their own (see <see cref="ScaledPictures"/>): one drawn in <see cref="FramesBeforeCopy"/> frames
/// without a long gap. No GL here; the owner makes, uploads and unloads the copies.
/// </summary>
internal sealed class SeenSizes
{
    /// <summary>Frames a picture must be drawn at one size in before a copy of that size is made.</summary>
    public const int FramesBeforeCopy = 30;
    /// <summary>Frames without a draw after which a size starts counting again.</summary>
    public const int FramesForgotten = 30;
    /// <summary>Frames a copy may go unused before it is let go.</summary>
    public const int FramesKept = 600;
    /// <summary>Drawn at least this share of its size along both axes, a picture is drawn as it is.</summary>
    public const float NearlyWhole = 0.95f;
    /// <summary>How far (share of its size) a copy may be from the size it is drawn at.</summary>
    public const float Tolerance = 0.04f;
    public const int Slots = 3;

    public enum State { Counting, Making, Ready }

    public sealed class Size
    {
        public int Width, Height;
        public int Frames, LastFrame, LastUsed;
        public State State;
        /// <summary>The owner's texture of the copy, once <see cref="State.Ready"/>.</summary>
        public uint Id;

        public void CountAfresh(int w, int h, int frame) => (Width, Height, Frames, LastFrame) = (w, h, 1, frame);

        public bool Fits(int w, int h) =>
            Math.Abs(w - Width) <= Math.Max(1, Width * Tolerance) && Math.Abs(h - Height) <= Math.Max(1, Height * Tolerance);
    }

    private readonly Size?[] _slots = new Size?[Slots];

    public Size? this[int slot] => _slots[slot];

    /// <summary>
    /// The size in texels a quad shows a <paramref name="width"/> × <paramref name="height"/> picture at
    /// (window corners bottom-left, top-left, bottom-right; texture coordinates of two opposite corners);
    /// false when it is drawn whole or larger, or the quad is too thin to tell.
    /// </summary>
    public static bool DrawnSize(int width, int height, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1, out int w, out int h)
    {
        w = h = 0;
        float du = MathF.Abs(uv1.X - uv0.X) * width, dv = MathF.Abs(uv1.Y - uv0.Y) * height;
        if (du < 1f || dv < 1f) return false;
        float sx = Vector2.Distance(bl, br) / du, sy = Vector2.Distance(bl, tl) / dv;
        if (sx >= NearlyWhole && sy >= NearlyWhole) return false;
        w = Math.Max(1, (int)MathF.Round(width * sx));
        h = Math.Max(1, (int)MathF.Round(height * sy));
        return true;
    }

    /// <summary>
    /// A draw at <paramref name="w"/> × <paramref name="h"/> in frame <paramref name="frame"/>: the slot
    /// whose copy is ready to draw with, or -1. <paramref name="make"/> is set to the slot whose copy is
    /// to be made now (at exactly this size), or -1.
    /// </summary>
    public int Seen(int w, int h, int frame, out int make)
    {
        make = -1;
        int free = -1, oldest = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s == null)
            {
                if (free < 0) free = i;
                continue;
            }
            if (s.Fits(w, h)) return Counted(s, i, w, h, frame, out make);
            if (s.State == State.Counting && (oldest < 0 || s.LastFrame < _slots[oldest]!.LastFrame)) oldest = i;
        }
        // A size not seen before takes a free slot, or that of the counting size unseen the longest
        // (in place: a picture drawn at ever new sizes, as particles are, allocates nothing a frame).
        if (free >= 0) _slots[free] = new Size { Width = w, Height = h, Frames = 1, LastFrame = frame };
        else if (oldest >= 0) _slots[oldest]!.CountAfresh(w, h, frame);
        return -1;
    }

    private static int Counted(Size s, int slot, int w, int h, int frame, out int make)
    {
        make = -1;
        if (s.State == State.Ready)
        {
            s.LastUsed = frame;
            return slot;
        }
        if (s.State == State.Making || s.LastFrame == frame) return -1;
        s.Frames = frame - s.LastFrame > FramesForgotten ? 1 : s.Frames + 1;
        s.LastFrame = frame;
        if (s.Frames < FramesBeforeCopy) return -1;
        // Made at the size drawn now, which the first sighting only came near.
        (s.Width, s.Height, s.State) = (w, h, State.Making);
        make = slot;
        return -1;
    }

    /// <summary>The copy of <paramref name="slot"/> is uploaded as <paramref name="id"/>; 0 when it could not be made (the size counts again).</summary>
    public void Made(int slot, uint id, int frame)
    {
        if (_slots[slot] is not { State: State.Making } s) return;
        if (id == 0)
        {
            (s.State, s.Frames, s.LastFrame) = (State.Counting, 0, frame);
            return;
        }
        (s.State, s.Id, s.LastUsed) = (State.Ready, id, frame);
    }

    /// <summary>
    /// The one copy that may stand in for the picture in frame <paramref name="frame"/>, or -1: the
    /// picture itself was last drawn in <paramref name="wholeLastDrawn"/>, long enough ago, and no
    /// other size has been drawn lately.
    /// </summary>
    public int AloneIn(int frame, int wholeLastDrawn)
    {
        if (frame - wholeLastDrawn <= FramesBeforeCopy) return -1;
        int alone = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is not { } s) continue;
            if (s.State == State.Ready)
            {
                if (alone >= 0) return -1;
                alone = i;
            }
            else if (frame - s.LastFrame <= FramesForgotten) return -1;
        }
        return alone >= 0 && frame - _slots[alone]!.LastUsed <= FramesBeforeCopy ? alone : -1;
    }

    /// <summary>A ready slot unused for <see cref="FramesKept"/> frames whose copy is not <paramref name="keep"/>, or -1.</summary>
    public int Unused(int frame, uint keep)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] is { State: State.Ready } s && s.Id != keep && frame - s.LastUsed > FramesKept) return i;
        return -1;
    }

    /// <summary>Empties <paramref name="slot"/>, returning what it held.</summary>
    public Size? Take(int slot)
    {
        var s = _slots[slot];
        _slots[slot] = null;
        return s;
    }
}
