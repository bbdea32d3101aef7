/*
 * Builds content sets for the authoring tests from inline JSON, against a registry holding just
 * the types in Probe's namespace.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tests.Authoring.Fixtures;

namespace Hexisle.Platform.Tests.Authoring;

internal static class ContentFixture
{
    public static TypeRegistry Registry()
        => new TypeRegistry().RegisterAssembly(typeof(Probe).Assembly, t => t.Namespace == typeof(Probe).Namespace);

    /// <summary>Files as (path, json) pairs; JSON here uses single quotes for readability.</summary>
    public static Dictionary<string, string> Files(params (string Path, string Json)[] files)
        => files.ToDictionary(f => f.Path, f => f.Json.Replace('\'', '"'));

    /// <summary>
    /// Makes a new registry per call; two entries with one path make ToDictionary throw.
    /// </summary>
    public static ContentSet Load(params (string Path, string Json)[] files) => ContentSet.FromFiles(Registry(), Files(files));
}
