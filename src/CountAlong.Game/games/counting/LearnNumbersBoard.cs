using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// Where the pictures of a number sit on the Learn Numbers board and how they and the numeral move in.
/// Rows hold at most five pictures and two rows split a number as evenly as they can (7 is 4 and 3), so
/// a child sees the count at a glance; the pictures keep one size, so a larger number looks larger.
/// </summary>
public static class LearnNumbersBoard
{
    public const int Numbers = 10;
    /// <summary>Picture slots under "LeftSide": nine, the most a number of the game shows.</summary>
    public const int Slots = 9;
    public const int RowLength = 5;
    /// <summary>Picture size, and the distances between pictures and rows, in world units.</summary>
    public const float PictureSize = 1.95f, Pitch = 2.15f, RowPitch = 2.3f;
    /// <summary>The counted pictures are 256 pixels at 100 pixels per unit.</summary>
    public const float PictureScale = PictureSize / 2.56f;

    /// <summary>When the first picture leaves the numeral (after the numeral has landed), the gap to the next, and the flight.</summary>
    public const float FirstEntry = 0.6f, EntryGap = 0.32f, Flight = 0.45f;
    public const float FallLength = 0.72f;

    /// <summary>The pictures in each row, top row first.</summary>
    public static int[] RowsOf(int number)
    {
        if (number <= 0) return Array.Empty<int>();
        if (number <= RowLength) return new[] { number };
        return new[] { (number + 1) / 2, number / 2 };
    }

    /// <summary>
    /// Centre of picture <paramref name="index"/> of <paramref name="number"/>, relative to the board's
    /// centre. Rows fill from the right, next to the numeral, which is where Arabic reading starts.
    /// </summary>
    public static Vector3 SlotPosition(int number, int index)
    {
        var rows = RowsOf(number);
        int row = 0;
        while (row < rows.Length - 1 && index >= rows[row])
        {
            index -= rows[row];
            row++;
        }
        int inRow = rows.Length == 0 ? 1 : rows[row];
        float x = ((inRow - 1) / 2f - index) * Pitch;
        float y = rows.Length <= 1 ? 0 : (row == 0 ? RowPitch / 2 : -RowPitch / 2);
        return new Vector3(x, y, 0);
    }

    public static string SlotPath(int index) => "LeftSide/Shape" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The ten board states: each shows the first N slots, one after another, flying in an arc out of the
    /// numeral (at <paramref name="numeralFromBoard"/>) and landing with a little pop; every other slot hides.
    /// </summary>
    public static AnimatorController BoardController(Vector3 numeralFromBoard, Vector3 frameScale)
    {
        var controller = new AnimatorController("LearnNumbersBoard");
        var rest = new Vector3(PictureScale, PictureScale, 1);
        for (int n = 0; n < Numbers; n++)
        {
            float length = n == 0 ? 0.4f : FirstEntry + (n - 1) * EntryGap + Flight + 0.2f;
            var clip = new AnimationClip(LearnNumbersScript.boardStateOf(n), length);
            // The board gives a small nod as a new number arrives.
            clip.Scale("Frame", (0f, frameScale), (0.12f, frameScale * new Vector3(1.02f, 0.97f, 1)), (0.3f, frameScale));
            for (int i = 0; i < Slots; i++)
            {
                var path = SlotPath(i);
                if (i >= n)
                {
                    clip.Visible(path, (0f, false));
                    continue;
                }
                float start = FirstEntry + i * EntryGap, land = start + Flight;
                var target = SlotPosition(n, i);
                var top = (numeralFromBoard + target) / 2 + new Vector3(0, 2.2f, 0);
                clip.Visible(path, (0f, false), (start, true));
                clip.Position(path, (0f, numeralFromBoard), (start, numeralFromBoard), (start + Flight * 0.5f, top), (land, target));
                clip.Scale(path, (0f, Vector3.Zero), (start, rest * 0.3f), (land, rest * 1.18f), (land + 0.14f, rest));
            }
            controller.State(clip.name, clip);
        }
        return controller;
    }

    /// <summary>"NumberTopDownFall": the numeral drops from above the screen onto its place, squashes and settles.</summary>
    public static AnimatorController NumeralController(Vector3 rest, float scale)
    {
        var s = new Vector3(scale, scale, 1);
        var fall = new AnimationClip(LearnNumbersScript.FALL_STATE, FallLength)
            .Position("",
                (0f, rest + new Vector3(0, 8f, 0)), (0.15f, rest + new Vector3(0, 7.1f, 0)), (0.3f, rest + new Vector3(0, 4.4f, 0)),
                (0.45f, rest), (0.58f, rest + new Vector3(0, 0.35f, 0)), (FallLength, rest))
            .Scale("",
                (0f, s), (0.42f, s), (0.48f, s * new Vector3(1.16f, 0.82f, 1)), (0.6f, s * new Vector3(0.95f, 1.06f, 1)), (FallLength, s));
        return new AnimatorController("LearnNumbersNumeral").State(fall.name, fall);
    }
}
