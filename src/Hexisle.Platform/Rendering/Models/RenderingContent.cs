/*
 * Teaches the level-data reader to turn JSON into Color and ModelShape values. The module
 * initializer calls Register, which hands ReadColor and ReadShape to ContentConverters. Shape
 * names are looked up in ModelShapes, whose list also supplies the suggestions and known names in
 * error messages.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Rendering;

/// <summary>How level data writes rendering values: colours as "#RRGGBB" or [r, g, b, a], model shapes by name.</summary>
public static class RenderingContent
{
    private static int s_registered;

    /// <summary>Adds the converters once; runs by itself when the engine assembly loads.</summary>
    public static void Register()
    {
        // The atomic exchange lets only the first caller through, even if threads race, so later
        // calls add nothing.
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ContentConverters.Add<Color>(static (e, r) => ReadColor(e, r));
        ContentConverters.Add<ModelShape>(static (e, r) => ReadShape(e, r));
    }

#pragma warning disable CA2255 // the converters must be in place before any level data is read, whoever reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    private static Color ReadColor(JsonElement e, ContentValueReader r)
    {
        // Only a three-element array, such as [1, 0.5, 0], is handled here, without an alpha;
        // every other form goes to the reader's own ReadColor.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var f = r.ReadFloats(e, 3, "[r, g, b]");
            return new Color(f[0], f[1], f[2]);
        }
        var v = r.ReadColor(e);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    private static ModelShape ReadShape(JsonElement e, ContentValueReader r)
    {
        string known = string.Join(", ", ModelShapes.Names);
        if (e.ValueKind != JsonValueKind.String) throw r.Error($"expected a shape name ({known}), found {JsonText.Describe(e)}");
        string name = e.GetString()!;
        if (ModelShapes.TryParse(name, out var shape)) return shape;
        throw r.Error($"unknown shape '{name}'{Suggest.Phrase(name, ModelShapes.Names)} (shapes: {known})");
    }
}
