/*
 * Turns a map file into a level template by reading, optionally enlarging, parsing and generating
 * in turn; exits with 0 on success, 1 on a map or I/O error and 2 on a wrong argument count.
 */
namespace Hexisle.LevelBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        // --stress: four copies of the map, for benchmarks and tests only.
        bool stress = args.Length == 3 && args[0] == "--stress";
        // Dropping the flag leaves the map path at index 0 and the output path at index 1 in both
        // forms.
        if (stress) args = args[1..];
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Hexisle.LevelBuilder [--stress] <map file> <output template .json>");
            return 2;
        }
        try
        {
            string text = File.ReadAllText(args[0]);
            if (stress) text = StressMap.Quadruple(text, args[0]);
            var map = HexMap.Parse(text, args[0]);
            // Generate runs before the output is opened, so a MapException from it leaves an
            // existing template untouched.
            File.WriteAllText(args[1], LevelGenerator.Generate(map));
            Console.WriteLine($"{args[1]}: {map.Tiles.Count} tiles written.");
            return 0;
        }
        catch (MapException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
