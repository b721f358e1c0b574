using CountAlong.Drawing;
using Raylib_cs;

namespace CountAlong.Tests.Host;

/// <summary>One texture record per id, so that quads of the same id in a test are quads of the same texture.</summary>
internal static class TestTextures
{
    private static readonly Dictionary<uint, TextureRecord> ById = new();

    public static TextureRecord Of(uint id)
    {
        lock (ById)
        {
            if (!ById.TryGetValue(id, out var t)) ById[id] = t = new TextureRecord(new Texture2D { Id = id, Width = 64, Height = 64 });
            return t;
        }
    }
}
