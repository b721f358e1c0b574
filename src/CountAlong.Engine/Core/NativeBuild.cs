namespace CountAlong.Engine;

/// <summary>
/// Why reflection over the game's own types is safe in a native (ahead-of-time) build: the build keeps
/// the game's assemblies whole, so every component's methods and every record's members are there.
/// </summary>
internal static class NativeBuild
{
    public const string ComponentsKept = "Component types come from the game's assemblies, which the native build keeps whole.";
    public const string RecordsKept = "Records come from the game's assemblies, which the native build keeps whole; lists of plain values are named in the code.";
}
