namespace CountAlong.Drawing;

/// <summary>
/// Every shortcut the drawing takes, each with its switch, read once from the environment at start. With all of them off (<see cref="Plain"/>, COUNTALONG_DRAWING=plain) every frame is drawn
/// whole, the plain way: the reference the shortcuts are checked against.
/// </summary>
internal sealed record DrawingSwitches
{
    /// <summary>Only the rectangles around what changed are drawn again (off: COUNTALONG_FULL_REDRAW=1).</summary>
    public bool PartialRedraw { get; init; } = true;
    /// <summary>Those rectangles alone are copied to the window, the back buffer keeping the rest (off: COUNTALONG_SWAP_WHOLE=1).</summary>
    public bool SubBufferPresent { get; init; } = true;
    /// <summary>A full-window background is copied, not drawn (off: COUNTALONG_NO_BACKDROP=1).</summary>
    public bool Backdrop { get; init; } = true;
    /// <summary>
    /// What lies over the 3D pass is kept in a picture and laid over it (on: COUNTALONG_KEPT_OVERLAY=1).
    /// Off unless asked for: made exact (see <see cref="OverlayCache"/>) it costs a jump more than it saves.
    /// </summary>
    public bool KeptOverlay { get; init; }
    /// <summary>A lone box seen face-on through an orthographic camera is drawn as its lit face (off: COUNTALONG_NO_FLAT_CARD=1).</summary>
    public bool FlatCard { get; init; } = true;
    /// <summary>A floor nothing reaches under is laid down flat, without depth (off: COUNTALONG_NO_FLAT_FLOOR=1).</summary>
    public bool FlatFloor { get; init; } = true;
    /// <summary>Rows of one colour are shaded in one column and copied across (off: COUNTALONG_NO_ROWS=1).</summary>
    public bool Rows { get; init; } = true;
    /// <summary>Picture quads are cut to the part of the picture that is not clear (off: COUNTALONG_NO_TRIM=1).</summary>
    public bool Trim { get; init; } = true;
    /// <summary>Pictures drawn smaller are drawn from copies made at their size (off: COUNTALONG_NO_SCALED=1).</summary>
    public bool ScaledCopies { get; init; } = true;
    /// <summary>
    /// Small steady motion is drawn every other frame, and when it is all that happens for a while (a
    /// scene waiting for the child) a few times a second (off: COUNTALONG_NO_HALF_RATE=1).
    /// </summary>
    public bool HalfRate { get; init; } = true;

    /// <summary>Every shortcut off.</summary>
    public static readonly DrawingSwitches Plain = new()
    {
        PartialRedraw = false, SubBufferPresent = false, Backdrop = false, KeptOverlay = false, FlatCard = false,
        FlatFloor = false, Rows = false, Trim = false, ScaledCopies = false, HalfRate = false,
    };

    /// <summary>The switches as the environment sets them; "plain" for COUNTALONG_DRAWING turns them all off.</summary>
    public static DrawingSwitches From(Func<string, string?> env)
    {
        if (env("COUNTALONG_DRAWING") is { } preset && preset.Trim().Equals("plain", StringComparison.OrdinalIgnoreCase)) return Plain;
        bool Off(string name) => env(name) == "1";
        return new DrawingSwitches
        {
            PartialRedraw = !Off("COUNTALONG_FULL_REDRAW"),
            SubBufferPresent = !Off("COUNTALONG_SWAP_WHOLE"),
            Backdrop = !Off("COUNTALONG_NO_BACKDROP"),
            KeptOverlay = env("COUNTALONG_KEPT_OVERLAY") == "1",
            FlatCard = !Off("COUNTALONG_NO_FLAT_CARD"),
            FlatFloor = !Off("COUNTALONG_NO_FLAT_FLOOR"),
            Rows = !Off("COUNTALONG_NO_ROWS"),
            Trim = !Off("COUNTALONG_NO_TRIM"),
            ScaledCopies = !Off("COUNTALONG_NO_SCALED"),
            HalfRate = !Off("COUNTALONG_NO_HALF_RATE"),
        };
    }

    /// <summary>The switches of this process, read once.</summary>
    public static DrawingSwitches Current { get; } = From(Environment.GetEnvironmentVariable);

    /// <summary>One line for the frame statistics: which shortcuts are on and which off.</summary>
    public string Summary
    {
        get
        {
            var on = new List<string>();
            var off = new List<string>();
            void Add(bool value, string name) => (value ? on : off).Add(name);
            Add(PartialRedraw, "partial redraw");
            Add(SubBufferPresent, "sub-buffer presenting");
            Add(Backdrop, "backdrop");
            Add(KeptOverlay, "kept overlay");
            Add(FlatCard, "flat card");
            Add(FlatFloor, "flat floor");
            Add(Rows, "one-colour rows");
            Add(Trim, "trim");
            Add(ScaledCopies, "scaled copies");
            Add(HalfRate, "half-rate drawing");
            return "drawing shortcuts on: " + (on.Count > 0 ? string.Join(", ", on) : "none")
                + "; off: " + (off.Count > 0 ? string.Join(", ", off) : "none");
        }
    }
}
