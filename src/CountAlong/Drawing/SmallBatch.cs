using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Replaces the library's default render batch (8192 quads, ~1.3 MiB of vertex arrays kept twice: on
/// the CPU and, under software GL, in the buffers) by one of <see cref="Quads"/>. A frame that records
/// more quads is drawn in more flushes; the renderer flushes at every change of blending anyway. The
/// library keeps its default batch in private state, found through its symbol table; where the state
/// does not look as expected, nothing is changed.
/// </summary>
internal static unsafe class SmallBatch
{
    public const int Quads = 1024;
    private const int DefaultQuads = 8192;

    private static Task<nint[]?>? _found;

    /// <summary>Starts looking the library's state up on a worker while the window opens.</summary>
    public static void FindAhead() => _found = Task.Run(() => RaylibSymbols.Find("RLGL"));

    /// <summary>Swaps the default batch for the small one, once the window is open; false (nothing changed) where it cannot.</summary>
    public static bool TryInstall()
    {
        var found = _found != null ? _found.GetAwaiter().GetResult() : RaylibSymbols.Find("RLGL");
        _found = null;
        if (found == null) return false;
        // The library's state begins with the batch in use, then its default batch.
        var current = (RenderBatch**)found[0];
        var batch = (RenderBatch*)(found[0] + sizeof(nint));
        if (*current != batch || !LooksLikeDefault(*batch)) return false;
        Rlgl.DrawRenderBatchActive();
        var small = Rlgl.LoadRenderBatch(1, Quads);
        if (small.VertexBuffer == null || small.Draws == null) return false;
        Rlgl.UnloadRenderBatch(*batch);
        *batch = small;
        return true;
    }

    private static bool LooksLikeDefault(in RenderBatch b) =>
        b.BufferCount == 1 && b.CurrentBuffer == 0 && b.VertexBuffer != null && b.Draws != null
        && b.VertexBuffer[0].ElementCount == DefaultQuads && b.DrawCounter >= 1;
}
