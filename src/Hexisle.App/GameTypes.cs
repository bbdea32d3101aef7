using Hexisle.Platform;
using Hexisle.Platform.Authoring;

namespace Hexisle;

/// <summary>The types level data may name: the engine's and the game's, nothing else.</summary>
public static class GameTypes
{
    private static readonly Lazy<TypeRegistry> s_registry = new(() =>
    {
        var r = TypeRegistry.Default;
        r.RegisterAssembly(typeof(World).Assembly);
        r.RegisterAssembly(GameAssembly.Assembly);
        TileCodeParser.RegisterContentConverters();
        return r;
    });

    public static TypeRegistry Registry => s_registry.Value;
}
