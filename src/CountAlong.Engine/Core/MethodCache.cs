/*
 * Finds instance methods by name through reflection, walking from the given type up its base
 * types, so the most derived declaration wins. Lookups without a parameter are cached by type and
 * name; those with one search afresh on each call.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace CountAlong.Engine;

/// <summary>Parameterless methods by type and name, looked up once (messages, animation events).</summary>
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.ComponentsKept)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.ComponentsKept)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = NativeBuild.ComponentsKept)]
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>
    /// A miss is stored as null too, so asking again for a method the type lacks costs no second
    /// search.
    /// </summary>
    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            // Reflection does not return a base class's private methods from a derived type, hence
            // DeclaredOnly and one query per level.
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>A method of that name taking one parameter of the given type.</summary>
    public static MethodInfo? Find(Type type, string name, Type argType)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, new[] { argType }, null);
            if (m != null) return m;
        }
        return null;
    }
}
