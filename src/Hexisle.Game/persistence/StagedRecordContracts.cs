using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SaveSystem.Internal;

/// <summary>
/// A step for <see cref="World.StagedLoadPreparations"/>: while a scene is being made, gets the save's record
/// contracts ready, one record type a call, by writing and reading back an empty record of each. The first read
/// of a type in the switch frame otherwise took up to 10 ms (the tiles' and the unlockables' records). Nothing is
/// read from or written to the save.
/// </summary>
public sealed class StagedRecordContracts
{
    private static readonly Type[] RecordTypes = typeof(SaveRecordContext).GetCustomAttributesData()
        .Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
        .Select(a => (Type)a.ConstructorArguments[0].Value!)
        .ToArray();

    private static readonly HashSet<Type> Prepared = new();
    private int _next;

    public bool Step(World world)
    {
        while (_next < RecordTypes.Length)
        {
            var type = RecordTypes[_next++];
            if (!Prepared.Add(type)) continue;
            Prepare(type);
            return false;
        }
        return true;
    }

    private static void Prepare(Type type)
    {
        var info = InternalSaveHandler.RecordOptions.GetTypeInfo(type);
        object? empty = type.IsValueType ? Activator.CreateInstance(type)
            : type.IsArray ? Array.CreateInstance(type.GetElementType()!, 0)
            : type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
        string json = JsonSerializer.Serialize(empty, info);
        _ = JsonSerializer.Deserialize(json, info);
    }
}
